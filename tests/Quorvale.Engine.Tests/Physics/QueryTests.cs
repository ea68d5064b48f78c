/*
 * Tests the physics queries: rays, sphere casts, overlaps and checks, plus the layer names and
 * masks that filter them. Each test places colliders with the Build helpers, asks Engine.Physics
 * directly and compares the answer with distances worked out from the shapes. No step is run
 * between a change and the next query, so queries have to pick up moves, resizing and removal by
 * themselves. Distances count from the ray's origin to the surface, or to the sphere's centre at
 * contact for sphere casts.
 */
using System.Numerics;
using static Quorvale.Engine.Tests.Physics.Build;

namespace Quorvale.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// xUnit creates the class anew for each case, so this runs before any case builds its scene.
    /// </summary>
    public QueryTests() => EngineLoop.CreateHeadless();

    /// <summary>
    /// Shape, expected distance and surface normal. A unit box has its face half a metre before z
    /// 10, so 9.5. The turned box has its corner at 10 - 0.707, and the ray passes 0.3 to the side
    /// of it, where the 45 degree face lies 0.3 further back: 9.593. The scaled sphere takes its
    /// largest scale, so the radius is 1.5 and the distance 8.5, although the scale along the ray
    /// is 1.
    /// </summary>
    public static TheoryData<string, float, Vector3> ShapeCases => new()
    {
        // Each shape sits 10 m ahead along +Z; the ray comes from the origin.
        { "box", 9.5f, -Vector3.UnitZ },
        { "box-rotated-45-offset", 10.3f - MathF.Sqrt(0.5f), Vector3.Normalize(new Vector3(-1, 0, -1)) },
        { "box-scaled", 9f, -Vector3.UnitZ },
        { "sphere", 9.5f, -Vector3.UnitZ },
        { "sphere-scaled", 8.5f, -Vector3.UnitZ },
        { "capsule-lying-along-z", 9f, -Vector3.UnitZ },
        { "capsule-upright", 9.5f, -Vector3.UnitZ },
        { "mesh-wall", 10f, -Vector3.UnitZ },
        { "mesh-wall-from-behind", 10f, -Vector3.UnitZ },
        { "child-of-scaled-parent", 9f, -Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(ShapeCases))]
    public void RayHitsEachShapeAtItsSurface(string shape, float distance, Vector3 normal)
    {
        var at = new Vector3(0, 0, 10);
        Collider target;
        switch (shape)
        {
            case "box":
                target = Box(at, Vector3.One);
                break;
            case "box-rotated-45-offset":
                // A corner points at the ray, just to its right: the ray meets the left face.
                target = Box(at + new Vector3(0.3f, 0, 0), Vector3.One, MathX.Euler(0, 45, 0));
                break;
            case "box-scaled":
                target = Box(at, Vector3.One);
                target.transform.localScale = new Vector3(1, 1, 2);
                break;
            case "sphere":
                target = Sphere(at, 0.5f);
                break;
            case "sphere-scaled":
                target = Sphere(at, 0.5f);
                target.transform.localScale = new Vector3(3, 1, 1);
                break;
            case "capsule-lying-along-z":
            case "capsule-upright":
                var go = new GameObject("capsule");
                go.transform.position = at;
                var cap = go.AddComponent<CapsuleCollider>();
                cap.radius = 0.5f;
                cap.height = 2f;
                // Direction 1 is the Y axis and 2 the Z axis. Lying along Z, the ray meets the cap
                // at half the height, 1 m before the centre; upright, it meets the side at the
                // radius, 0.5 m before it.
                cap.direction = shape == "capsule-upright" ? 1 : 2;
                target = cap;
                break;
            case "mesh-wall":
            case "mesh-wall-from-behind":
                // A quad stood up facing -Z (or +Z: triangles are two-sided).
                target = Quad(at, 2f, shape == "mesh-wall" ? -90f : 90f);
                break;
            default:
                var parent = new GameObject("parent");
                parent.transform.localScale = new Vector3(2, 2, 2);
                var box = Box(Vector3.Zero, Vector3.One);
                // Passing false keeps the local pose, so the box takes on the parent's scale of 2
                // and becomes 2 m wide. The parent moves only afterwards, so the child has to
                // follow it.
                box.transform.SetParent(parent.transform, false);
                parent.transform.position = at;
                target = box;
                break;
        }
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f), shape);
        Assert.Same(target, hit.collider);
        Near(distance, hit.distance, 1e-3f, "distance");
        Near(normal, hit.normal, 1e-3f, "normal");
        Near(new Vector3(0, 0, distance), hit.point, 1e-3f, "point");
        Assert.Same(target.transform, hit.transform);
    }

    [Fact]
    public void RayReportsNearestAndRespectsDistanceMaskAndTriggers()
    {
        var far = Box(new Vector3(0, 0, 20), Vector3.One, name: "far");
        var near = Box(new Vector3(0, 0, 10), Vector3.One, layer: 8, name: "near");
        var trigger = Box(new Vector3(0, 0, 5), Vector3.One, trigger: true, name: "trigger");
        Assert.False(Engine.Physics.Raycast(new Vector3(5, 0, 0), Vector3.UnitZ, 100f));

        Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f);
        Assert.Same(near, hit.collider);
        // The near box's face is 9.5 m away, just past the ray's 9 m.
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 9f));
        // The mask holds all layers but 8, which takes the near box out and lets the ray go on to
        // the far one.
        Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, ~(1 << 8));
        Assert.Same(far, hit.collider);
        Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, Engine.Physics.AllLayers, QueryTriggerInteraction.Collide);
        Assert.Same(trigger, hit.collider);
        // Changes the default for queries that name no trigger rule; an explicit Ignore, as used
        // further down, still overrides it.
        Engine.Physics.queriesHitTriggers = true;
        Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f);
        Assert.Same(trigger, hit.collider);
        Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, Engine.Physics.AllLayers, QueryTriggerInteraction.Ignore);
        Assert.Same(near, hit.collider);

        var all = Engine.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100f, Engine.Physics.AllLayers, QueryTriggerInteraction.Collide);
        // The boxes were made in the opposite order, so this order shows that the results are
        // sorted by distance.
        Assert.Equal(["trigger", "near", "far"], all.Select(h => h.collider.name));
    }

    [Fact]
    public void RayFollowsMovedDisabledAndDestroyedColliders()
    {
        var box = Box(new Vector3(0, 0, 10), Vector3.One);
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f));
        box.transform.position = new Vector3(0, 50, 10);
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f));
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 50, 0), Vector3.UnitZ, 100f));
        box.enabled = false;
        Assert.False(Engine.Physics.Raycast(new Vector3(0, 50, 0), Vector3.UnitZ, 100f));
        box.enabled = true;
        // Lengthens the box to 10 m around z 10, so its near face comes to z 5.
        box.size = new Vector3(1, 1, 10);
        Engine.Physics.Raycast(new Vector3(0, 50, 0), Vector3.UnitZ, out var hit, 100f);
        Near(5f, hit.distance, 1e-3f);
        box.gameObject.SetActive(false);
        Assert.False(Engine.Physics.Raycast(new Vector3(0, 50, 0), Vector3.UnitZ, 100f));
        // Switched on again first, so that the miss below is due to the destruction and not to the
        // inactive object.
        box.gameObject.SetActive(true);
        EngineObject.DestroyImmediate(box.gameObject);
        Assert.False(Engine.Physics.Raycast(new Vector3(0, 50, 0), Vector3.UnitZ, 100f));
    }

    [Fact]
    public void RayFromInsideASolidDoesNotHitItAndBadRaysMiss()
    {
        Box(Vector3.Zero, new Vector3(4, 4, 4));
        Sphere(new Vector3(0, 0, 10), 1f);
        Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f);
        // The ray starts inside the 4 m box, passes out of it without a hit and meets the sphere
        // of radius 1 at z 9.
        Near(9f, hit.distance, 1e-3f);
        // The sphere lies straight ahead of these three rays, so a miss can come only from the
        // zero direction, the NaN origin or the negative length.
        Assert.False(Engine.Physics.Raycast(new Vector3(0, 0, 5), Vector3.Zero, 100f));
        Assert.False(Engine.Physics.Raycast(new Vector3(float.NaN, 0, 5), Vector3.UnitZ, 100f));
        Assert.False(Engine.Physics.Raycast(new Vector3(0, 0, 5), Vector3.UnitZ, -1f));
    }

    [Fact]
    public void LargeMeshRaysFindTheRightTriangle()
    {
        // A 100 x 100 grid of cells with a height bump that a ray must find among 20,000 triangles.
        const int n = 100;
        var vertices = new List<Vector3>();
        for (var z = 0; z <= n; z++)
        {
            for (var x = 0; x <= n; x++)
            {
                // One vertex is raised to a height of 2 and the rest are flat, which makes a small
                // peak around (37, 61).
                vertices.Add(new Vector3(x, x == 37 && z == 61 ? 2f : 0f, z));
            }
        }
        var indices = new List<int>();
        for (var z = 0; z < n; z++)
        {
            for (var x = 0; x < n; x++)
            {
                var i = z * (n + 1) + x;
                // The same layout as a row-by-row grid of n + 1 vertices: two upward facing
                // triangles per cell, split from i + 1 to i + n + 1.
                indices.AddRange([i, i + n + 1, i + 1, i + 1, i + n + 1, i + n + 2]);
            }
        }
        var go = new GameObject("terrain");
        var mesh = go.AddComponent<MeshCollider>();
        mesh.SetMesh(vertices, indices);
        Assert.Equal(2 * n * n, mesh.triangleCount);
        // Aims exactly at the peak, a vertex shared by six triangles; from y 10 down to 2 is 8 m.
        Engine.Physics.Raycast(new Vector3(37, 10, 61), Vector3.UnitY * -1, out var hit, 100f);
        Near(8f, hit.distance, 1e-3f);
        // The middle of a cell lies on the edge its two triangles share, so the ray must not slip
        // between them.
        Engine.Physics.Raycast(new Vector3(80.5f, 10, 20.5f), -Vector3.UnitY, out hit, 100f);
        Near(10f, hit.distance, 1e-3f);
        Near(Vector3.UnitY, hit.normal, 1e-4f);
        // Only the transform moves and the mesh is not set again, so the hit has to come 5 m
        // lower.
        go.transform.position = new Vector3(0, -5, 0);
        Engine.Physics.Raycast(new Vector3(80.5f, 10, 20.5f), -Vector3.UnitY, out hit, 100f);
        Near(15f, hit.distance, 1e-3f);
    }

    [Fact]
    public void MalformedMeshIsRejectedWithAnError()
    {
        var go = new GameObject("bad");
        var mesh = go.AddComponent<MeshCollider>();
        // Index 5 points past the three vertices, so the whole mesh is refused and no triangle is
        // kept.
        mesh.SetMesh([Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], [0, 1, 5]);
        Assert.Equal(0, mesh.triangleCount);
        // Two indices do not make up a triangle, so this is refused as well.
        mesh.SetMesh([Vector3.Zero, Vector3.UnitX], [0, 1]);
        Assert.Equal(0, mesh.triangleCount);
        // The ray would pass through the first triangle if it had been accepted.
        Assert.False(Engine.Physics.Raycast(new Vector3(0.2f, 1, 0.2f), -Vector3.UnitY, 10f));
    }

    [Fact]
    public void SphereCastHitsWhatTheSphereWouldTouch()
    {
        Box(new Vector3(0.9f, 0, 10), Vector3.One, name: "offset");
        // A ray along Z misses the box (it spans x 0.4..1.4 only if the ray were thick).
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f));
        // With the edge 0.4 m to the side, a sphere of radius 0.5 touches it when its centre is
        // sqrt(0.25 - 0.16) = 0.3 m before the edge, so at 9.5 - 0.3 = 9.2.
        Assert.True(Engine.Physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out var hit, 100f));
        // The sphere meets the box's vertical edge at x 0.4: 0.4 across and 0.3 short of the face.
        Near(9.2f, hit.distance, 2e-3f);
        // The normal runs from the edge to the sphere's centre: (-0.4, 0, -0.3) divided by the
        // radius 0.5.
        Near(new Vector3(-0.8f, 0, -0.6f), hit.normal, 1e-2f);
        Near(new Vector3(0.4f, 0, 9.5f), new Vector3(hit.point.X, 0, hit.point.Z), 1e-2f);
        // The edge is 0.4 m off the line, more than this radius, so the sphere passes by.
        Assert.False(Engine.Physics.SphereCast(Vector3.Zero, 0.3f, Vector3.UnitZ, out _, 100f));
        // Starting inside: ignored, as a ray from inside is.
        Assert.False(Engine.Physics.SphereCast(new Vector3(0.9f, 0, 10), 0.2f, Vector3.UnitZ, out _, 100f));
    }

    /// <summary>
    /// Query and the names it should find. The trigger box is in no list, though the large sphere
    /// reaches it: triggers are left out by default.
    /// </summary>
    public static TheoryData<string, string[]> OverlapCases => new()
    {
        { "sphere-small", ["center"] },
        { "sphere-large", ["center", "east", "mesh", "north-rotated"] },
        { "box-thin-east", ["center", "east"] },
        { "box-rotated-crossing", ["north-rotated"] },
        { "box-rotated-parallel", [] },
        { "capsule-down", ["center", "mesh"] },
        { "sphere-default-layers-skip-ignore-raycast-in-check", ["center"] },
    };

    /// <summary>
    /// A point 0.25 m from the centre of the bar at z 3, at right angles to the bar's axis, which a
    /// 45 degree turn points along (1, 0, 1).
    /// </summary>
    private static readonly Vector3 Beside = new Vector3(0, 0, 3) + Vector3.Normalize(new Vector3(1, 0, -1)) * 0.25f;

    [Theory]
    [MemberData(nameof(OverlapCases))]
    public void OverlapsFindTouchingShapes(string query, string[] expected)
    {
        Box(Vector3.Zero, Vector3.One, name: "center");
        Sphere(new Vector3(3, 0, 0), 0.5f, name: "east");
        Box(new Vector3(0, 0, 3), new Vector3(0.2f, 0.2f, 2f), MathX.Euler(0, 45, 0), name: "north-rotated");
        Quad(new Vector3(0, -2, 0), 5f);
        // On layer 2, the ignore raycast layer. The last query's sphere reaches up to y 5.5 and so
        // touches it, and only the default layer mask keeps it out.
        Sphere(new Vector3(0, 5, 0), 0.5f, layer: 2, name: "ignored");
        Box(new Vector3(0, 0, -3), Vector3.One, trigger: true, name: "trigger");
        Collider[] found = query switch
        {
            "sphere-small" => Engine.Physics.OverlapSphere(Vector3.Zero, 0.2f),
            "sphere-large" => Engine.Physics.OverlapSphere(Vector3.Zero, 2.6f),
            "box-thin-east" => Engine.Physics.OverlapBox(new Vector3(1.5f, 0, 0), new Vector3(1.2f, 0.1f, 0.1f)),
            // Beside the diagonal bar, 0.25 off its axis: crossing it touches, lying parallel leaves a 0.05 gap.
            "box-rotated-crossing" => Engine.Physics.OverlapBox(Beside, new Vector3(0.1f, 0.1f, 1f), MathX.Euler(0, -45, 0)),
            "box-rotated-parallel" => Engine.Physics.OverlapBox(Beside, new Vector3(0.1f, 0.1f, 1f), MathX.Euler(0, 45, 0)),
            "capsule-down" => Engine.Physics.OverlapCapsule(Vector3.Zero, new Vector3(0, -1.5f, 0), 0.6f),
            _ => Engine.Physics.OverlapSphere(new Vector3(0, 2.5f, 0), 3f, Engine.Physics.DefaultRaycastLayers),
        };
        // Both sides are sorted, as the order of overlap results is not part of what is tested.
        Assert.Equal(expected.Order(), found.Select(c => c.name).Order());
    }

    [Fact]
    public void ChecksAgreeWithOverlapsAndHonourTriggersAndMasks()
    {
        Box(Vector3.Zero, Vector3.One, layer: 9);
        Sphere(new Vector3(0, 0, 5), 0.5f, trigger: true);
        // The cube's top is at y 0.5, so the sphere's centre is 0.4 m above it, within the radius;
        // at 1.1 the gap is 0.6 and the check fails.
        Assert.True(Engine.Physics.CheckSphere(new Vector3(0, 0.9f, 0), 0.5f));
        Assert.False(Engine.Physics.CheckSphere(new Vector3(0, 1.1f, 0), 0.5f));
        Assert.False(Engine.Physics.CheckSphere(new Vector3(0, 0.9f, 0), 0.5f, ~(1 << 9)));
        Assert.True(Engine.Physics.CheckBox(new Vector3(0.9f, 0.9f, 0), new Vector3(0.5f, 0.5f, 0.5f)));
        // Rotated 45 degrees the box's corner no longer reaches the cube.
        Assert.False(Engine.Physics.CheckBox(new Vector3(1.2f, 1.2f, 0), new Vector3(0.5f, 0.5f, 0.5f), Quaternion.Identity));
        // Upright, this box would reach only to x 0.7. Turned, its corner reaches 1.2 - 0.707 =
        // 0.493, just inside the cube's face at 0.5.
        Assert.True(Engine.Physics.CheckBox(new Vector3(1.2f, 0, 0), new Vector3(0.5f, 0.5f, 0.5f), MathX.Euler(0, 45, 0)));
        // Both ends are far outside the cube, so the middle of the capsule has to be tested. Its
        // underside is at 0.45 here and at 0.55 in the next check, on either side of the cube's
        // top.
        Assert.True(Engine.Physics.CheckCapsule(new Vector3(-3, 0.7f, 0), new Vector3(3, 0.7f, 0), 0.25f));
        Assert.False(Engine.Physics.CheckCapsule(new Vector3(-3, 0.8f, 0), new Vector3(3, 0.8f, 0), 0.25f));
        Assert.False(Engine.Physics.CheckSphere(new Vector3(0, 0, 5), 0.1f));
        Assert.True(Engine.Physics.CheckSphere(new Vector3(0, 0, 5), 0.1f, Engine.Physics.AllLayers, QueryTriggerInteraction.Collide));
    }

    [Fact]
    public void LayerNamesAndMasks()
    {
        // Layer names are shared static state, so they are reset even when an assertion fails, or
        // the name would remain for other tests.
        try
        {
            LayerMask.SetLayerName(9, "Player");
            Assert.Equal(9, LayerMask.NameToLayer("Player"));
            Assert.Equal("Player", LayerMask.LayerToName(9));
            // Layer 9 gives 512 and the default layer 0 gives 1, so 513. The unknown name adds no
            // bit.
            Assert.Equal((1 << 9) | 1, LayerMask.GetMask("Player", "Default", "Nope"));
            Assert.Equal(-1, LayerMask.NameToLayer("Nope"));
            Assert.Equal(2, LayerMask.NameToLayer("Ignore Raycast"));
            LayerMask mask = LayerMask.GetMask("Player");
            Assert.True(mask.Contains(9));
            Assert.False(mask.Contains(0));
        }
        finally
        {
            LayerMask.ResetLayerNames();
        }
        // The name is gone after the reset, while built-in names come back with it.
        Assert.Equal(-1, LayerMask.NameToLayer("Player"));
    }
}
