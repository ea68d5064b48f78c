/*
 * Answers questions about the humanoid skeleton that hold for any avatar: which bone is whose
 * parent, which are required, and which belong to a finger or the left side. BuildParents fills
 * the parent table once during static initialisation, using FingerBone for the hands, and ParentOf
 * then indexes it by bone value. The arithmetic rests on the numbering of HumanBodyBones, so the
 * two have to change together.
 */
namespace Quorvale.Engine;

public enum HumanFinger
{
    Thumb = 0,
    Index = 1,
    Middle = 2,
    Ring = 3,
    Little = 4,
}

/// <summary>Facts about the humanoid bone set: the parent of each bone in a full skeleton, sides and fingers.</summary>
public static class HumanBones
{
    /// <summary>
    /// Valid table indices run from 0 to Count - 1; LastBone itself lies outside.
    /// </summary>
    public const int Count = (int)HumanBodyBones.LastBone;

    private static readonly HumanBodyBones?[] Parents = BuildParents();

    /// <summary>The bone's parent in a complete humanoid skeleton; null for the hips.</summary>
    public static HumanBodyBones? ParentOf(HumanBodyBones bone) => Parents[(int)bone];

    /// <summary>Bones an avatar needs for the body solver; fingers, eyes, jaw, toes, neck, shoulders and the upper chest are optional.</summary>
    public static readonly IReadOnlyList<HumanBodyBones> Required =
    [
        HumanBodyBones.Hips, HumanBodyBones.Spine, HumanBodyBones.Head,
        HumanBodyBones.LeftUpperLeg, HumanBodyBones.LeftLowerLeg, HumanBodyBones.LeftFoot,
        HumanBodyBones.RightUpperLeg, HumanBodyBones.RightLowerLeg, HumanBodyBones.RightFoot,
        HumanBodyBones.LeftUpperArm, HumanBodyBones.LeftLowerArm, HumanBodyBones.LeftHand,
        HumanBodyBones.RightUpperArm, HumanBodyBones.RightLowerArm, HumanBodyBones.RightHand,
    ];

    /// <summary>The three joints of a finger, proximal first.</summary>
    public static HumanBodyBones FingerBone(bool left, HumanFinger finger, int joint)
    {
        // Without this check joint 3 would silently land on the next finger's proximal bone.
        if (joint is < 0 or > 2)
        {
            throw new ArgumentOutOfRangeException(nameof(joint), joint, "A finger has joints 0-2.");
        }
        var first = left ? HumanBodyBones.LeftThumbProximal : HumanBodyBones.RightThumbProximal;
        // Left little finger, joint 2: 24 + 4 * 3 + 2 = 38, LeftLittleDistal.
        return first + (int)finger * 3 + joint;
    }

    public static bool IsFinger(HumanBodyBones bone) => bone is >= HumanBodyBones.LeftThumbProximal and <= HumanBodyBones.RightLittleDistal;

    /// <summary>
    /// The comparison is ordinal and case-sensitive, which fits the exact member names that
    /// ToString returns.
    /// </summary>
    public static bool IsLeft(HumanBodyBones bone) =>
        bone.ToString().StartsWith("Left", StringComparison.Ordinal);

    /// <summary>
    /// Describes the full skeleton, so a parent may be a bone that a given avatar leaves unmapped,
    /// such as UpperChest.
    /// </summary>
    private static HumanBodyBones?[] BuildParents()
    {
        var p = new HumanBodyBones?[Count];
        void Set(HumanBodyBones child, HumanBodyBones parent) => p[(int)child] = parent;
        Set(HumanBodyBones.Spine, HumanBodyBones.Hips);
        Set(HumanBodyBones.Chest, HumanBodyBones.Spine);
        Set(HumanBodyBones.UpperChest, HumanBodyBones.Chest);
        Set(HumanBodyBones.Neck, HumanBodyBones.UpperChest);
        Set(HumanBodyBones.Head, HumanBodyBones.Neck);
        Set(HumanBodyBones.LeftEye, HumanBodyBones.Head);
        Set(HumanBodyBones.RightEye, HumanBodyBones.Head);
        Set(HumanBodyBones.Jaw, HumanBodyBones.Head);
        // Both sides share one set of rules; only the name prefix and the finger block differ.
        foreach (var left in new[] { true, false })
        {
            HumanBodyBones B(string name) => Enum.Parse<HumanBodyBones>((left ? "Left" : "Right") + name);
            Set(B("Shoulder"), HumanBodyBones.UpperChest);
            Set(B("UpperArm"), B("Shoulder"));
            Set(B("LowerArm"), B("UpperArm"));
            Set(B("Hand"), B("LowerArm"));
            Set(B("UpperLeg"), HumanBodyBones.Hips);
            Set(B("LowerLeg"), B("UpperLeg"));
            Set(B("Foot"), B("LowerLeg"));
            Set(B("Toes"), B("Foot"));
            for (var f = HumanFinger.Thumb; f <= HumanFinger.Little; f++)
            {
                // Each finger is a chain from the hand: proximal, intermediate, distal.
                Set(FingerBone(left, f, 0), B("Hand"));
                Set(FingerBone(left, f, 1), FingerBone(left, f, 0));
                Set(FingerBone(left, f, 2), FingerBone(left, f, 1));
            }
        }
        return p;
    }
}
