using System.Numerics;
using Quorvale.Engine;

namespace Quorvale.Avatars.Animation;

/// <summary>Writes one clip's bone rotations into the avatar's pose buffer with the weight the animator gives.</summary>
public readonly struct PoseWriter(HumanoidPose pose, float weight, bool overriding)
{
    public void Set(HumanBodyBones bone, Quaternion rotation)
    {
        if (overriding)
        {
            pose.Override(bone, rotation, weight);
        }
        else
        {
            pose.Blend(bone, rotation, weight);
        }
    }

    public void Hips(Vector3 offset) => pose.BlendHips(offset, weight);
}

/// <summary>
/// A procedural clip: a pose as a function of the animator's parameters and the state's normalised time.
/// An overriding clip (upper layers) replaces what the layers below gave the bones it sets.
/// </summary>
public sealed class HumanoidClip(string name, float length, bool loop, Action<Animator, float, PoseWriter> pose, bool overriding = false) : IAnimationClip
{
    public string name { get; } = name;

    public float length { get; } = length > 0f ? length : 1f;

    public bool isLooping { get; } = loop;

    public void Sample(Animator animator, float normalizedTime, float weight)
    {
        var buffer = animator.GetComponent<HumanoidPose>();
        if (buffer is null || !(weight > 0f))
        {
            return;
        }
        pose(animator, normalizedTime, new PoseWriter(buffer, weight, overriding));
    }
}
