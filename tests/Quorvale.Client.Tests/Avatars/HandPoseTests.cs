/*
 * Checks how finger curl values travel from their source to the rotations of an avatar's finger
 * bones. Values enter through a remote player's stream, through the local XR rig, or directly
 * through FingerBones and the pose hand controls; the resulting bone rotations are then compared
 * with a blend computed from the built-in pose. Closed supplies that expected rotation, Bone finds
 * the actual transform on a player's avatar, and AssertRotation compares the two. Further tests
 * check how the hand components are wired to the hand bones, which layers the palm triggers meet,
 * and what happens when a bone or a pose entry is missing.
 */
using System.Numerics;
using Quorvale.AndroidPlayer;
using Quorvale.Avatars;
using Quorvale.Engine;
using Quorvale.InputVR.Controller;
using Quorvale.Multiplayer;
using AvatarHands = Quorvale.Avatars.Components.HandControl;
using PlayerHands = Quorvale.AndroidPlayer.Components.HandControl;

namespace Quorvale.Client.Tests.Avatars;

/// <summary>
/// xUnit creates a new instance for each test case and disposes it afterwards, so every test gets
/// its own world and leaves no players behind for the next.
/// </summary>
public sealed class HandPoseTests : IDisposable
{
    private readonly AvatarWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Computes the expected local rotation of one bone by blending from the pose's start to its
    /// end rotation. The value is clamped first, so -0.5 gives the start rotation and 1 the end
    /// rotation. Single makes the test fail if the pose lacks the bone or lists it twice.
    /// </summary>
    private static Quaternion Closed(InputHandSideType side, FingerType finger, FingerBoneType bone, float v)
    {
        var state = PoseHandBone.BuiltIn.GetPoseForHandBones(side)!.GetFingersState(finger)!.State.Single(s => s.BoneType == bone);
        return MathX.Slerp(MathX.Euler(state.StartRotation.ToVector()), MathX.Euler(state.EndRotation.ToVector()), Math.Clamp(v, 0f, 1f));
    }

    private static Transform Bone(PlayerManager player, HumanBodyBones bone) =>
        player.GetAvatarRef!.GetAvatar!.GetComponentInChildren<Animator>(true)!.GetBoneTransform(bone)!;

    /// <summary>
    /// A quaternion and its negative describe the same rotation, hence the absolute value of the
    /// dot product. For unit quaternions the limit of 0.9999 lets through a difference of about 1.6
    /// degrees.
    /// </summary>
    private static void AssertRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"expected {expected}, got {actual}");

    [Fact]
    public void StreamedFingerValues_CurlTheRemoteCopysFingers_AndTheAnimationDoesNotUndoThem()
    {
        world.LocalPlayer(PlayerTemplates.Player2D);
        var (remote, client, writer) = world.RemotePlayer(PlayerTemplates.PlayerVR, "401", new Vector3(2, 0, 0));
        var source = writer.GetComponentInChildren<PlayerHands>(true)!;
        // After the side, the values go in the order index, middle, ring, little, thumb, as the
        // cases below show: 0.2 ends up on the left index and 1 on the left thumb. This differs
        // from the thumb-first order of GestureIds.FromFingers.
        source.ChangeVelocits(InputHandSideType.LEFT, 0.2f, 0.4f, 0.6f, 0.8f, 1f);
        source.ChangeVelocits(InputHandSideType.RIGHT, 1f, 0f, 0.5f, 0f, -0.5f);

        // The values were set on the sending side, so they have to be streamed first; the frames
        // then let the remote copy apply them, with its animation running as well.
        world.SendStreams(client);
        world.Loop.RunFrames(3);

        Assert.Equal(0.6f, remote.GetHandRef![InputHandSideType.LEFT, FingerType.Ring]);
        var cases = new (HumanBodyBones Bone, InputHandSideType Side, FingerType Finger, FingerBoneType Joint, float Value)[]
        {
            (HumanBodyBones.LeftIndexProximal, InputHandSideType.LEFT, FingerType.Index, FingerBoneType.Proximal, 0.2f),
            (HumanBodyBones.LeftMiddleIntermediate, InputHandSideType.LEFT, FingerType.Middle, FingerBoneType.Intermediate, 0.4f),
            (HumanBodyBones.LeftLittleDistal, InputHandSideType.LEFT, FingerType.Little, FingerBoneType.Distal, 0.8f),
            (HumanBodyBones.LeftThumbProximal, InputHandSideType.LEFT, FingerType.Thumb, FingerBoneType.Proximal, 1f),
            (HumanBodyBones.RightIndexDistal, InputHandSideType.RIGHT, FingerType.Index, FingerBoneType.Distal, 1f),
            (HumanBodyBones.RightRingProximal, InputHandSideType.RIGHT, FingerType.Ring, FingerBoneType.Proximal, 0.5f),
            // A thumb bent back poses open: the blend is clamped.
            (HumanBodyBones.RightThumbIntermediate, InputHandSideType.RIGHT, FingerType.Thumb, FingerBoneType.Intermediate, -0.5f),
        };
        foreach (var c in cases)
        {
            AssertRotation(Closed(c.Side, c.Finger, c.Joint, c.Value), Bone(remote, c.Bone).localRotation);
        }
        // The loop would also pass if expected and actual were both identity, so this proves that
        // a curl of 0.2 really turns a bone.
        Assert.NotEqual(Quaternion.Identity, Bone(remote, HumanBodyBones.LeftIndexProximal).localRotation);
        // The right middle finger was sent as 0, and its open pose is the identity rotation;
        // anything else would mean that the animation or another finger's value had reached it.
        AssertRotation(Quaternion.Identity, Bone(remote, HumanBodyBones.RightMiddleProximal).localRotation);
    }

    [Fact]
    public void OwnHands_GripWithThumbOnTheStick_CurlStepByStep_AndReachThePlayersHandComponent()
    {
        var local = world.LocalPlayer(PlayerTemplates.PlayerVR);
        var rig = world.Loop.Service<XrRig>();
        // Grip press with a touched stick is the sign row -1, 1, 1, -1, 1 for index, middle, ring,
        // little and thumb.
        rig[XrHand.Left].grip = 1f;
        rig[XrHand.Left].stickTouch = true;

        world.Loop.RunFrames(1);
        var hand = local.GetHandRef!;
        // Middle and ring close, index and little stay open, the thumb closes; three steps of 0.3 per frame.
        Assert.Equal(0f, hand[InputHandSideType.LEFT, FingerType.Index]);
        // Compared to three decimals because 0.9 is reached by adding 0.3 repeatedly, which is not
        // exact in floating point.
        Assert.Equal(0.9f, hand[InputHandSideType.LEFT, FingerType.Middle], 3);
        Assert.Equal(0.9f, hand[InputHandSideType.LEFT, FingerType.Ring], 3);
        Assert.Equal(0f, hand[InputHandSideType.LEFT, FingerType.Little]);
        Assert.Equal(0.9f, hand[InputHandSideType.LEFT, FingerType.Thumb], 3);
        // Nothing held on the right: all open, the built-in thumb down to -1.
        Assert.Equal(0f, hand[InputHandSideType.RIGHT, FingerType.Middle]);
        Assert.Equal(-0.9f, hand[InputHandSideType.RIGHT, FingerType.Thumb], 3);

        // Six more steps of 0.3 would carry 0.9 to 2.7, so the exact 1 and -1 below show that the
        // curl stops at its limits. The lower limit depends on the finger: 0 for the right middle
        // above, -1 for the thumb.
        world.Loop.RunFrames(2);
        Assert.Equal(1f, hand[InputHandSideType.LEFT, FingerType.Middle]);
        Assert.Equal(-1f, hand[InputHandSideType.RIGHT, FingerType.Thumb]);
        AssertRotation(Closed(InputHandSideType.LEFT, FingerType.Ring, FingerBoneType.Distal, 1f), Bone(local, HumanBodyBones.LeftRingDistal).localRotation);
    }

    [Fact]
    public void AMissingBoneOrPoseEntry_IsSkipped_TheOtherBonesStillMove()
    {
        var model = new GameObject("Hand Model");
        var animator = model.AddComponent<Animator>();
        var bones = new Dictionary<HumanBodyBones, Transform>();
        foreach (var finger in new[] { FingerType.Index, FingerType.Ring })
        {
            foreach (var joint in Enum.GetValues<FingerBoneType>())
            {
                // Relies on the enum names fitting together: "Left", Ring and Distal form
                // LeftRingDistal. Parse throws if a name does not exist.
                var bone = Enum.Parse<HumanBodyBones>("Left" + finger + joint);
                if (bone == HumanBodyBones.LeftRingDistal)
                {
                    continue;
                }
                bones[bone] = new GameObject(bone.ToString()).transform;
                bones[bone].SetParent(model.transform, false);
                animator.SetBoneTransform(bone, bones[bone]);
            }
        }
        // The pose lists the ring finger alone, which gives two kinds of gap: the index has bones
        // but no pose entry, and the ring's distal joint has a pose entry but no bone.
        var pose = new PoseHandBoneByHandSide { HandSide = InputHandSideType.LEFT };
        pose.Fingers.Add(PoseHandBone.BuiltIn.GetPoseForHandBones(InputHandSideType.LEFT)!.GetFingersState(FingerType.Ring)!);
        var fingers = new FingerBones();
        fingers.InitBones(animator, InputHandSideType.LEFT);
        fingers.SetFingersStateInfo(pose);

        // A finger gets its entry even when the animator has none of its bones, as with middle,
        // little and thumb here. Note the order, with Little before Ring.
        Assert.Equal([FingerType.Index, FingerType.Middle, FingerType.Little, FingerType.Ring, FingerType.Thumb], fingers.Fingers.Select(f => f.Type));
        Assert.Null(fingers.GetFinger(FingerType.Ring)!.GetFingerBoneState(FingerBoneType.Distal)!.Bone);
        fingers.SetVelocity(1f);

        AssertRotation(Closed(InputHandSideType.LEFT, FingerType.Ring, FingerBoneType.Proximal, 1f), bones[HumanBodyBones.LeftRingProximal].localRotation);
        // The index has no entry in this pose: it does not move.
        Assert.Equal(Quaternion.Identity, bones[HumanBodyBones.LeftIndexProximal].localRotation);
        // Without a pose, a new velocity must leave the bones where they are. If the old pose were
        // still in use, a velocity of 0 would open the ring finger again and the last check would
        // fail.
        fingers.SetFingersStateInfo(null);
        fingers.SetVelocity(0f);
        AssertRotation(Closed(InputHandSideType.LEFT, FingerType.Ring, FingerBoneType.Proximal, 1f), bones[HumanBodyBones.LeftRingProximal].localRotation);
    }

    [Fact]
    public void BuiltInAvatarTemplate_CarriesTheHandsOnItsHandBones()
    {
        var local = world.LocalPlayer(PlayerTemplates.PlayerVR);
        var avatar = local.GetAvatarRef!.GetQuorvaleAvatar!;
        var hands = Assert.IsType<AvatarHands>(avatar.HandControlRef);
        Assert.Same(Bone(local, HumanBodyBones.LeftHand).gameObject, hands.LeftHand!.gameObject);
        Assert.Same(Bone(local, HumanBodyBones.RightHand).gameObject, hands.RightPoseHandControl!.gameObject);
        Assert.NotNull(hands.GetLeftHandGesturesVisualController);
        // The avatar's hands must refer to the player's own hand component, not to another
        // instance, because that is where the curl values are kept.
        Assert.Same(local.GetHandRef, hands.handControlRef);
    }

    [Fact]
    public void The_headset_players_hands_carry_palm_triggers_that_meet_only_grabbables()
    {
        var local = world.LocalPlayer(PlayerTemplates.PlayerVR);
        var palms = local.GetComponentsInChildren<PalmControls>(true);
        // Sorted by name, so the check does not depend on the order in which the palms are found.
        Assert.Equal(["LeftHand Controller", "RightHand Controller"], palms.Select(p => p.transform.parent!.gameObject.name).Order());
        Assert.All(palms, p =>
        {
            Assert.True(p.GetComponent<SphereCollider>()!.isTrigger);
            Assert.Equal(PlayerPrefabs.PalmLayer, p.gameObject.layer);
        });
        // The getter tells whether a pair of layers is ignored, so false means that the two do
        // meet.
        Assert.False(Physics.GetIgnoreLayerCollision(PlayerPrefabs.PalmLayer, PlayerPrefabs.GrabbableLayer));
        Assert.True(Physics.GetIgnoreLayerCollision(PlayerPrefabs.PalmLayer, 0));
        Assert.True(Physics.GetIgnoreLayerCollision(PlayerPrefabs.PalmLayer, PlayerPrefabs.PlayerTriggerLayer));
    }

    [Fact]
    public void A_pose_asset_without_a_side_is_reported_and_leaves_that_hand_still_while_the_other_moves()
    {
        using var guard = new Quorvale.Testing.LogGuard().Expect("has no entry for the RIGHT hand");
        var local = world.LocalPlayer(PlayerTemplates.PlayerVR);
        var hands = Assert.IsType<AvatarHands>(local.GetAvatarRef!.GetQuorvaleAvatar!.HandControlRef);
        var leftOnly = new PoseHandBone();
        leftOnly.PoseByHandSide.Add(PoseHandBone.BuiltIn.GetPoseForHandBones(InputHandSideType.LEFT)!);
        // The pose asset has to be replaced before Init, which is the call expected to look up
        // both sides and to report the missing one.
        hands.PoseHandRef = leftOnly;
        var right = Bone(local, HumanBodyBones.RightIndexProximal);
        var before = right.localRotation;

        hands.Init(local.GetHandRef);
        // Velocities are applied directly and no frame runs after the rotation was remembered, so
        // animation or tracking cannot move the right finger, and its rotation can be compared
        // exactly.
        hands.LeftPoseHandControl!.ApplyVelocity(1f);
        hands.RightPoseHandControl!.ApplyVelocity(1f);

        Assert.Equal(1, guard.Count("has no entry for the RIGHT hand"));
        AssertRotation(Closed(InputHandSideType.LEFT, FingerType.Index, FingerBoneType.Proximal, 1f), Bone(local, HumanBodyBones.LeftIndexProximal).localRotation);
        Assert.Equal(before, right.localRotation);
    }
}
