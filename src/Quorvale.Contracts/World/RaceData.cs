namespace Quorvale.World.Data;

/// <summary>
/// The race track as content/world/Race.json writes it: the clients build the track from it, and the room's
/// authority takes the stage times and board sizes from the same file.
/// </summary>
public sealed class RaceData
{
    public const string File = "world/Race.json";

    public RaceTimingData Timing { get; set; } = new();

    /// <summary>Best times kept on the main board, one per user.</summary>
    public int MainBoardSize { get; set; } = 10;

    /// <summary>Latest finishers kept on the second board.</summary>
    public int LastPlayersBoardSize { get; set; } = 10;

    /// <summary>The track's centre line as [x, z] points, drawn as a road of <see cref="TrackWidth"/> on the ground.</summary>
    public List<float[]> Track { get; set; } = [];

    public float TrackWidth { get; set; } = 10f;

    /// <summary>The ground's height under the track.</summary>
    public float GroundHeight { get; set; } = 9f;

    public List<RacePlaceData> StartZones { get; set; } = [];

    /// <summary>Gates in race order; the race needs at least one.</summary>
    public List<RacePlaceData> Checkpoints { get; set; } = [];

    public RacePlaceData FinishLine { get; set; } = new();

    public RacePlaceData StartLights { get; set; } = new();

    /// <summary>Where the race clock and the countdown show.</summary>
    public List<RacePlaceData> Displays { get; set; } = [];

    public RacePlaceData MainBoard { get; set; } = new();

    public RacePlaceData LastPlayersBoard { get; set; } = new();

    /// <summary>Lamps along the track that light at night.</summary>
    public List<float[]> TrackLights { get; set; } = [];
}

/// <summary>Stage lengths the authority runs; the defaults are the master's own.</summary>
public sealed class RaceTimingData
{
    /// <summary>Registration stays open this long after each new racer.</summary>
    public int RegistrationSeconds { get; set; } = 30;

    /// <summary>Registration never stays open longer than this from its opening.</summary>
    public int MaxRegistrationSeconds { get; set; } = 120;

    public int PreparationSeconds { get; set; } = 10;

    public int MaxRaceSeconds { get; set; } = 600;
}

/// <summary>A piece of the track: where it stands, which way it faces, and how wide and deep it is.</summary>
public sealed class RacePlaceData
{
    public float[] Position { get; set; } = [0, 0, 0];

    /// <summary>Degrees about the vertical.</summary>
    public float Yaw { get; set; }

    /// <summary>Across the track.</summary>
    public float Width { get; set; } = 10f;

    /// <summary>Along the track.</summary>
    public float Depth { get; set; } = 1f;
}
