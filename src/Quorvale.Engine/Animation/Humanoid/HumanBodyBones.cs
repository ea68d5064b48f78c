/*
 * Numbers the humanoid bones and derives skeleton facts from those numbers and names. The enum
 * values double as array indices here, in Humanoid and in HumanoidPose, so they must stay
 * contiguous from 0 up to LastBone. FingerBone and IsFinger rely on the order of the finger
 * values, while IsLeft, BuildParents and Humanoid.TryParseBoneName rely on the spelling of the
 * member names. The parent table is built once, when HumanBones is initialised, and ParentOf only
 * reads it.
 */
namespace Quorvale.Engine;

/// <summary>The humanoid bones an avatar may map, numbered as avatars and the wire expect (0-54).</summary>
public enum HumanBodyBones
{
    Hips = 0,
    LeftUpperLeg = 1,
    RightUpperLeg = 2,
    LeftLowerLeg = 3,
    RightLowerLeg = 4,
    LeftFoot = 5,
    RightFoot = 6,
    Spine = 7,
    Chest = 8,
    Neck = 9,
    Head = 10,
    LeftShoulder = 11,
    RightShoulder = 12,
    LeftUpperArm = 13,
    RightUpperArm = 14,
    LeftLowerArm = 15,
    RightLowerArm = 16,
    LeftHand = 17,
    RightHand = 18,
    LeftToes = 19,
    RightToes = 20,
    LeftEye = 21,
    RightEye = 22,
    Jaw = 23,
    /// <summary>
    /// The left finger bones start here: five fingers in HumanFinger order, three joints each,
    /// proximal to distal. FingerBone computes its way into this block, so the order can't change
    /// alone.
    /// </summary>
    LeftThumbProximal = 24,
    LeftThumbIntermediate = 25,
    LeftThumbDistal = 26,
    LeftIndexProximal = 27,
    LeftIndexIntermediate = 28,
    LeftIndexDistal = 29,
    LeftMiddleProximal = 30,
    LeftMiddleIntermediate = 31,
    LeftMiddleDistal = 32,
    LeftRingProximal = 33,
    LeftRingIntermediate = 34,
    LeftRingDistal = 35,
    LeftLittleProximal = 36,
    LeftLittleIntermediate = 37,
    LeftLittleDistal = 38,
    /// <summary>
    /// The right hand repeats the left layout 15 values later.
    /// </summary>
    RightThumbProximal = 39,
    RightThumbIntermediate = 40,
    RightThumbDistal = 41,
    RightIndexProximal = 42,
    RightIndexIntermediate = 43,
    RightIndexDistal = 44,
    RightMiddleProximal = 45,
    RightMiddleIntermediate = 46,
    RightMiddleDistal = 47,
    RightRingProximal = 48,
    RightRingIntermediate = 49,
    RightRingDistal = 50,
    RightLittleProximal = 51,
    RightLittleIntermediate = 52,
    RightLittleDistal = 53,
    /// <summary>
    /// Sits after the fingers, so numeric order does not follow the body from hips to head.
    /// </summary>
    UpperChest = 54,
    /// <summary>
    /// Not a bone but the number of bones; it sizes the per-bone arrays, and name parsing rejects
    /// it.
    /// </summary>
    LastBone = 55,
}

/// <summary>
/// The values are multiplied by three in FingerBone, so they must match the finger order in
/// HumanBodyBones.
/// </summary>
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
        if (joint is < 0 or > 2)
        {
            throw new ArgumentOutOfRangeException(nameof(joint), joint, "A finger has joints 0-2.");
        }
        var first = left ? HumanBodyBones.LeftThumbProximal : HumanBodyBones.RightThumbProximal;
        // Three joints per finger from the hand's thumb: right ring, joint 1 is 39 + 3 * 3 + 1 =
        // 49, RightRingIntermediate.
        return first + (int)finger * 3 + joint;
    }

    /// <summary>
    /// One range covers both hands because the left and right blocks adjoin, 24 to 53.
    /// </summary>
    public static bool IsFinger(HumanBodyBones bone) => bone is >= HumanBodyBones.LeftThumbProximal and <= HumanBodyBones.RightLittleDistal;

    /// <summary>
    /// Decided by the member name, so centre bones such as Hips give false just as right-hand ones
    /// do.
    /// </summary>
    public static bool IsLeft(HumanBodyBones bone) =>
        bone.ToString().StartsWith("Left", StringComparison.Ordinal);

    /// <summary>
    /// Hips is never given a parent, so its entry stays null and ends a walk up the skeleton.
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
        foreach (var left in new[] { true, false })
        {
            // Builds the member name from side and part, "Left" + "Foot" for example; Enum.Parse
            // throws if a renamed member no longer matches.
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
                Set(FingerBone(left, f, 0), B("Hand"));
                Set(FingerBone(left, f, 1), FingerBone(left, f, 0));
                Set(FingerBone(left, f, 2), FingerBone(left, f, 1));
            }
        }
        return p;
    }
}
