namespace Quorvale.World;

/// <summary>A scene as it is written in content/scenes/NAME.json: environment, start camera, reusable prefabs and objects.</summary>
public sealed class SceneData
{
    public string Name { get; set; } = string.Empty;

    public float[]? Spawn { get; set; }

    public EnvironmentData? Environment { get; set; }

    public CameraData? Camera { get; set; }

    /// <summary>Named groups of parts, placed by objects that name them.</summary>
    public Dictionary<string, List<PartData>> Prefabs { get; set; } = new(StringComparer.Ordinal);

    public List<ObjectData> Objects { get; set; } = [];
}

public sealed class EnvironmentData
{
    public string? Ambient { get; set; }

    public string? Sky { get; set; }

    public string? Horizon { get; set; }

    public bool Fog { get; set; } = true;

    public float FogStart { get; set; } = 80f;

    public float FogEnd { get; set; } = 600f;

    public SunData? Sun { get; set; }
}

public sealed class SunData
{
    /// <summary>Euler angles in degrees; the light shines along the rotated forward.</summary>
    public float[]? Rotation { get; set; }

    public string? Color { get; set; }

    public float Intensity { get; set; } = 1f;
}

public sealed class CameraData
{
    public float[]? Position { get; set; }

    public float[]? Rotation { get; set; }

    public float FieldOfView { get; set; } = 60f;

    public float Far { get; set; } = 1000f;
}

/// <summary>One shape (or a text), placed relative to its object.</summary>
public class PartData
{
    public string? Name { get; set; }

    /// <summary>Cube, Sphere, Capsule, Cylinder, Plane, Quad or Text.</summary>
    public string? Shape { get; set; }

    public float[]? Position { get; set; }

    public float[]? Rotation { get; set; }

    public float[]? Scale { get; set; }

    /// <summary>"#RRGGBB" or "#RRGGBBAA".</summary>
    public string? Color { get; set; }

    public bool Unlit { get; set; }

    public int Layer { get; set; }

    public string? Tag { get; set; }

    /// <summary>For Text: what it says ("\n" breaks lines) and its line height in metres.</summary>
    public string? Text { get; set; }

    public float TextSize { get; set; } = 0.5f;

    /// <summary>Whether the shape is solid (false for decoration that nothing should bump into).</summary>
    public bool Collider { get; set; } = true;

    /// <summary>Makes the shape's collider a trigger volume whose events call the listeners named here.</summary>
    public TriggerData? Trigger { get; set; }
}

/// <summary>The events of a trigger volume, by kind of contact.</summary>
public sealed class TriggerData
{
    public List<TriggerEventData> Enter { get; set; } = [];

    public List<TriggerEventData> Stay { get; set; } = [];

    public List<TriggerEventData> Exit { get; set; } = [];
}

/// <summary>One conditional event and the listeners the scene binds to it.</summary>
public sealed class TriggerEventData
{
    public bool IsPlayerCheck { get; set; }

    public bool IsMyCheck { get; set; }

    public bool IsHaveLayerCondition { get; set; }

    /// <summary>Compared as a whole number with the touching object's layer.</summary>
    public int LayerCondition { get; set; }

    public List<TriggerListenerData> Listeners { get; set; } = [];
}

/// <summary>
/// A method with one trigger-args parameter on a component: the component's class name and the method's name, on
/// the object at <see cref="Object"/> (a path of names from a scene root, "A/B/C"), or on the volume itself.
/// </summary>
public sealed class TriggerListenerData
{
    public string? Object { get; set; }

    public string? Component { get; set; }

    public string? Method { get; set; }
}

/// <summary>A placed part or prefab, optionally copied along a line, around a ring or as a checkerboard.</summary>
public sealed class ObjectData : PartData
{
    public string? Prefab { get; set; }

    public RepeatData? Repeat { get; set; }

    public RingData? Ring { get; set; }

    public CheckerData? Checker { get; set; }
}

public sealed class RepeatData
{
    public int Count { get; set; } = 1;

    public float[]? Step { get; set; }
}

public sealed class RingData
{
    public int Count { get; set; } = 1;

    public float Radius { get; set; }

    /// <summary>Degrees of the first copy, measured from +Z towards +X.</summary>
    public float StartAngle { get; set; }

    /// <summary>Copies turn to face the ring's centre (their +Z towards it).</summary>
    public bool FaceCentre { get; set; }
}

/// <summary>Tiles of a cube part laid in a grid centred on the object, colours alternating.</summary>
public sealed class CheckerData
{
    public int Columns { get; set; } = 1;

    public int Rows { get; set; } = 1;

    public float TileSize { get; set; } = 1f;

    public float Gap { get; set; }

    public string[] Colors { get; set; } = [];
}
