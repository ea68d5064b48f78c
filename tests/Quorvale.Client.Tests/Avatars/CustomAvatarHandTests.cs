/*
 * Checks that finger curl and gesture ids reach the animator of a bundle avatar, reading them back
 * as animator parameters and as bone angles. The constructor stores a packed sample figure in the
 * world's service, so it is there before a test creates a player with the matching URL. The two
 * player tests wait for IsAvatarLoaded before they touch the model; one feeds the simulated
 * controllers of the own player, the other writes on the owner's side and sends the streams
 * across. The last test needs no player and works on bare animators.
 */
using System.Numerics;
using Quorvale.AndroidPlayer;
using Quorvale.AndroidPlayer.Components;
using Quorvale.Avatars;
using Quorvale.Avatars.Animation;
using Quorvale.BundleSystem;
using Quorvale.BundleTool;
using Quorvale.Engine;
using Quorvale.InputVR.Controller;
using Quorvale.Multiplayer;
using Quorvale.Testing;
using PlayerHands = Quorvale.AndroidPlayer.Components.HandControl;

namespace Quorvale.Client.Tests.Avatars;

/// <summary>The hands of bundle avatars made by the bundle tool, through the player templates: fingers, gesture ids, two copies.</summary>
public sealed class CustomAvatarHandTests : IDisposable
{
    private const int BundleId = 21;
    private const string Owner = "7";
    private readonly AvatarWorld world = new();

    /// <summary>
    /// The pack call gets the same owner and type as the service entry, and Url is built from the
    /// same id and owner, so a change to one constant carries through to all of them.
    /// </summary>
    public CustomAvatarHandTests() =>
        world.Service.Add(BundleId, Owner, BundleType.AVATAR,
            BundlePacker.PackBundle(BundlePacker.SampleEntries(BundleType.AVATAR, "Figure"), Owner, (int)BundleType.AVATAR, BundleSystemSettings.Salt));

    public void Dispose() => world.Dispose();

    private static string Url => AvatarWorld.CustomUrl(BundleId, Owner);

    /// <summary>
    /// Call this once the avatar is loaded: the ! marks only silence the compiler, so a missing
    /// link in the chain throws here.
    /// </summary>
    private static Animator Model(PlayerManager player) => player.GetAvatarRef!.GetCustomAvatar!.SwitcherRef!.GetAnimatorRef!;

    /// <summary>How far a bone is turned from its rest pose, in degrees.</summary>
    private static float Bent(Animator model, HumanBodyBones bone)
    {
        var humanoid = model.GetComponent<Humanoid>()!;
        var t = model.GetBoneTransform(bone)!;
        // The dot of two unit quaternions is the cosine of half the angle between them. Abs is
        // needed because q and -q are the same rotation.
        var dot = MathF.Abs(Quaternion.Dot(humanoid.RestLocalRotation(bone), t.localRotation));
        // Min keeps a dot that rounding pushed above 1 from turning Acos into NaN. For a 70 degree
        // bend the dot is cos 35, about 0.819; Acos gives 35 degrees in radians, doubled to 70 and
        // converted.
        return 2f * MathF.Acos(Math.Min(1f, dot)) / MathX.Deg2Rad;
    }

    [Fact]
    public void Own_hands_write_the_finger_parameters_curl_the_fingers_and_give_the_gesture_ids()
    {
        using var guard = new LogGuard();
        var local = world.LocalPlayer(PlayerTemplates.PlayerVR, Url);
        var slot = local.GetAvatarRef!;
        world.WaitUntil(() => slot.IsAvatarLoaded, "the own avatar rigged", 1200);
        var model = Model(local);
        var rig = world.Loop.Service<XrRig>();

        // Grip alone on the left: middle, ring and little close, index and thumb stay open.
        rig[XrHand.Left].grip = 1f;
        // The input needs some frames to pass from the rig through the hand control into the
        // animator before anything can be read.
        world.RunSeconds(0.2f);

        var left = InputHandSideType.LEFT;
        // The helper builds this name while the lines below spell theirs out, so both the helper
        // and the literal pattern of side, finger and suffix are held in place.
        Assert.Equal(1f, model.GetFloat(CustomAvatarPoseHandControl.ParameterName(left, FingerType.Middle)));
        Assert.Equal(1f, model.GetFloat("LEFTHandLittleVelocity"));
        Assert.Equal(0f, model.GetFloat("LEFTHandIndexVelocity"));
        Assert.Equal(0f, model.GetFloat("LEFTHandThumbVelocity"));
        Assert.Equal(0f, model.GetFloat("RIGHTHandMiddleVelocity"));
        // The hand control's own value is read as well, which tells a fault in reading the input
        // from one in writing the animator.
        Assert.Equal(1f, local.GetHandRef![left, FingerType.Ring]);
        // The bones follow: proximal 70 degrees, intermediate 90; the open index does not move.
        Assert.Equal(70f, Bent(model, HumanBodyBones.LeftMiddleProximal), 1);
        Assert.Equal(90f, Bent(model, HumanBodyBones.LeftRingIntermediate), 1);
        Assert.Equal(0f, Bent(model, HumanBodyBones.LeftIndexProximal), 1);
        Assert.Equal(0f, Bent(model, HumanBodyBones.RightMiddleProximal), 1);
        // The first-person copy takes the curled fingers too.
        var copy = slot.GetCustomAvatar!.SwitcherRef!.GetAnimatorFirstRef!;
        // The distal bone's position depends on the turns of the joints before it, so comparing
        // this one point covers the proximal and intermediate curl.
        var tip = model.GetBoneTransform(HumanBodyBones.LeftMiddleDistal)!;
        Assert.True(Vector3.Distance(tip.position, copy.GetBoneTransform(HumanBodyBones.LeftMiddleDistal)!.position) < 1e-4f);

        // The simulated rig's controllers have no finger tracking: the ids come from the buttons. Grip alone is 6,
        // nothing pressed 2; the thumb resting on the stick with grip and trigger is 1.
        var animation = local.GetAnimationRef!;
        Assert.Equal(6, model.GetInteger("GestureL"));
        Assert.Equal(2, model.GetInteger("GestureR"));
        // The record must hold the same ids as the animator, since both are set from the buttons
        // here.
        Assert.Equal((6, 2), (animation.customAnimationsParameters.gestureLeftID, animation.customAnimationsParameters.gestureRightID));
        rig[XrHand.Right].grip = 1f;
        rig[XrHand.Right].trigger = 1f;
        rig[XrHand.Right].stickTouch = true;
        world.RunSeconds(0.1f);
        Assert.Equal(1, model.GetInteger("GestureR"));
        Assert.Equal(1, animation.customAnimationsParameters.gestureRightID);
        // Nothing in this test touches these three, so they show the values an own avatar carries
        // without an emote: -1, a head height of 1.8 and a headset that is on.
        Assert.Equal((-1, 1.8f, false), (model.GetInteger("Emote"), model.GetFloat("HeadHeight"), model.GetBool("HeadsetOff")));
    }

    [Fact]
    public void Another_users_fingers_and_gesture_record_reach_their_bundle_avatar()
    {
        using var guard = new LogGuard();
        world.LocalPlayer(PlayerTemplates.PlayerVR);
        var (remote, client, writer) = world.RemotePlayer(PlayerTemplates.PlayerVR, "311", new Vector3(2, 0, 0), Url);
        world.WaitUntil(() => remote.GetAvatarRef!.IsAvatarLoaded, "the remote avatar rigged", 1200);
        var model = Model(remote);

        // The values are set on the owner's side of the player; only SendStreams carries them to
        // the remote copy whose model is checked.
        var hand = writer.GetComponentInChildren<PlayerHands>(true)!;
        // The five values run index, middle, ring, little, thumb, as the checks below confirm: the
        // left index gets 1, the left middle 0.5 and the left thumb the final 1.
        hand.ChangeVelocits(InputHandSideType.LEFT, 1f, 0.5f, 0f, 0f, 1f);
        hand.ChangeVelocits(InputHandSideType.RIGHT, 0f, 0f, 1f, 1f, 0f);
        var record = writer.GetComponentInChildren<AnimationControl>(true)!.customAnimationsParameters;
        record.gestureLeftID = 3;
        record.gestureRightID = 5;
        record.emoteID = 4;
        record.headHeight = 1.6f;
        record.headsetOff = true;
        world.SendStreams(client);
        world.RunSeconds(0.1f);

        Assert.Equal(1f, model.GetFloat("LEFTHandIndexVelocity"));
        Assert.Equal(0.5f, model.GetFloat("LEFTHandMiddleVelocity"));
        Assert.Equal(1f, model.GetFloat("RIGHTHandLittleVelocity"));
        Assert.Equal(0f, model.GetFloat("RIGHTHandIndexVelocity"));
        Assert.Equal(70f, Bent(model, HumanBodyBones.LeftIndexProximal), 1);
        // Curl scales the full angle in proportion: half of the intermediate joint's 90 degrees is
        // 45. The thumb's and ring's distal joints reach 40 and 60 at full curl.
        Assert.Equal(45f, Bent(model, HumanBodyBones.LeftMiddleIntermediate), 1);
        Assert.Equal(40f, Bent(model, HumanBodyBones.LeftThumbDistal), 1);
        Assert.Equal(60f, Bent(model, HumanBodyBones.RightRingDistal), 1);
        Assert.Equal(0f, Bent(model, HumanBodyBones.RightIndexProximal), 1);
        // The remote copy does not classify: it shows the ids the owner sent.
        Assert.Equal((3, 5, 4), (model.GetInteger("GestureL"), model.GetInteger("GestureR"), model.GetInteger("Emote")));
        Assert.Equal((1.6f, true), (model.GetFloat("HeadHeight"), model.GetBool("HeadsetOff")));
        Assert.Null(remote.GetAvatarRef!.GetCustomAvatar!.SwitcherRef!.GetAnimatorFirstRef);
    }

    [Fact]
    public void An_animator_gets_only_the_gesture_parameters_it_declares()
    {
        var controller = new AnimatorController("Face");
        // The face declares one of the five gesture parameters, plus a float that has nothing to
        // do with gestures and must not confuse the lookup.
        controller.AddParameter("GestureR", AnimatorControllerParameterType.Int);
        controller.AddParameter("Smile", AnimatorControllerParameterType.Float);
        var face = new GameObject("Face").AddComponent<Animator>();
        face.runtimeAnimatorController = controller;
        var body = new GameObject("Body").AddComponent<Animator>();
        body.runtimeAnimatorController = AvatarAnimatorControllers.Bundle;
        face.transform.SetParent(body.transform, false);
        // The face is an inactive child of the body, so the refresh finds it only if it also
        // searches inactive objects.
        face.gameObject.SetActive(false);
        var gestures = new GameObject("Gestures").AddComponent<CustomGestureAnimationController>();

        gestures.RefreshAnimatorsLists(null, body);
        gestures.parameters = new QuorvaleIntegratedParameters { gestureLeftID = 7, gestureRightID = 4 };
        gestures.ApplyGestureIDsToAnimators();

        // One flag per gesture parameter, in a fixed order: the face declares only GestureR, so
        // the second flag alone is set. The body's controller declares all five.
        Assert.Equal([false, true, false, false, false], gestures.animators[face]);
        Assert.Equal([true, true, true, true, true], gestures.animators[body]);
        // Ids 7 and 4 were given; the face takes just the 4, even while inactive, and the body
        // takes both.
        Assert.Equal(4, face.GetInteger("GestureR"));
        Assert.Equal((7, 4), (body.GetInteger("GestureL"), body.GetInteger("GestureR")));
    }
}
