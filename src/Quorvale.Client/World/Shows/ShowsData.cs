/*
 * Carries the placements ShowsScene.AddTo builds from: a null concert or planetarium is skipped,
 * and an empty list adds nothing.
 */
namespace Quorvale.World.Data;

/// <summary>Where the world's shows stand, as content/world/Shows.json writes it.</summary>
public sealed class ShowsData
{
    public const string File = "world/Shows.json";

    public PlacementData? Concert { get; set; }

    public PlacementData? Planetarium { get; set; }

    public List<PlacementData> Columns { get; set; } = [];

    public List<PlacementData> Rotating { get; set; } = [];
}

public sealed class PlacementData
{
    public float[] Position { get; set; } = [0, 0, 0];

    public float Yaw { get; set; }

    /// <summary>
    /// Degrees per second for turning objects; the other builders don't read it.
    /// </summary>
    public float Speed { get; set; } = 10f;

    public string? Color { get; set; }
}
