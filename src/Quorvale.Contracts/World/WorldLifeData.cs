namespace Quorvale.World.Data;

/// <summary>
/// The world's elevators as content/world/Elevators.json writes them; the clients build the shafts from it
/// and the room's authority drives one value per elevator from the same list, in the same order.
/// </summary>
public sealed class ElevatorsData
{
    public const string File = "world/Elevators.json";

    public List<ElevatorData> Elevators { get; set; } = [];
}

public sealed class ElevatorData
{
    public string Name { get; set; } = "Elevator";

    /// <summary>The foot of the shaft, on the ground.</summary>
    public float[] Position { get; set; } = [0, 0, 0];

    /// <summary>Degrees about the vertical; the doors face the shaft's -Z before turning.</summary>
    public float Yaw { get; set; }

    /// <summary>Height of each stop above the foot, bottom first.</summary>
    public float[] Stops { get; set; } = [0];

    public int FloorStep { get; set; } = 1000;

    public float PauseOnFloors { get; set; } = 10f;

    /// <summary>The index of the top stop, as the value generator counts it.</summary>
    public int NumberOfFloors => Math.Max(0, Stops.Length - 1);
}

/// <summary>The world's animals as content/world/Animals.json writes them.</summary>
public sealed class AnimalsData
{
    public const string File = "world/Animals.json";

    /// <summary>Flocks whose next waypoints the room's authority chooses, in stream order.</summary>
    public List<AnimalGroupData> Groups { get; set; } = [];

    public List<FishData> Fish { get; set; } = [];

    public List<LandAnimalData> LandAnimals { get; set; } = [];
}

public sealed class AnimalGroupData
{
    public string Name { get; set; } = "Birds";

    /// <summary>Metres per second along a segment.</summary>
    public float AnimalsSpeed { get; set; } = 0.1f;

    /// <summary>Each bird's waypoints as [x, y, z] points; every bird needs two distinct ones.</summary>
    public List<float[][]> Birds { get; set; } = [];
}

public sealed class FishData
{
    public float[] Position { get; set; } = [0, 0, 0];

    public float[][] Waypoints { get; set; } = [];

    public float Speed { get; set; } = 6f;

    public string Color { get; set; } = "#E08A3C";
}

public sealed class LandAnimalData
{
    public float[] Position { get; set; } = [0, 0, 0];

    public float Speed { get; set; } = 1.2f;

    public float WanderRadius { get; set; } = 8f;

    public string Color { get; set; } = "#8A6A4A";
}

/// <summary>
/// The shooting arena as content/world/Arena.json writes it: the clients build the walls, panels and board from it,
/// and the room's authority keeps as many board rows as it shows.
/// </summary>
public sealed class ArenaData
{
    public const string File = "world/Arena.json";

    /// <summary>The centre of the arena's floor.</summary>
    public float[] Position { get; set; } = [0, 0, 0];

    /// <summary>Degrees about the vertical; the entrance faces the arena's -Z before turning.</summary>
    public float Yaw { get; set; }

    /// <summary>Width (X) and depth (Z) of the floor in metres.</summary>
    public float[] Size { get; set; } = [30, 30];

    public float WallHeight { get; set; } = 3f;

    /// <summary>The registration panels, in the arena's own frame; a player reads one standing on its -Z side.</summary>
    public List<ArenaPlacementData> Panels { get; set; } = [];

    /// <summary>Cover blocks inside the arena, in its own frame: [x, z, width, depth, height].</summary>
    public List<float[]> Cover { get; set; } = [];

    public ArenaPlacementData Board { get; set; } = new();

    /// <summary>Rows of the best-results board, on the display and in the authority's board.</summary>
    public int BoardRows { get; set; } = 10;

    /// <summary>What the countdown starts from.</summary>
    public int SecondsBeforeStart { get; set; } = 3;
}

public sealed class ArenaPlacementData
{
    public float[] Position { get; set; } = [0, 0, 0];

    public float Yaw { get; set; }
}
