/*
 * Turns the proportions of a BuiltInAvatarSpec into a tree of bone objects registered on the
 * model's Humanoid. Build first derives the joint heights from the eye height, then creates the
 * trunk and head, then each side's arm, fingers and leg, and captures the rest pose last. Parents
 * are created before their children, since each bone is placed by an offset from its parent.
 * BuildFingers receives the bone-making function as a delegate, so finger bones are registered in
 * the same way.
 */
using System.Numerics;
using Quorvale.Engine;

namespace Quorvale.Avatars.BuiltIn;

/// <summary>
/// Builds the bone tree of a built-in avatar in T-pose: every bone's rest rotation equals the model's, arms along
/// ±X, legs down, fingers out along the arm, the model facing +Z. Each bone is a child object named after its
/// humanoid bone.
/// </summary>
public static class HumanoidSkeletonBuilder
{
    /// <summary>
    /// Height of the foot bone above the model's origin. The toes sit 0.6 of it lower, at 0.032.
    /// </summary>
    public const float AnkleHeight = 0.08f;

    public static Humanoid Build(GameObject model, BuiltInAvatarSpec spec)
    {
        var humanoid = model.GetComponent<Humanoid>() ?? model.AddComponent<Humanoid>();
        var e = spec.EyeHeight;
        var headSize = spec.HeadSize;
        // For Ellis (eyes 1.5, leg share 0.54, head size 1) the hips come to 0.81, the head to
        // 1.43, the neck to 1.32 and the torso to 0.51. The eye bones later add the same 0.07 *
        // headSize back, so they land exactly at the eye height.
        var hipY = e * spec.LegShare;
        var headY = e - 0.07f * headSize;
        var neckY = headY - 0.11f * headSize;
        var torso = neckY - hipY;
        var armLength = e * spec.ArmShare;
        var upperArm = armLength * 0.54f;
        var lowerArm = armLength * 0.46f;
        var legTop = hipY - 0.06f;
        var knee = AnkleHeight + (legTop - AnkleHeight) * 0.48f;

        // The offset can be written as a local position only because no bone here is rotated or
        // scaled; a turned parent would turn its children's offsets too.
        Transform Bone(HumanBodyBones bone, Transform parent, Vector3 worldOffsetFromParent)
        {
            var go = new GameObject(bone.ToString());
            go.transform.SetParent(parent, false);
            go.transform.localPosition = worldOffsetFromParent;
            humanoid.SetBone(bone, go.transform);
            return go.transform;
        }

        var hips = Bone(HumanBodyBones.Hips, model.transform, new Vector3(0, hipY, 0));
        // The four trunk shares 0.12, 0.26, 0.24 and 0.38 add up to 1, so the neck ends at neckY.
        // Change one and another must make up for it.
        var spine = Bone(HumanBodyBones.Spine, hips, new Vector3(0, torso * 0.12f, 0));
        var chest = Bone(HumanBodyBones.Chest, spine, new Vector3(0, torso * 0.26f, 0));
        var upperChest = Bone(HumanBodyBones.UpperChest, chest, new Vector3(0, torso * 0.24f, 0.005f));
        var neck = Bone(HumanBodyBones.Neck, upperChest, new Vector3(0, torso * 0.38f, -0.005f));
        var head = Bone(HumanBodyBones.Head, neck, new Vector3(0, headY - neckY, 0.01f));
        Bone(HumanBodyBones.LeftEye, head, new Vector3(-0.032f, 0.07f, 0.085f) * headSize);
        Bone(HumanBodyBones.RightEye, head, new Vector3(0.032f, 0.07f, 0.085f) * headSize);
        Bone(HumanBodyBones.Jaw, head, new Vector3(0, -0.02f, 0.03f) * headSize);

        // 0.62 is the sum of the three shares up to the upper chest, so this puts the shoulders
        // 0.04 below the neck, measured from their parent.
        var shoulderY = neckY - 0.04f - (hipY + torso * 0.62f);
        foreach (var left in new[] { true, false })
        {
            var s = left ? -1f : 1f;
            HumanBodyBones B(string name) => Enum.Parse<HumanBodyBones>((left ? "Left" : "Right") + name);

            var shoulder = Bone(B("Shoulder"), upperChest, new Vector3(s * 0.03f, shoulderY, 0));
            // The shoulder bone already stands 0.03 out, so taking that off puts the arm joint at
            // half the shoulder width: 0.21 for a width of 0.42.
            var upper = Bone(B("UpperArm"), shoulder, new Vector3(s * (spec.ShoulderWidth * 0.5f - 0.03f), 0, 0));
            var lower = Bone(B("LowerArm"), upper, new Vector3(s * upperArm, 0, 0));
            var hand = Bone(B("Hand"), lower, new Vector3(s * lowerArm, 0, 0));
            BuildFingers(hand, s, left, headSize, Bone);

            var upperLeg = Bone(B("UpperLeg"), hips, new Vector3(s * spec.HipWidth * 0.5f, legTop - hipY, 0));
            // Knees a little forward, so the standing legs are within the solver's reach and bend the right way.
            var lowerLeg = Bone(B("LowerLeg"), upperLeg, new Vector3(0, knee - legTop, 0.04f));
            // Takes back the knee's 0.04 forward, so the ankle is straight below the hip joint at
            // AnkleHeight.
            var foot = Bone(B("Foot"), lowerLeg, new Vector3(0, AnkleHeight - knee, -0.04f));
            Bone(B("Toes"), foot, new Vector3(0, -AnkleHeight * 0.6f, 0.13f));
        }
        // Runs after the last bone is set, so that the captured pose covers the whole skeleton.
        humanoid.CaptureRestPose();
        return humanoid;
    }

    private static void BuildFingers(Transform hand, float s, bool left, float scale, Func<HumanBodyBones, Transform, Vector3, Transform> bone)
    {
        // Knuckle spread across the palm (+Z is the thumb side when the palm faces down) and joint lengths.
        ReadOnlySpan<float> spread = [0f, 0.03f, 0.01f, -0.01f, -0.03f];
        // Read only by the four fingers; the thumb has its own offsets below.
        ReadOnlySpan<float> length = [0f, 0.035f, 0.038f, 0.035f, 0.028f];
        for (var f = HumanFinger.Thumb; f <= HumanFinger.Little; f++)
        {
            Transform parent = hand;
            for (var joint = 0; joint < 3; joint++)
            {
                Vector3 offset;
                if (f == HumanFinger.Thumb)
                {
                    offset = joint == 0 ? new Vector3(s * 0.025f, -0.01f, 0.03f) : new Vector3(s * 0.018f, 0, 0.018f);
                }
                else
                {
                    // Distance from the previous joint, shortened for the last one: a length of
                    // 0.035 gives 0.035 to the second joint and 0.02625 to the third. The first
                    // joint ignores it and uses the palm offset.
                    var segment = length[(int)f] * (joint == 2 ? 0.75f : 1f);
                    offset = joint == 0 ? new Vector3(s * 0.085f, 0, spread[(int)f]) : new Vector3(s * segment, 0, 0);
                }
                // Each joint becomes the parent of the next, which chains the three bones outwards
                // from the hand.
                parent = bone(HumanBones.FingerBone(left, f, joint), parent, offset * scale);
            }
        }
    }
}
