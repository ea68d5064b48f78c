/*
 * Builds the objects the physics tests share: colliders, a floor and a character controller, with
 * helpers to settle the controller and compare values within a tolerance. The builders add to the
 * current engine scene, so a test creates its headless loop before calling them. Sizes are full
 * lengths in metres, and a controller's position is at its feet.
 */
using System.Numerics;

namespace Quorvale.Engine.Tests.Physics;

/// <summary>Small scene builders for physics tests.</summary>
internal static class Build
{
    public static BoxCollider Box(Vector3 position, Vector3 size, Quaternion? rotation = null, int layer = 0, bool trigger = false, string name = "box")
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.SetPositionAndRotation(position, rotation ?? Quaternion.Identity);
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return box;
    }

    public static SphereCollider Sphere(Vector3 position, float radius, int layer = 0, bool trigger = false, string name = "sphere")
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        var s = go.AddComponent<SphereCollider>();
        s.radius = radius;
        s.isTrigger = trigger;
        return s;
    }

    /// <summary>A flat square of two triangles at height y, or a plane tilted about X by <paramref name="tiltDegrees"/>.</summary>
    public static MeshCollider Quad(Vector3 center, float half, float tiltDegrees = 0f, string name = "mesh")
    {
        var go = new GameObject(name);
        go.transform.SetPositionAndRotation(center, MathX.Euler(tiltDegrees, 0, 0));
        var mesh = go.AddComponent<MeshCollider>();
        // Both triangles are wound so that their normal is +Y before the tilt; a tilt of -90 turns
        // it to -Z.
        mesh.SetMesh(
            [new(-half, 0, -half), new(half, 0, -half), new(half, 0, half), new(-half, 0, half)],
            [0, 2, 1, 0, 3, 2]);
        return mesh;
    }

    /// <summary>
    /// The box is 1 m thick with its centre half a metre down, so its top lies exactly at y.
    /// </summary>
    public static BoxCollider Ground(float y = 0f) => Box(new Vector3(0, y - 0.5f, 0), new Vector3(200, 1, 200), name: "ground");

    public static CharacterController Controller(Vector3 feet, float radius = 0.5f, float height = 2f)
    {
        var go = new GameObject("player");
        go.transform.position = feet;
        var cc = go.AddComponent<CharacterController>();
        cc.radius = radius;
        cc.height = height;
        // Lifts the capsule's centre by half its height, so the transform marks the feet. A test
        // that changes the height must change the centre too.
        cc.center = new Vector3(0, height / 2f, 0);
        return cc;
    }

    /// <summary>Moves down until grounded, as a player does on its first frames.</summary>
    public static void Settle(CharacterController cc)
    {
        // Ten moves of 0.5 m reach at most 5 m down, so a start higher than that fails the
        // assertion below.
        for (var i = 0; i < 10 && !cc.isGrounded; i++)
        {
            cc.Move(new Vector3(0, -0.5f, 0));
        }
        Assert.True(cc.isGrounded, "controller did not settle on the ground");
    }

    public static void Near(float expected, float actual, float tolerance, string what = "") =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"{what} expected {expected} ± {tolerance}, got {actual}");

    /// <summary>
    /// Measures the straight distance between the points, not the difference per axis. A NaN in
    /// either makes the comparison false and fails the test.
    /// </summary>
    public static void Near(Vector3 expected, Vector3 actual, float tolerance, string what = "") =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"{what} expected {expected} ± {tolerance}, got {actual}");
}
