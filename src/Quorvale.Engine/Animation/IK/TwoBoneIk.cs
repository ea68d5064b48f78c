using System.Numerics;

namespace Quorvale.Engine;

/// <summary>Closed-form solution of a two-bone chain (shoulder-elbow-wrist, hip-knee-ankle).</summary>
public static class TwoBoneIk
{
    /// <summary>Longest reach as a share of the chain's length: a fully straight chain has no stable bend plane.</summary>
    public const float MaxReach = 0.999f;

    /// <summary>
    /// Where the middle and end joints go for a chain rooted at <paramref name="root"/> reaching for
    /// <paramref name="target"/>, bending toward <paramref name="bendDirection"/>. A target out of reach gives the
    /// end on the line to it at full (clamped) length; one too close gives the shortest the chain can fold to.
    /// </summary>
    public static (Vector3 Mid, Vector3 End) Solve(Vector3 root, float upperLength, float lowerLength, Vector3 target, Vector3 bendDirection, Vector3 fallbackDirection)
    {
        var toTarget = target - root;
        var distance = toTarget.Length();
        var direction = distance > 1e-6f ? toTarget / distance : MathX.SafeNormalize(fallbackDirection, MathX.Forward);
        var maxReach = (upperLength + lowerLength) * MaxReach;
        var minReach = MathF.Abs(upperLength - lowerLength) + 1e-4f;
        var d = Math.Clamp(distance, MathF.Min(minReach, maxReach), maxReach);

        var bend = PerpendicularPart(bendDirection, direction);
        if (bend.LengthSquared() < 1e-8f)
        {
            bend = PerpendicularPart(fallbackDirection, direction);
        }
        if (bend.LengthSquared() < 1e-8f)
        {
            bend = PerpendicularPart(MathF.Abs(direction.Y) < 0.9f ? MathX.Up : MathX.Forward, direction);
        }
        bend = Vector3.Normalize(bend);

        // Law of cosines for the angle at the root between the chain line and the upper bone.
        var cos = Math.Clamp((upperLength * upperLength + d * d - lowerLength * lowerLength) / (2f * upperLength * d), -1f, 1f);
        var sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        var mid = root + direction * (upperLength * cos) + bend * (upperLength * sin);
        return (mid, root + direction * d);
    }

    private static Vector3 PerpendicularPart(Vector3 v, Vector3 unitAxis) => v - unitAxis * Vector3.Dot(v, unitAxis);
}
