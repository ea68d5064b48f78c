/*
 * Pins down the engine's spatial conventions: axes, Euler angles, parent and child poses, look
 * rotations, interpolation and lookup by path. Most checks turn a known axis or point and compare
 * the result through Near, since float rotations are rarely exact. Transforms belong to game
 * objects, so the constructor gives every test a new headless loop first.
 */
using System.Numerics;

namespace Quorvale.Engine.Tests;

public class TransformTests
{
    public TransformTests() => EngineLoop.CreateHeadless();

    /// <summary>
    /// Compares by distance, so the tolerance covers the combined error of all three components.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void ConventionIsYUpForwardZRightX()
    {
        // Turning 90 degrees about Y swings forward onto right.
        Near(MathX.Right, Vector3.Transform(MathX.Forward, MathX.Euler(0, 90, 0)));
        // Pitching down 90 degrees about X swings forward onto down.
        Near(MathX.Down, Vector3.Transform(MathX.Forward, MathX.Euler(90, 0, 0)));
        // a * b applies b first.
        var q = MathX.Euler(0, 90, 0) * MathX.Euler(90, 0, 0);
        // Pitch takes forward to down, and the yaw about Y then leaves it there. In the other
        // order yaw would give right, which a pitch about X does not move.
        Near(MathX.Down, Vector3.Transform(MathX.Forward, q));
    }

    /// <summary>
    /// Angles stay within 0 to 360 because they are compared number by number: 350 must not return
    /// as -10. X stays short of 90, where Y and Z stop being separable.
    /// </summary>
    public static TheoryData<float, float, float> EulerCases => new()
    {
        { 0, 0, 0 }, { 10, 20, 30 }, { 350, 45, 5 }, { 80, 270, 0 }, { 0, 180, 90 },
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void EulerRoundTrip(float x, float y, float z)
    {
        var back = MathX.ToEuler(MathX.Euler(x, y, z));
        // Compares the rotations first, then the angles themselves, since different angles can
        // describe one rotation.
        Assert.True(MathX.Angle(MathX.Euler(x, y, z), MathX.Euler(back)) < 0.01f, $"{back}");
        Near(new Vector3(x, y, z), back, 0.01f);
    }

    [Fact]
    public void ChildWorldPoseFollowsParentAndPointsRoundTrip()
    {
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.rotation = MathX.Euler(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").transform;
        // Passing false leaves the child's local values alone, so its pose comes entirely from the
        // parent.
        child.SetParent(parent, false);
        child.localPosition = new Vector3(0, 0, 1);
        // Local forward 1 under a 90-degree turn and scale 2 lands 2 units to the right.
        Near(new Vector3(12, 0, 0), child.position);
        Near(MathX.Right, child.forward);
        var p = new Vector3(3, -4, 5);
        Near(p, parent.InverseTransformPoint(parent.TransformPoint(p)));
        // The child's own scale is still 1, so the 2 is inherited.
        Near(new Vector3(2, 2, 2), child.lossyScale);
    }

    [Fact]
    public void ReparentingKeepsOrResetsTheWorldPose()
    {
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(5, 1, 0);
        parent.rotation = MathX.Euler(0, 45, 0);
        var kept = new GameObject("kept").transform;
        kept.position = new Vector3(1, 2, 3);
        // Passing true recomputes the local values so that the world position does not move.
        kept.SetParent(parent, true);
        Near(new Vector3(1, 2, 3), kept.position);

        var reset = new GameObject("reset").transform;
        reset.position = new Vector3(1, 2, 3);
        reset.SetParent(parent, false);
        // With false, the position set before parenting is reused as the local one, so the object
        // moves in the world.
        Near(new Vector3(1, 2, 3), reset.localPosition);
        Near(parent.TransformPoint(new Vector3(1, 2, 3)), reset.position);

        kept.SetParent(null, true);
        Near(new Vector3(1, 2, 3), kept.position);
        // Detaching makes the object a root of the active scene again.
        Assert.Contains(kept.gameObject, SceneManager.GetActiveScene().GetRootGameObjects());
        // reset is already a child of parent, so this would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(reset));
    }

    [Fact]
    public void LookRotationHonoursTheUpHint()
    {
        // The direction has length √2, so unnormalised input must be accepted.
        var q = MathX.LookRotation(new Vector3(1, 0, 1), MathX.Up);
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), Vector3.Transform(MathX.Forward, q));
        Near(MathX.Up, Vector3.Transform(MathX.Up, q));
        // Looking straight up still gives a valid rotation.
        var up = MathX.LookRotation(MathX.Up, MathX.Up);
        Near(MathX.Up, Vector3.Transform(MathX.Forward, up));
        var rolled = MathX.LookRotation(MathX.Forward, MathX.Right);
        // The hint is at right angles to the view, so it can be met exactly: the object rolls
        // until its up points right.
        Near(MathX.Right, Vector3.Transform(MathX.Up, rolled));
    }

    [Fact]
    public void SignedAngleAndInterpolation()
    {
        // Positive about up means turning from forward to right, the same sense as Euler(0, 90,
        // 0).
        Assert.Equal(90f, MathX.SignedAngle(MathX.Forward, MathX.Right, MathX.Up), 3);
        Assert.Equal(-90f, MathX.SignedAngle(MathX.Forward, MathX.Left, MathX.Up), 3);
        var a = MathX.Euler(0, 0, 0);
        var b = MathX.Euler(0, 90, 0);
        Assert.Equal(45f, MathX.Angle(a, MathX.Slerp(a, b, 0.5f)), 2);
        // At the halfway point Nlerp agrees with Slerp by symmetry; at other fractions the two may
        // differ slightly.
        Assert.Equal(45f, MathX.Angle(a, MathX.Nlerp(a, b, 0.5f)), 2);
        // Nlerp takes the short way even when the second quaternion is negated.
        Assert.Equal(45f, MathX.Angle(a, MathX.Nlerp(a, -b, 0.5f)), 2);
    }

    [Fact]
    public void FindWalksNamedPaths()
    {
        var root = new GameObject("root").transform;
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        a.SetParent(root);
        b.SetParent(a);
        // The path starts below root and names each level, and a missing step gives null. FindDeep
        // needs only the name, at any depth.
        Assert.Same(b, root.Find("a/b"));
        Assert.Null(root.Find("a/missing"));
        Assert.Same(b, root.FindDeep("b"));
    }
}
