/*
 * Forwards physics queries and settings to the PhysicsWorld service of whichever loop is current,
 * so nothing about the world is cached here and a call made after the loop changes reaches the new
 * world. Ray, sphere and box casts pass their arguments through, while the overlap and check calls
 * first build a Shape for the world to test. Layer arguments are bit masks, which LayerMask wraps
 * and builds from layer names. The name table is static and so shared by all loops, and its
 * readers and writers take a lock on the array itself.
 */
using System.Numerics;

namespace Quorvale.Engine;

/// <summary>Physics queries and settings of the current loop's world.</summary>
public static class Physics
{
    /// <summary>
    /// A mask, not a layer index: 1 &lt;&lt; 2 is 4, the bit of layer 2, which LayerMask names
    /// "Ignore Raycast" by default.
    /// </summary>
    public const int IgnoreRaycastLayer = 1 << 2;
    /// <summary>
    /// Every bit except bit 2, so casts and checks skip layer 2 unless the caller passes another
    /// mask.
    /// </summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = ~0;

    /// <summary>
    /// Looked up again on each use, so these members must not be called without a current loop that
    /// has this service.
    /// </summary>
    private static PhysicsWorld World => EngineLoop.Current.Service<PhysicsWorld>();

    public static Vector3 gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <summary>Whether queries report trigger colliders unless told otherwise; off by default.</summary>
    public static bool queriesHitTriggers
    {
        get => World.QueriesHitTriggers;
        set => World.QueriesHitTriggers = value;
    }

    /// <summary>
    /// Changes the pair in both directions, so the order of the layers does not matter; a layer
    /// outside 0-31 throws.
    /// </summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => World.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => World.GetIgnoreLayerCollision(layer1, layer2);

    /// <summary>Applies transform changes to the broad phase now; queries and steps do this themselves.</summary>
    public static void SyncTransforms() => World.Sync();

    /// <summary>
    /// The direction need not be unit length, because the world normalises it; maxDistance is in
    /// world units either way. A zero direction or a negative distance returns false.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World.Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World.Raycast(origin, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World.Raycast(ray.origin, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// The unnormalised difference serves as direction and the distance between the points as the
    /// limit. When start equals end the direction has no length, so the result is false even inside
    /// a collider.
    /// </summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hitInfo, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World.Raycast(start, end - start, out hitInfo, Vector3.Distance(start, end), layerMask, queryTriggerInteraction);

    /// <summary>Every collider along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World.RaycastAll(origin, direction, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// A negative or NaN radius returns false here, whereas the overlap and check calls raise a
    /// negative radius to 0.
    /// </summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World.SphereCast(origin, radius, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Sweeps an oriented box along a direction; the hit names the collider and, through it, its attached body.</summary>
    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hitInfo, Quaternion orientation,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World.BoxCast(center, halfExtents, direction, orientation, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// A sphere is a capsule whose two cap centres coincide. The default mask here is AllLayers, so
    /// layer 2 is included, unlike in the casts and checks.
    /// </summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World.Overlap(Shape.Capsule(position, position, MathF.Max(0f, radius)), layerMask, queryTriggerInteraction);

    /// <summary>As the other form, into a list the caller keeps (cleared first): for queries made every step.</summary>
    public static void OverlapSphere(Vector3 position, float radius, List<Collider> results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World.Overlap(Shape.Capsule(position, position, MathF.Max(0f, radius)), layerMask, queryTriggerInteraction, results);

    /// <summary>
    /// The extents and orientation reach Shape.Box as given; BoxCast, by contrast, takes absolute
    /// extents and normalises the rotation first.
    /// </summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World.Overlap(Shape.Box(center, orientation, halfExtents), layerMask, queryTriggerInteraction);

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents) => OverlapBox(center, halfExtents, Quaternion.Identity);

    /// <summary>As the other form, into a list the caller keeps (cleared first): for queries made every step.</summary>
    public static void OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, List<Collider> results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World.Overlap(Shape.Box(center, orientation, halfExtents), layerMask, queryTriggerInteraction, results);

    /// <summary>Colliders touching the capsule whose cap centres are point0 and point1.</summary>
    public static Collider[] OverlapCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World.Overlap(Shape.Capsule(point0, point1, MathF.Max(0f, radius)), layerMask, queryTriggerInteraction);

    /// <summary>
    /// Cheaper than OverlapSphere when only a yes or no is needed, since the world stops at the
    /// first match. The default masks differ: a collider on layer 2 is found by OverlapSphere but
    /// not by this.
    /// </summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World.Check(Shape.Capsule(position, position, MathF.Max(0f, radius)), layerMask, queryTriggerInteraction);

    public static bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World.Check(Shape.Box(center, orientation, halfExtents), layerMask, queryTriggerInteraction);

    public static bool CheckBox(Vector3 center, Vector3 halfExtents) => CheckBox(center, halfExtents, Quaternion.Identity);

    public static bool CheckCapsule(Vector3 start, Vector3 end, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World.Check(Shape.Capsule(start, end, MathF.Max(0f, radius)), layerMask, queryTriggerInteraction);
}

/// <summary>A set of layers as a bit mask, and the project's table of layer names.</summary>
public struct LayerMask
{
    /// <summary>
    /// Indexed by layer and also used as the lock object, so the array must stay the same instance
    /// for the life of the process.
    /// </summary>
    private static readonly string[] Names = DefaultNames();

    public LayerMask(int value)
    {
        this.value = value;
    }

    public int value { get; set; }

    /// <summary>
    /// With the conversion below, lets a LayerMask be passed wherever a query takes an int
    /// layerMask, and the other way round.
    /// </summary>
    public static implicit operator int(LayerMask mask) => mask.value;

    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>
    /// The range test comes first because C# uses only the low five bits of an int shift count: 1
    /// &lt;&lt; 32 is 1, so layer 32 would pass for layer 0. Comparing with != 0 also suits layer
    /// 31, whose bit makes the result negative.
    /// </summary>
    public readonly bool Contains(int layer) => layer is >= 0 and <= 31 && (value & (1 << layer)) != 0;

    private static string[] DefaultNames()
    {
        var names = new string[32];
        // Layers not named below, such as 3 and 6-31, hold an empty string rather than null.
        Array.Fill(names, string.Empty);
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        return names;
    }

    /// <summary>Names a layer; an empty name leaves it unnamed.</summary>
    public static void SetLayerName(int layer, string name)
    {
        if (layer is < 0 or > 31)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layer must be 0-31.");
        }
        lock (Names)
        {
            // Null is stored as empty, which keeps the table free of nulls. Names are not checked
            // for duplicates.
            Names[layer] = name ?? string.Empty;
        }
    }

    /// <summary>Puts back the built-in names, for tests that rename layers.</summary>
    public static void ResetLayerNames()
    {
        lock (Names)
        {
            // Copies into the existing array instead of replacing it, because other threads may be
            // locking on that instance.
            DefaultNames().CopyTo(Names, 0);
        }
    }

    public static string LayerToName(int layer)
    {
        // An invalid layer gives an empty name here, the same as an unnamed one, while
        // SetLayerName throws for it.
        if (layer is < 0 or > 31)
        {
            return string.Empty;
        }
        lock (Names)
        {
            return Names[layer];
        }
    }

    /// <summary>The layer with this name, or -1.</summary>
    public static int NameToLayer(string layerName)
    {
        // Without this test an empty name would match the first unnamed slot, which is layer 3 in
        // the built-in table.
        if (string.IsNullOrEmpty(layerName))
        {
            return -1;
        }
        lock (Names)
        {
            // The match is exact and case-sensitive. If two layers share a name, the lower one
            // wins.
            return Array.IndexOf(Names, layerName);
        }
    }

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        // With the built-in names, "Default" and "Water" are layers 0 and 4, giving 1 | 16 = 17.
        // No names, or only unknown ones, give 0, which matches no layer.
        var mask = 0;
        foreach (var n in layerNames)
        {
            var layer = NameToLayer(n);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }
        return mask;
    }
}
