using System.Numerics;

namespace Quorvale.Engine;

/// <summary>
/// Collects the weighted bone rotations that humanoid clips sample during the animator's pass and applies the
/// blend to the bones in LateUpdate, before the body solver. Rotations are given relative to each bone's rest
/// pose in the model's axes (Y up, +Z forward, +X right), so one clip fits any skeleton whatever its bone axes.
/// A bone no clip touched this frame goes back to its rest pose.
/// </summary>
public sealed class HumanoidPose : Behaviour
{
    private readonly Vector4[] sums = new Vector4[HumanBones.Count];
    private readonly float[] weights = new float[HumanBones.Count];
    private Vector3 hipsSum;
    private float hipsWeight;
    private bool sampled;

    public Humanoid? humanoid { get; set; }

    /// <summary>After the blend is written: for poses laid on top of it (the fingers).</summary>
    public event Action? Applied;

    /// <summary>Adds a rotation for blending with the others of this frame (the base layer and its cross-fades).</summary>
    public void Blend(HumanBodyBones bone, Quaternion rotation, float weight)
    {
        var i = (int)bone;
        if (i < 0 || i >= sums.Length || !(weight > 0f) || !MathX.IsFinite(rotation))
        {
            return;
        }
        // Keep every sample in the hemisphere of the rest pose so that the sum does not cancel out.
        var q = rotation.W < 0f ? -rotation : rotation;
        sums[i] += new Vector4(q.X, q.Y, q.Z, q.W) * weight;
        weights[i] += weight;
        sampled = true;
    }

    /// <summary>Replaces what lower layers gave this bone by <paramref name="weight"/> (an overriding layer).</summary>
    public void Override(HumanBodyBones bone, Quaternion rotation, float weight)
    {
        var i = (int)bone;
        weight = MathX.Clamp01(weight);
        if (i < 0 || i >= sums.Length || weight <= 0f || !MathX.IsFinite(rotation))
        {
            return;
        }
        var q = rotation.W < 0f ? -rotation : rotation;
        var below = Current(i);
        if (Quaternion.Dot(below, q) < 0f)
        {
            q = -q;
        }
        var mixed = MathX.Nlerp(below, q, weight);
        sums[i] = new Vector4(mixed.X, mixed.Y, mixed.Z, mixed.W);
        weights[i] = 1f;
        sampled = true;
    }

    /// <summary>Adds an offset of the hips from their rest position, in the model's axes (metres).</summary>
    public void BlendHips(Vector3 offset, float weight)
    {
        if (!(weight > 0f) || !MathX.IsFinite(offset))
        {
            return;
        }
        hipsSum += offset * weight;
        hipsWeight += weight;
        sampled = true;
    }

    private Quaternion Current(int i)
    {
        var s = sums[i];
        var w = weights[i];
        if (w <= 0f)
        {
            return Quaternion.Identity;
        }
        if (w < 1f)
        {
            s += new Vector4(0, 0, 0, 1f - w);
        }
        return s.LengthSquared() < 1e-12f ? Quaternion.Identity : Quaternion.Normalize(new Quaternion(s.X, s.Y, s.Z, s.W));
    }

    protected override void LateUpdate() => Apply();

    /// <summary>Writes this frame's blend to the bones and starts the next frame empty.</summary>
    public void Apply()
    {
        var h = humanoid is { IsDestroyed: false } ? humanoid : humanoid = GetComponent<Humanoid>() ?? GetComponentInChildren<Humanoid>(true);
        if (h is null || !sampled)
        {
            return;
        }
        for (var i = 0; i < sums.Length; i++)
        {
            var bone = (HumanBodyBones)i;
            var t = h.GetBoneTransform(bone);
            if (t is null)
            {
                continue;
            }
            var rest = h.RestLocalRotation(bone);
            var local = rest;
            if (weights[i] > 0f)
            {
                var model = h.RestModelRotation(bone);
                local = rest * (Quaternion.Inverse(model) * Current(i) * model);
            }
            var position = h.RestLocalPosition(bone);
            if (bone == HumanBodyBones.Hips && hipsWeight > 0f)
            {
                var offset = hipsSum / MathF.Max(1f, hipsWeight);
                position += t.parent is { } p ? p.InverseTransformVector(h.transform.TransformVector(offset)) : offset;
            }
            t.SetLocalPositionAndRotation(position, local);
        }
        Array.Clear(sums);
        Array.Clear(weights);
        hipsSum = Vector3.Zero;
        hipsWeight = 0f;
        sampled = false;
        Applied?.Invoke();
    }
}
