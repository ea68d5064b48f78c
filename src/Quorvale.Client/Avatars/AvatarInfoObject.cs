/*
 * Turns an avatar selection text into a kind, an id and an owner, and shows built-in avatars in
 * the lobby. The parsing constructor tells two text forms apart, checks the id and owner of the
 * Base64 form, and logs a failure instead of passing it on. AvatarManager works apart from that
 * parser: it compares selection texts as they stand with a table. It switches the male and female
 * objects off on start, and showing an avatar first hides the others of its set, either both
 * gendered arrays or avatarsAll.
 */
using System.Globalization;
using Quorvale.Common;
using Quorvale.Engine;
using Quorvale.Engine.Logging;

namespace Quorvale.Avatars;

/// <summary>Which avatar a player wears, parsed from the model avatar URL text.</summary>
public sealed class AvatarInfoObject
{
    public const string DefaultAvatarId = "4";

    public AvatarType Type;
    public string Id = string.Empty;
    public string UserId = string.Empty;

    public AvatarInfoObject()
    {
    }

    /// <summary>Parses either the plain "kind|id" form or the Base64 "kind|bundle id|owner" form; never throws.</summary>
    public AvatarInfoObject(string? info)
    {
        if (string.IsNullOrEmpty(info))
        {
            Type = AvatarType.QUORVALE;
            Id = DefaultAvatarId;
            return;
        }
        try
        {
            // Base64 has no '|' in its alphabet, so one in the raw text marks the plain form:
            // "0|4" gives QUORVALE and id "4", and pieces after the second are ignored.
            if (info.Contains('|'))
            {
                var pieces = info.Split('|');
                Type = (AvatarType)int.Parse(pieces[0], NumberStyles.Integer, CultureInfo.InvariantCulture);
                Id = pieces[1];
                return;
            }
            var decoded = SerialiseHelper.Deserialise(info).Split('|');
            var kind = int.Parse(decoded[0], NumberStyles.Integer, CultureInfo.InvariantCulture);
            // Kind 2 becomes CUSTOM in this form only: decoded text "2|15|ab-1" gives CUSTOM, id
            // "15" and owner "ab-1", while the plain form keeps BLOCKCHAIN.
            Type = kind == (int)AvatarType.BLOCKCHAIN ? AvatarType.CUSTOM : (AvatarType)kind;
            // Bundle id and owner end up in bundle queries and the bundle key: the id decimal digits only, the
            // owner a plain account id (digits, letters and dashes, as the backend's ids are).
            Id = RequireDigits(decoded[1], "bundle id");
            // The owner may be empty but its separator must be there: "1|15|" passes, while "1|15"
            // throws here, after Type and Id are set.
            var owner = decoded[2];
            UserId = owner.Length == 0 ? owner : RequireAccountId(owner);
        }
        catch (Exception ex)
        {
            // Fields assigned before the failure keep their values, so a rejected bundle id leaves
            // Type set and Id empty.
            ExceptionHelpers.Log(ex, "Can`t serialise AvatarInfoObject [" + info + "] Message\n");
        }
    }

    private static string RequireDigits(string text, string what)
    {
        // All is true for empty text, hence the separate length test.
        if (text.Length == 0 || text.Length > MaxIdDigits || !text.All(char.IsAsciiDigit))
        {
            throw new FormatException("The " + what + " is not a decimal number.");
        }
        return text;
    }

    private static string RequireAccountId(string text)
    {
        if (text.Length > MaxAccountIdLength || !text.All(c => char.IsAsciiLetterOrDigit(c) || c == '-'))
        {
            throw new FormatException("The owner user id is not an account id.");
        }
        return text;
    }

    private const int MaxAccountIdLength = 64;

    /// <summary>Longest id accepted: a 64-bit number's digits.</summary>
    private const int MaxIdDigits = 19;

    /// <summary>
    /// An id that was never set answers 0, as int.Parse would throw on empty text.
    /// </summary>
    public int GetBundleId() => string.IsNullOrEmpty(Id) ? 0 : int.Parse(Id, NumberStyles.Integer, CultureInfo.InvariantCulture);

    public override string ToString()
    {
        var kind = Enum.IsDefined(Type) ? Type.ToString() : ((int)Type).ToString(CultureInfo.InvariantCulture);
        return SerialiseHelper.Serialise("Avatar Info Object [Type : " + kind + " ID : " + Id + " UserId : " + UserId + "]");
    }
}

/// <summary>The lobby's avatar preview: shows the built-in avatar a selection text names.</summary>
public sealed class AvatarManager : Behaviour
{
    /// <summary>Selection texts of the twelve built-in avatars and their place in <see cref="avatarsAll"/>.</summary>
    public static readonly (string Text, int Index)[] BuiltInSelections =
    [
        ("MHw2fA==", 0), ("MHw3fA==", 1), ("MHw4fA==", 2), ("MHw5fA==", 3), ("MHwxMHw=", 4), ("MHwxMXw=", 5),
        ("MHw1fA==", 6), ("MHwwfA==", 7), ("MHwxfA==", 8), ("MHwyfA==", 9), ("MHwzfA==", 10), ("MHw0fA==", 11),
    ];

    public GameObject[] avatarsMale { get; set; } = [];

    public GameObject[] avatarsFemale { get; set; } = [];

    public GameObject[] avatarsAll { get; set; } = [];

    protected override void Start() => InitializeAvatarsOff();

    public void InitializeAvatarsOff() => Walk(avatarsFemale.Concat(avatarsMale), false);

    public void InitializeAvatars() => Walk(avatarsFemale.Concat(avatarsMale), true);

    public void InitializeGenderNeutralAvatarsOff() => Walk(avatarsAll, false);

    /// <summary>
    /// Only the solver and the animator follow enable; the object itself ends inactive either way,
    /// until a later call shows it.
    /// </summary>
    private static void Walk(IEnumerable<GameObject> avatars, bool enable)
    {
        foreach (var avatar in avatars.Where(a => a))
        {
            var solver = avatar.GetComponentInChildren<BodyIk>(true);
            if (solver is not null)
            {
                solver.enabled = enable;
            }
            var animator = avatar.GetComponentInChildren<Animator>(true);
            if (animator is not null)
            {
                animator.enabled = enable;
            }
            avatar.SetActive(false);
        }
    }

    public void CleanAvatarPosession()
    {
        foreach (var avatar in avatarsFemale.Concat(avatarsMale).Where(a => a))
        {
            avatar.SetActive(false);
        }
    }

    public void PossessAvatarMale(int id) => Possess(avatarsMale, id);

    public void PossessAvatarFemale(int id) => Possess(avatarsFemale, id);

    /// <summary>
    /// The id is a plain index and must lie within the given array. Both gendered arrays are hidden
    /// first, so going from a male to a female avatar leaves one visible.
    /// </summary>
    private void Possess(GameObject[] avatars, int id)
    {
        CleanAvatarPosession();
        var avatar = avatars[id];
        avatar.SetActive(true);
        avatar.transform.localPosition = System.Numerics.Vector3.Zero;
    }

    public void ParseNongenderedAvatar(string id)
    {
        foreach (var avatar in avatarsAll.Where(a => a))
        {
            avatar.SetActive(false);
        }
        foreach (var (text, index) in BuiltInSelections)
        {
            if (text == id)
            {
                // A known text whose slot is absent shows nothing and logs nothing: index 11 with
                // six avatars in the array just returns.
                if (index < avatarsAll.Length && avatarsAll[index])
                {
                    avatarsAll[index].SetActive(true);
                }
                return;
            }
        }
        Log.Error("Avatar not defined as an URL");
    }
}
