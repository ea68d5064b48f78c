/*
 * Turns a scene description in JSON into live game objects. Load and Parse yield a SceneData or
 * null, and an instance then wraps that data. Build writes the environment into the shared
 * RenderSettings and sends each entry through PlaceObject, which lays a checkerboard or asks
 * Copies for poses and fills them with prefabs or single parts through CreatePart. Unknown shapes
 * and prefabs raise an ArgumentException that Build catches per entry, while Vec, ColorOf and
 * Layer log bad values and carry on with a default. CreateCamera reads the same data and does not
 * need Build to have run.
 */
using System.Numerics;
using Newtonsoft.Json;
using Quorvale.Engine;
using Quorvale.Engine.Logging;

namespace Quorvale.World;

/// <summary>
/// Builds a scene's objects from its data in content/scenes. Bad entries (unknown shape or prefab, malformed
/// colour or vector) are logged and skipped or given a default, so one typo never empties a scene.
/// </summary>
public sealed class SceneBuilder
{
    /// <summary>
    /// Upper bound for one ring or repeat. Counts are clamped without a log entry: 0 or -3 gives
    /// one copy, 20,000 gives 10,000. Checkerboards have their own limit of 200 tiles a side.
    /// </summary>
    public const int MaxCopies = 10_000;

    /// <summary>
    /// Used for shapes and tiles whose colour is missing or unreadable. Texts and the sun fall back
    /// to white instead, and the environment keeps its current colours.
    /// </summary>
    private static readonly Color FallbackColor = new(0.7f, 0.7f, 0.7f);

    private readonly SceneData data;
    /// <summary>
    /// Parts and tiles finished since Build began, for its closing log line. Prefab holders, the
    /// sun and the camera are not counted.
    /// </summary>
    private int created;

    public SceneBuilder(SceneData data)
    {
        this.data = data;
    }

    public SceneData Data => data;

    /// <summary>Reads content/scenes/NAME.json; null (logged) when missing or malformed.</summary>
    public static SceneData? Load(string sceneName) => Parse(ReadText(sceneName), sceneName);

    /// <summary>
    /// Logs its own failures, so a null from here passes through Parse without a second message.
    /// </summary>
    private static string? ReadText(string sceneName)
    {
        var relative = Path.Combine("scenes", sceneName + ".json");
        if (!ContentFolder.Exists(relative))
        {
            Log.Error($"Scene data missing [{relative}]");
            return null;
        }
        // The file can still be locked or vanish after the existence check, so read errors are
        // caught too. Other exception types reach the caller.
        try
        {
            return ContentFolder.ReadText(relative);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Scene data unreadable [{relative}] [{ex.Message}]");
            return null;
        }
    }

    public static SceneData? Parse(string? json, string what)
    {
        if (json is null)
        {
            return null;
        }
        try
        {
            var parsed = JsonConvert.DeserializeObject<SceneData>(json);
            // Json.NET answers null without throwing when the text is empty or is the literal
            // null, so this case needs its own message.
            if (parsed is null)
            {
                Log.Error($"Scene data empty [{what}]");
            }
            return parsed;
        }
        catch (JsonException ex)
        {
            Log.Error($"Scene data malformed [{what}] [{ex.Message}]");
            return null;
        }
    }

    /// <summary>The point where the local player appears, when the data names one.</summary>
    public Vector3? Spawn => data.Spawn is null ? null : Vec(data.Spawn, Vector3.Zero, "spawn");

    /// <summary>Applies the environment and creates every object; answers the root holding them.</summary>
    public GameObject Build()
    {
        // Starts the count afresh, since a second call on the same builder creates another full
        // set of objects.
        created = 0;
        ApplyEnvironment(data.Environment);
        var root = new GameObject(string.IsNullOrEmpty(data.Name) ? "Scene" : data.Name);
        foreach (var obj in data.Objects)
        {
            // One try per entry, so a failure ends that entry and the loop goes on to the next.
            // What the entry had created before the throw stays under the root: if the third part
            // of a prefab has an unknown shape, the holder and the first two parts remain.
            try
            {
                PlaceObject(obj, root.transform);
            }
            catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
            {
                Log.Error($"Scene object skipped [{obj.Name ?? obj.Prefab ?? obj.Shape}] [{ex.Message}]");
            }
        }
        Log.Info($"Scene built [{data.Name}] [{created} parts]");
        return root;
    }

    /// <summary>The camera the scene starts with (tagged main), placed as the data says.</summary>
    public Camera CreateCamera(string name = "Main Camera")
    {
        var go = new GameObject(name) { tag = Camera.MainCameraTag };
        var camera = go.AddComponent<Camera>();
        var c = data.Camera;
        if (c is not null)
        {
            // Once camera data exists the spawn is not consulted: a camera entry without a
            // position sits at the origin.
            go.transform.position = Vec(c.Position, Vector3.Zero, "camera position");
            go.transform.rotation = MathX.Euler(Vec(c.Rotation, Vector3.Zero, "camera rotation"));
            camera.fieldOfView = Math.Clamp(c.FieldOfView, 10f, 120f);
            camera.farClipPlane = Math.Max(10f, c.Far);
        }
        else if (Spawn is { } spawn)
        {
            // Without camera data the view starts 1.7 above the spawn, so a spawn at height 10
            // gives 11.7. With neither, the new object's initial pose stands.
            go.transform.position = spawn + new Vector3(0, 1.7f, 0);
        }
        return camera;
    }

    /// <summary>
    /// Missing or unreadable colours leave the current RenderSettings value in place, so what was
    /// set before this scene can carry over. Without environment data nothing is touched and no sun
    /// is made. The sun is not parented to the scene's root.
    /// </summary>
    private static void ApplyEnvironment(EnvironmentData? env)
    {
        if (env is null)
        {
            return;
        }
        RenderSettings.ambientLight = ColorOf(env.Ambient, RenderSettings.ambientLight);
        RenderSettings.skyColor = ColorOf(env.Sky, RenderSettings.skyColor);
        RenderSettings.horizonColor = ColorOf(env.Horizon, RenderSettings.horizonColor);
        // Fog takes the horizon colour so that distant things fade into the edge of the sky. It
        // must follow the line above to pick up this scene's horizon.
        RenderSettings.fogColor = RenderSettings.horizonColor;
        RenderSettings.fog = env.Fog;
        RenderSettings.fogStartDistance = Math.Max(0f, env.FogStart);
        // Keeps the end at least one unit past the start, so the fade has a width to work with: a
        // start of 80 with an end of 50 gives 81.
        RenderSettings.fogEndDistance = Math.Max(RenderSettings.fogStartDistance + 1f, env.FogEnd);
        if (env.Sun is { } sun)
        {
            var go = new GameObject("Sun");
            go.transform.rotation = MathX.Euler(Vec(sun.Rotation, new Vector3(50, -30, 0), "sun rotation"));
            var light = go.AddComponent<Light>();
            light.color = ColorOf(sun.Color, Color.white);
            light.intensity = Math.Clamp(sun.Intensity, 0f, 8f);
        }
    }

    /// <summary>
    /// A checker takes precedence, and the entry's prefab, ring and repeat are then ignored.
    /// Otherwise each pose from Copies receives either the prefab's parts or the entry itself as a
    /// single part.
    /// </summary>
    private void PlaceObject(ObjectData obj, Transform parent)
    {
        var basePosition = Vec(obj.Position, Vector3.Zero, "position");
        var baseRotation = MathX.Euler(Vec(obj.Rotation, Vector3.Zero, "rotation"));
        if (obj.Checker is { } checker)
        {
            PlaceChecker(obj, checker, basePosition, baseRotation, parent);
            return;
        }
        foreach (var (position, rotation) in Copies(obj, basePosition, baseRotation))
        {
            if (obj.Prefab is { } prefabName)
            {
                // Looked up before the holder is made, so an unknown name throws on the first copy
                // and leaves nothing behind.
                if (!data.Prefabs.TryGetValue(prefabName, out var parts))
                {
                    throw new ArgumentException($"unknown prefab \"{prefabName}\"");
                }
                // The holder carries the copy's pose and the entry's scale, and the parts sit
                // relative to it. Of the entry's other part settings only name and layer are used
                // here; colour, tag, collider and trigger come from each part, as does the part's
                // own layer.
                var holder = new GameObject(obj.Name ?? prefabName);
                holder.transform.SetParent(parent, false);
                holder.transform.localPosition = position;
                holder.transform.localRotation = rotation;
                holder.transform.localScale = Vec(obj.Scale, Vector3.One, "scale");
                holder.layer = Layer(obj.Layer);
                foreach (var part in parts)
                {
                    CreatePart(part, holder.transform, Vec(part.Position, Vector3.Zero, "position"), MathX.Euler(Vec(part.Rotation, Vector3.Zero, "rotation")));
                }
            }
            else
            {
                CreatePart(obj, parent, position, rotation);
            }
        }
    }

    /// <summary>
    /// Ring wins over repeat when both are given, and with neither there is a single pose. Offsets
    /// run along the parent's axes: the entry's rotation turns each copy, not the ring or the line.
    /// </summary>
    private IEnumerable<(Vector3 Position, Quaternion Rotation)> Copies(ObjectData obj, Vector3 position, Quaternion rotation)
    {
        if (obj.Ring is { } ring)
        {
            var count = Math.Clamp(ring.Count, 1, MaxCopies);
            for (var i = 0; i < count; i++)
            {
                // Dividing by the count, not by one less, keeps the last copy off the first. Four
                // copies from 0 degrees stand at 0, 90, 180 and 270; with radius 5 the second is
                // at +5 on X.
                var angle = (ring.StartAngle + 360f * i / count) * MathX.Deg2Rad;
                var offset = new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle)) * ring.Radius;
                // The negated offset points from the copy to the centre. In the product below, the
                // entry's own rotation applies first and the turn after it.
                var turn = ring.FaceCentre ? MathX.LookRotation(-offset) : Quaternion.Identity;
                yield return (position + offset, turn * rotation);
            }
            yield break;
        }
        if (obj.Repeat is { } repeat)
        {
            var step = Vec(repeat.Step, Vector3.Zero, "repeat step");
            var count = Math.Clamp(repeat.Count, 1, MaxCopies);
            for (var i = 0; i < count; i++)
            {
                // Copy 0 stays at the base position, so a step of 2 on X with three copies gives
                // offsets 0, 2 and 4.
                yield return (position + step * i, rotation);
            }
            yield break;
        }
        yield return (position, rotation);
    }

    /// <summary>
    /// Only the Y of the entry's scale counts, as tile thickness (0.2 when no scale is given);
    /// width and depth come from the tile size.
    /// </summary>
    private void PlaceChecker(ObjectData obj, CheckerData checker, Vector3 centre, Quaternion rotation, Transform parent)
    {
        var columns = Math.Clamp(checker.Columns, 1, 200);
        var rows = Math.Clamp(checker.Rows, 1, 200);
        var size = Math.Max(0.01f, checker.TileSize);
        // Colours are parsed once here rather than per tile. An empty list falls back to the
        // entry's single colour.
        var colors = checker.Colors.Length > 0 ? checker.Colors.Select(c => ColorOf(c, FallbackColor)).ToArray() : [ColorOf(obj.Color, FallbackColor)];
        var thickness = Vec(obj.Scale, new Vector3(1, 0.2f, 1), "scale").Y;
        // The gap comes off the tile while the spacing stays at the full size: size 2 with gap 0.1
        // gives tiles 1.9 wide, 2 apart.
        var tile = new Vector3(size - checker.Gap, thickness, size - checker.Gap);
        var holder = new GameObject(obj.Name ?? "Tiles");
        holder.transform.SetParent(parent, false);
        holder.transform.localPosition = centre;
        holder.transform.localRotation = rotation;
        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c < columns; c++)
            {
                // Column plus row shifts the pattern by one on each row: two colours make a
                // chessboard, three make diagonal stripes.
                var go = Primitives.Create(PrimitiveType.Cube, colors[(r + c) % colors.Length], $"Tile {c},{r}", holder.transform);
                // Subtracting half the span centres the grid on the holder. Four columns of size 2
                // lie at -3, -1, 1 and 3.
                go.transform.localPosition = new Vector3((c - (columns - 1) / 2f) * size, 0, (r - (rows - 1) / 2f) * size);
                go.transform.localScale = tile;
                go.layer = Layer(obj.Layer);
                go.isStatic = true;
                if (!string.IsNullOrEmpty(obj.Tag))
                {
                    go.tag = obj.Tag;
                }
                if (obj.Collider)
                {
                    go.AddComponent<BoxCollider>();
                }
                created++;
            }
        }
    }

    // Boxes stand in for cylinders: a capsule would round off flat discs such as a fountain basin. The cylinder
    // mesh is two units tall, like the capsule, so its box is too.
    private static void AddCollider(GameObject go, PrimitiveType type)
    {
        switch (type)
        {
            case PrimitiveType.Cylinder:
                go.AddComponent<BoxCollider>().size = new Vector3(1f, 2f, 1f);
                break;
            case PrimitiveType.Sphere:
                go.AddComponent<SphereCollider>();
                break;
            case PrimitiveType.Capsule:
                go.AddComponent<CapsuleCollider>();
                break;
            // A plane lies flat, so its box is thin along Y; the quad below stands upright and is
            // thin along Z.
            case PrimitiveType.Plane:
                go.AddComponent<BoxCollider>().size = new Vector3(10f, 0.01f, 10f);
                break;
            case PrimitiveType.Quad:
                go.AddComponent<BoxCollider>().size = new Vector3(1f, 1f, 0.01f);
                break;
            default:
                go.AddComponent<BoxCollider>();
                break;
        }
    }

    /// <summary>
    /// Makes one shape or text, for prefab parts and for entries placed directly. An unknown shape
    /// throws before any object exists.
    /// </summary>
    private void CreatePart(PartData part, Transform parent, Vector3 position, Quaternion rotation)
    {
        var shape = part.Shape ?? "Cube";
        GameObject go;
        if (shape.Equals("Text", StringComparison.OrdinalIgnoreCase))
        {
            go = new GameObject(part.Name ?? "Text");
            go.transform.SetParent(parent, false);
            var text = go.AddComponent<TextMesh>();
            // Turns a backslash followed by n, which is what a doubly escaped break in the JSON
            // leaves, into a real line break.
            text.text = (part.Text ?? string.Empty).Replace("\\n", "\n", StringComparison.Ordinal);
            text.color = ColorOf(part.Color, Color.white);
            text.characterSize = Math.Clamp(part.TextSize, 0.01f, 50f);
        }
        else if (Enum.TryParse<PrimitiveType>(shape, true, out var type) && Enum.IsDefined(type))
        {
            go = Primitives.Create(type, ColorOf(part.Color, FallbackColor), part.Name ?? shape, parent);
            if (part.Unlit)
            {
                // Relies on Primitives.Create supplying a renderer with a material. A null here
                // would raise an exception that Build does not catch.
                go.GetComponent<MeshRenderer>()!.sharedMaterial!.unlit = true;
            }
            if (part.Collider)
            {
                AddCollider(go, type);
            }
        }
        else
        {
            // Enum.TryParse also accepts numbers, so one that matches no shape ends here thanks to
            // the IsDefined check.
            throw new ArgumentException($"unknown shape \"{shape}\"");
        }
        go.transform.localPosition = position;
        go.transform.localRotation = rotation;
        go.transform.localScale = Vec(part.Scale, Vector3.One, "scale");
        go.layer = Layer(part.Layer);
        // Scenery from the data stays put; the render layer merges it (whatever moves later is drawn alone).
        go.isStatic = true;
        if (!string.IsNullOrEmpty(part.Tag))
        {
            go.tag = part.Tag;
        }
        // Comes after the collider step because the trigger works through the shape's collider.
        if (part.Trigger is { } trigger)
        {
            Trigger.TriggerBindings.AddTo(go, trigger);
        }
        created++;
    }

    /// <summary>
    /// Accepts 0 to 31; -1 or 32 is logged and becomes 0.
    /// </summary>
    private static int Layer(int layer)
    {
        if (layer is < 0 or > 31)
        {
            Log.Error($"Scene layer out of range, using 0 [{layer}]");
            return 0;
        }
        return layer;
    }

    /// <summary>
    /// Needs exactly three finite numbers. Null counts as not given and yields the fallback
    /// silently, while [1, 2] or a NaN is logged first.
    /// </summary>
    internal static Vector3 Vec(float[]? values, Vector3 fallback, string what)
    {
        if (values is null)
        {
            return fallback;
        }
        if (values.Length != 3 || values.Any(v => !float.IsFinite(v)))
        {
            Log.Error($"Scene vector malformed, using the default [{what}] [{string.Join(", ", values)}]");
            return fallback;
        }
        return new Vector3(values[0], values[1], values[2]);
    }

    /// <summary>
    /// As with Vec, null falls back silently and only unreadable text is logged.
    /// </summary>
    internal static Color ColorOf(string? text, Color fallback)
    {
        if (text is null)
        {
            return fallback;
        }
        if (Color.TryParseHtml(text, out var color))
        {
            return color;
        }
        Log.Error($"Scene colour malformed, using the default [{text}]");
        return fallback;
    }
}
