/*
 * Supplies the fixed table of built-in avatars and the ways to pick from it.
 * HumanoidSkeletonBuilder turns a spec's shares into bone lengths by multiplying them with the eye
 * height, while ids travel as text and are resolved by Find, which parses the text and uses the
 * number as an index into All. Text with a sign, a space or a number above 11 therefore gives
 * null. The static members depend on one another and are initialised in the order they are
 * written: tones, table, then the lists filtered from it.
 */
using Quorvale.Engine;

namespace Quorvale.Avatars.BuiltIn;

/// <summary>
/// Proportions and colours of one built-in avatar. Lengths are metres; every avatar has its eyes at
/// <see cref="EyeHeight"/> so the player's scaling, which treats all built-in avatars as one height, fits them all.
/// </summary>
public sealed record BuiltInAvatarSpec(
    int Id,
    string Name,
    GenderType Gender,
    float EyeHeight,
    float LegShare,
    float ShoulderWidth,
    float HipWidth,
    float ArmShare,
    float Girth,
    float HeadSize,
    Color Skin,
    Color Shirt,
    Color Trousers,
    Color HairColor,
    HairStyle Hair)
{
    /// <summary>
    /// Equals the 1.5 that each entry of All passes as a literal, so a new height has to be entered
    /// in the table as well as here.
    /// </summary>
    public const float StandardEyeHeight = 1.5f;
}

public enum HairStyle
{
    Short,
    Long,
    Bald,
    Bun,
}

/// <summary>The twelve built-in avatars, ids 0-11.</summary>
public static class BuiltInAvatars
{
    /// <summary>
    /// Text rather than a number because Find takes id text; "4" resolves to All[4], Ellis.
    /// </summary>
    public const string DefaultId = "4";
    /// <summary>
    /// Resolves to All[1], Blake. DefaultAvatarsContainer declares its own FallbackId with the same
    /// text, so the two have to change together.
    /// </summary>
    public const string FallbackId = "1";

    /// <summary>
    /// Has to stay above All: static initialisers run in textual order, and All indexes this array
    /// while it is being built.
    /// </summary>
    private static readonly Color[] SkinTones =
    [
        Color.FromBytes(255, 224, 196), Color.FromBytes(241, 194, 155), Color.FromBytes(224, 172, 124),
        Color.FromBytes(198, 134, 86), Color.FromBytes(141, 85, 54), Color.FromBytes(92, 56, 36),
    ];

    /// <summary>
    /// An entry's position must equal its Id, because Find returns All[n] without comparing ids:
    /// "7" gives All[7], Hana. Add new avatars at the end, and keep LobbyOrder in step.
    /// </summary>
    public static IReadOnlyList<BuiltInAvatarSpec> All { get; } =
    [
        new(0, "Avery", GenderType.MALE, 1.5f, 0.54f, 0.40f, 0.20f, 0.44f, 1.00f, 1.00f, SkinTones[1], Color.FromBytes(40, 90, 170), Color.FromBytes(50, 50, 60), Color.FromBytes(60, 40, 20), HairStyle.Short),
        new(1, "Blake", GenderType.MALE, 1.5f, 0.55f, 0.44f, 0.21f, 0.45f, 1.15f, 1.02f, SkinTones[3], Color.FromBytes(200, 60, 50), Color.FromBytes(30, 40, 80), Color.FromBytes(20, 15, 10), HairStyle.Short),
        new(2, "Corin", GenderType.MALE, 1.5f, 0.56f, 0.38f, 0.19f, 0.46f, 0.90f, 0.97f, SkinTones[5], Color.FromBytes(60, 150, 80), Color.FromBytes(90, 70, 50), Color.FromBytes(10, 10, 10), HairStyle.Bald),
        new(3, "Dario", GenderType.MALE, 1.5f, 0.52f, 0.46f, 0.22f, 0.43f, 1.25f, 1.05f, SkinTones[2], Color.FromBytes(240, 190, 40), Color.FromBytes(40, 40, 40), Color.FromBytes(120, 70, 30), HairStyle.Short),
        new(4, "Ellis", GenderType.MALE, 1.5f, 0.54f, 0.42f, 0.20f, 0.45f, 1.05f, 1.00f, SkinTones[0], Color.FromBytes(70, 110, 200), Color.FromBytes(60, 60, 70), Color.FromBytes(150, 110, 60), HairStyle.Short),
        new(5, "Faris", GenderType.MALE, 1.5f, 0.57f, 0.41f, 0.20f, 0.47f, 0.95f, 0.98f, SkinTones[4], Color.FromBytes(130, 60, 160), Color.FromBytes(200, 190, 170), Color.FromBytes(25, 20, 15), HairStyle.Long),
        new(6, "Greta", GenderType.FEMALE, 1.5f, 0.55f, 0.36f, 0.23f, 0.44f, 0.90f, 0.96f, SkinTones[0], Color.FromBytes(220, 80, 130), Color.FromBytes(40, 50, 90), Color.FromBytes(230, 200, 120), HairStyle.Long),
        new(7, "Hana", GenderType.FEMALE, 1.5f, 0.56f, 0.35f, 0.22f, 0.45f, 0.85f, 0.95f, SkinTones[2], Color.FromBytes(60, 170, 170), Color.FromBytes(240, 240, 240), Color.FromBytes(15, 10, 10), HairStyle.Bun),
        new(8, "Ines", GenderType.FEMALE, 1.5f, 0.53f, 0.37f, 0.24f, 0.43f, 1.00f, 0.97f, SkinTones[4], Color.FromBytes(250, 140, 40), Color.FromBytes(70, 40, 30), Color.FromBytes(40, 25, 15), HairStyle.Long),
        new(9, "Juno", GenderType.FEMALE, 1.5f, 0.57f, 0.34f, 0.21f, 0.46f, 0.80f, 0.94f, SkinTones[1], Color.FromBytes(110, 200, 90), Color.FromBytes(60, 60, 60), Color.FromBytes(170, 60, 30), HairStyle.Bun),
        new(10, "Kiri", GenderType.FEMALE, 1.5f, 0.54f, 0.38f, 0.23f, 0.44f, 1.10f, 0.98f, SkinTones[5], Color.FromBytes(240, 220, 80), Color.FromBytes(120, 40, 60), Color.FromBytes(10, 10, 10), HairStyle.Short),
        new(11, "Lior", GenderType.FEMALE, 1.5f, 0.55f, 0.36f, 0.22f, 0.45f, 0.92f, 0.96f, SkinTones[3], Color.FromBytes(90, 90, 210), Color.FromBytes(30, 30, 30), Color.FromBytes(90, 50, 20), HairStyle.Long),
    ];

    /// <summary>Ids in the order of the lobby's list of all avatars (its preview table's indices).</summary>
    public static IReadOnlyList<int> LobbyOrder { get; } = [6, 7, 8, 9, 10, 11, 5, 0, 1, 2, 3, 4];

    /// <summary>
    /// Filtered once at type initialisation, so it has to follow All. Table order is kept, which
    /// gives ids 0 to 5.
    /// </summary>
    public static IReadOnlyList<BuiltInAvatarSpec> Male { get; } = All.Where(a => a.Gender == GenderType.MALE).ToList();

    /// <summary>
    /// An index here is not an id: Female[0] is Greta, whose Id is 6.
    /// </summary>
    public static IReadOnlyList<BuiltInAvatarSpec> Female { get; } = All.Where(a => a.Gender == GenderType.FEMALE).ToList();

    /// <summary>The avatar with this id text, or null when there is none.</summary>
    public static BuiltInAvatarSpec? Find(string? id) =>
        int.TryParse(id, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && n >= 0 && n < All.Count ? All[n] : null;
}
