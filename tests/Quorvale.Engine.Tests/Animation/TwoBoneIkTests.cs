/*
 * Checks the two-bone solver, which places the middle joint and the end of an arm for a given
 * target. Each named target, whether reachable, too far, at the root or along the pole, goes
 * through the same assertions: finite results, unchanged bone lengths, an end point as close as
 * the arm allows, and a bend toward the pole.
 */
using System.Numerics;

namespace Quorvale.Engine.Tests.Animation;

public class TwoBoneIkTests
{
    /// <summary>
    /// Fully stretched the arm spans 0.55; folded back on itself it spans 0.05.
    /// </summary>
    private const float Upper = 0.3f;
    private const float Lower = 0.25f;
    private static readonly Vector3 Shoulder = new(0.2f, 1.4f, 0f);

    public static TheoryData<string, Vector3, Vector3> Targets => new()
    {
        { "front", new Vector3(0.2f, 1.3f, 0.4f), -Vector3.UnitY },
        { "side", new Vector3(0.6f, 1.3f, 0.1f), -Vector3.UnitY },
        { "overhead", new Vector3(0.25f, 1.85f, 0.05f), -Vector3.UnitZ },
        { "behind", new Vector3(0.3f, 1.2f, -0.35f), -Vector3.UnitY },
        { "full reach", Shoulder + Vector3.Normalize(new Vector3(1, -0.2f, 0.3f)) * (Upper + Lower), -Vector3.UnitY },
        { "twice the reach", Shoulder + new Vector3(1.1f, 0, 0), -Vector3.UnitY },
        { "at the shoulder", Shoulder, -Vector3.UnitY },
        { "on the pole line", Shoulder + new Vector3(0, -0.4f, 0), -Vector3.UnitY },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void KeepsLengthsReachesWhatItCanAndBendsToThePole(string name, Vector3 target, Vector3 pole)
    {
        var (mid, end) = TwoBoneIk.Solve(Shoulder, Upper, Lower, target, pole, Vector3.UnitZ);

        Assert.True(MathX.IsFinite(mid) && MathX.IsFinite(end), name);
        Assert.Equal(Upper, Vector3.Distance(Shoulder, mid), 4);
        Assert.Equal(Lower, Vector3.Distance(mid, end), 4);

        var distance = Vector3.Distance(Shoulder, target);
        var reach = (Upper + Lower) * TwoBoneIk.MaxReach;
        // A target nearer than the folded span cannot be touched, so "at the shoulder" skips both
        // branches and is held to the length checks.
        if (distance <= reach && distance >= Upper - Lower + 1e-3f)
        {
            Assert.True(Vector3.Distance(end, target) < 1e-4f, $"{name}: end {end} misses {target}");
        }
        else if (distance > reach)
        {
            // Out of reach: stretched toward the target.
            var line = Vector3.Normalize(target - Shoulder);
            Assert.True(Vector3.Distance(end, Shoulder + line * reach) < 1e-4f, $"{name}: end {end}");
        }

        var axis = MathX.SafeNormalize(end - Shoulder, Vector3.UnitZ);
        // Removing the part along the shoulder-to-end axis leaves the sideways direction of the
        // bend and of the pole. Where either is almost zero, as for "on the pole line", there is
        // no side to compare.
        var bendSide = mid - Shoulder - axis * Vector3.Dot(mid - Shoulder, axis);
        var poleSide = pole - axis * Vector3.Dot(pole, axis);
        if (poleSide.LengthSquared() > 1e-6f && bendSide.LengthSquared() > 1e-8f)
        {
            Assert.True(Vector3.Dot(bendSide, poleSide) > 0f, $"{name}: elbow {mid} is not on the pole side");
        }
    }
}
