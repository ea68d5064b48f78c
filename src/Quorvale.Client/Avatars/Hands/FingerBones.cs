/*
 * Holds the open and closed rotations of the finger joints and turns a closing value from 0 to 1
 * into local bone rotations. The pose data (PoseHandBone down to FingerBoneState) and the skeleton
 * side (FingerBones down to FingerBoneStateInfo) are two trees that SetFingersStateInfo joins by
 * finger and bone type. InitBones has to run first, then SetFingersStateInfo; only after both do
 * the SetVelocity calls turn a bone. A bone remembers the last rotation it was given, so Reapply
 * can lay it again after an animation has overwritten the skeleton.
 */
using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.InputVR.Controller;

namespace Quorvale.Avatars;

/// <summary>
/// Names and numbers both matter: GetFingerBone builds a HumanBodyBones name from the member name,
/// and CreateBuiltIn casts 0 to 2 to this type.
/// </summary>
public enum FingerBoneType
{
    Proximal = 0,
    Intermediate = 1,
    Distal = 2,
}

/// <summary>Euler angles in degrees, as the pose asset stores them.</summary>
public sealed record Vec3(float X, float Y, float Z)
{
    public Vector3 ToVector() => new(X, Y, Z);
}

/// <summary>One bone's open and closed local rotation.</summary>
public sealed class FingerBoneState
{
    public FingerBoneType BoneType { get; set; }
    public Vec3 StartRotation { get; set; } = new(0, 0, 0);
    public Vec3 EndRotation { get; set; } = new(0, 0, 0);
}

public sealed class FingerBonesStateByFingerType
{
    public FingerType Type { get; set; }
    public List<FingerBoneState> State { get; set; } = [];
}

public sealed class PoseHandBoneByHandSide
{
    public InputHandSideType HandSide { get; set; }
    public List<FingerBonesStateByFingerType> Fingers { get; set; } = [];

    public FingerBonesStateByFingerType? GetFingersState(FingerType type) => Fingers.FirstOrDefault(f => f.Type == type);
}

/// <summary>The open and closed rotations of every finger bone of both hands.</summary>
public sealed class PoseHandBone
{
    public List<PoseHandBoneByHandSide> PoseByHandSide { get; set; } = [];

    public PoseHandBoneByHandSide? GetPoseForHandBones(InputHandSideType side) => PoseByHandSide.FirstOrDefault(p => p.HandSide == side);

    /// <summary>
    /// The built-in avatars' pose: they rest with open fingers along the arm, palms down; closing bends the
    /// proximal joint 70°, the middle one 90° and the last 60° towards the palm, the thumb less and across it.
    /// </summary>
    public static PoseHandBone BuiltIn { get; } = CreateBuiltIn();

    /// <summary>
    /// Runs once, for the static BuiltIn property, so its users share one instance with mutable
    /// lists; a rotation changed there changes for both hands' readers everywhere.
    /// </summary>
    private static PoseHandBone CreateBuiltIn()
    {
        var pose = new PoseHandBone();
        foreach (var side in new[] { InputHandSideType.LEFT, InputHandSideType.RIGHT })
        {
            // Mirrored: the left hand's fingers point along -X.
            var s = side == InputHandSideType.LEFT ? 1f : -1f;
            var hand = new PoseHandBoneByHandSide { HandSide = side };
            foreach (var finger in Enum.GetValues<FingerType>())
            {
                var states = new FingerBonesStateByFingerType { Type = finger };
                ReadOnlySpan<float> angles = finger == FingerType.Thumb ? [30f, 40f, 40f] : [70f, 90f, 60f];
                for (var b = 0; b < 3; b++)
                {
                    // StartRotation stays at its zero default, so open means a local rotation of
                    // zero. The left index finger ends at Z angles of 70, 90 and 60, the right one
                    // at -70, -90 and -60; the left thumb's first joint ends at (0, -30, 10).
                    var end = finger == FingerType.Thumb ? new Vec3(0, -s * angles[b], s * 10f) : new Vec3(0, 0, s * angles[b]);
                    states.State.Add(new FingerBoneState { BoneType = (FingerBoneType)b, EndRotation = end });
                }
                hand.Fingers.Add(states);
            }
            pose.PoseByHandSide.Add(hand);
        }
        return pose;
    }
}

/// <summary>A bone of a finger and the pose it blends through.</summary>
public sealed class FingerBoneStateInfo
{
    public Transform? Bone;
    public FingerBoneState? State;
    public FingerBoneType BoneType;

    /// <summary>The last rotation given, laid again over each frame's body animation.</summary>
    public Quaternion? Pose;

    public void SetVelocity(float v)
    {
        // A bone the skeleton lacks, or a joint without pose data, is skipped and keeps its
        // earlier Pose.
        if (Bone is null || State is null)
        {
            return;
        }
        // With a start of 0° and an end of 70° about one axis, v = 0.5 gives 35°. Values outside 0
        // to 1 are clamped here, so a thumb value of -0.5 poses the same as 0.
        Pose = MathX.Slerp(MathX.Euler(State.StartRotation.ToVector()), MathX.Euler(State.EndRotation.ToVector()), Math.Clamp(v, 0f, 1f));
        Bone.localRotation = Pose.Value;
    }

    /// <summary>
    /// Does nothing until SetVelocity has stored a Pose, so a finger that was never given a value
    /// keeps the body animation's rotation.
    /// </summary>
    public void Reapply()
    {
        if (Bone is not null && Pose is { } pose)
        {
            Bone.localRotation = pose;
        }
    }
}

public sealed class FingerBonesByFingerType
{
    public FingerType Type;
    public List<FingerBoneStateInfo> BonesState = [];

    public void AddBone(Transform? bone, FingerBoneType type) => BonesState.Add(new FingerBoneStateInfo { Bone = bone, BoneType = type });

    public void SetVelocity(float v)
    {
        foreach (var bone in BonesState)
        {
            bone.SetVelocity(v);
        }
    }

    public FingerBoneStateInfo? GetFingerBoneState(FingerBoneType type) => BonesState.FirstOrDefault(b => b.BoneType == type);

    /// <summary>
    /// A bone without a matching entry, or every bone when the list is null, loses its State;
    /// SetVelocity then leaves it alone while Reapply still lays its last Pose.
    /// </summary>
    public void SetBonesState(List<FingerBoneState>? states)
    {
        foreach (var bone in BonesState)
        {
            bone.State = states?.FirstOrDefault(s => s.BoneType == bone.BoneType);
        }
    }
}

/// <summary>The fifteen finger bones of one hand, found by their humanoid names.</summary>
public sealed class FingerBones
{
    public List<FingerBonesByFingerType> Fingers = [];
    public InputHandSideType handSide;

    private static readonly FingerType[] Order = [FingerType.Index, FingerType.Middle, FingerType.Little, FingerType.Ring, FingerType.Thumb];

    /// <summary>
    /// Adds to Fingers without clearing it, so it expects a new instance, as
    /// PoseHandControl.InitFingers gives it. Bones that are not found are still added, with a null
    /// transform.
    /// </summary>
    public void InitBones(Animator? animator, InputHandSideType side)
    {
        // Set before the null check, so the warning in SetFingersStateInfo names the right hand
        // even without an animator.
        handSide = side;
        if (animator is null)
        {
            return;
        }
        foreach (var finger in Order)
        {
            var entry = new FingerBonesByFingerType { Type = finger };
            foreach (var bone in Enum.GetValues<FingerBoneType>())
            {
                entry.AddBone(GetFingerBone(animator, side, finger, bone), bone);
            }
            Fingers.Add(entry);
        }
    }

    public static Transform? GetFingerBone(Animator? animator, InputHandSideType side, FingerType finger, FingerBoneType bone)
    {
        if (animator is null)
        {
            return null;
        }
        // A side that is neither left nor right has no fingers to look up and gets the chest bone
        // instead.
        if (side is not (InputHandSideType.LEFT or InputHandSideType.RIGHT))
        {
            return animator.GetBoneTransform(HumanBodyBones.Chest);
        }
        // LEFT, Index and Proximal give "LeftIndexProximal"; a name that HumanBodyBones does not
        // have gives null.
        var name = (side == InputHandSideType.LEFT ? "Left" : "Right") + finger + bone;
        return Enum.TryParse<HumanBodyBones>(name, out var humanBone) ? animator.GetBoneTransform(humanBone) : null;
    }

    // Loops rather than queries: hands are posed every frame.
    public FingerBonesByFingerType? GetFinger(FingerType type)
    {
        foreach (var finger in Fingers)
        {
            if (finger.Type == type)
            {
                return finger;
            }
        }
        return null;
    }

    public void Reapply()
    {
        foreach (var finger in Fingers)
        {
            foreach (var bone in finger.BonesState)
            {
                bone.Reapply();
            }
        }
    }

    public void SetVelocity(float v)
    {
        foreach (var finger in Fingers)
        {
            finger.SetVelocity(v);
        }
    }

    public void SetVelocityByFinger(FingerType type, float v) => GetFinger(type)?.SetVelocity(v);

    public void SetFingersStateInfo(PoseHandBoneByHandSide? pose)
    {
        if (pose is null)
        {
            Log.Warning($"The hand pose has no entry for the {handSide} hand; its fingers stay as they are");
        }
        // Runs for a null pose too and clears the State of the bones, which is what makes later
        // SetVelocity calls leave the fingers alone.
        foreach (var finger in Fingers)
        {
            finger.SetBonesState(pose?.GetFingersState(finger.Type)?.State);
        }
    }
}
