/*
 * Follows a player's avatar slot from the avatar url in the player's properties to the avatar
 * worn, both for the own player and for copies of other users. RemotePlayer returns such a copy
 * together with that user's client and the writer, the object whose state is sent. Changes of url
 * arrive through the room connection's callbacks, so a test that changes one later first calls
 * ListenToPropertyChanges. Height and animation state travel by stream instead: they are set on
 * the writer and reach the copy after SendStreams and a few frames.
 */
using System.Numerics;
using System.Text;
using Quorvale.AndroidPlayer;
using Quorvale.AndroidPlayer.Components;
using Quorvale.Avatars;
using Quorvale.Avatars.Animation;
using Quorvale.Avatars.BuiltIn;
using Quorvale.BundleSystem;
using Quorvale.Client.Tests.Player;
using Quorvale.Engine;
using Quorvale.Movement.Simulator;
using Quorvale.Multiplayer;
using Quorvale.Net;
using Quorvale.ServerSide.Player;
using Quorvale.ServerSide.PUN;

namespace Quorvale.Client.Tests.Avatars;

public sealed class AvatarSlotTests : IDisposable
{
    private readonly AvatarWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The property under which a player's avatar url is stored. It goes through the client's own
    /// conversion, so the tests write the same key that the slot reads.
    /// </summary>
    private static string Key => PlayerPropertiesHelper.ConvertToPropKey(PlayerPropertiesType.MODEL_AVATAR_URL);

    /// <summary>
    /// Encodes the custom rows of BadUrls. Built-in urls are plain text of the form kind|id.
    /// </summary>
    private static string Base64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    /// <summary>Property changes reach the player objects through the room connection's callbacks.</summary>
    private void ListenToPropertyChanges()
    {
        var control = new GameObject("Connection").AddComponent<PhotonMultiplayerControl>();
        control.ContainerRef = world.Container;
        // Listens without running its own connection steps.
        control.enabled = false;
        // Once registered, the control receives both another user's change and the own player's
        // change; the first two tests rely on one each.
        world.A.AddCallbackTarget(control);
    }

    [Fact]
    public void TheAvatarChosenOnOneClient_IsWornOnTheOther_AndReplacedWhenTheUrlChanges()
    {
        world.LocalPlayer(PlayerTemplates.PlayerVR);
        ListenToPropertyChanges();
        // In 0|7 the 0 is the built-in kind and the 7 the avatar's id, so the copy starts out
        // wearing built-in 7.
        var (remote, client, _) = world.RemotePlayer(PlayerTemplates.Player2D, "302", new Vector3(2, 0, 0), "0|7");
        var slot = remote.GetAvatarRef!;
        var first = Assert.IsType<QuorvaleAvatar>(slot.GetAvatar);
        Assert.Equal("7", first.GetAvatarId);
        Assert.Equal("Avatar for Player [user302] [302]", first.name);
        // The placeholders stand in for a player without an avatar, so they must be hidden as soon
        // as one is worn.
        Assert.All(slot.PlaceholderVisuals, v => Assert.False(v.activeSelf));

        // Set on the other user's client, so the change has to cross the room before this side
        // sees it. The test therefore waits for the result instead of running a fixed number of
        // frames.
        Assert.True(client.LocalPlayer!.SetCustomProperties(new PropertyTable { [Key] = "0|2" }));
        world.WaitUntil(() => slot.GetAvatar?.GetAvatarId == "2", "the new avatar");
        // One more frame, so that an old avatar queued for destruction is gone before the checks
        // below, where a destroyed object converts to false.
        world.Loop.Step();

        Assert.False(first);
        var second = Assert.IsType<QuorvaleAvatar>(slot.GetAvatar);
        Assert.NotNull(second.IKRef);
        // Only one avatar stands for the player.
        Assert.Single(EngineObject.FindObjectsOfType<AvatarInfo>(), a => a.name.Contains("[302]", StringComparison.Ordinal));
    }

    [Fact]
    public void AnEmptyUrlWearsBuiltInFour_AndTheOwnSlotFollowsTheOwnProperty()
    {
        var local = world.LocalPlayer(PlayerTemplates.PlayerVR);
        ListenToPropertyChanges();
        var slot = local.GetAvatarRef!;
        // No url was given for this player. That case ends on built-in 4, unlike an unreadable url
        // or an unknown built-in id, which end on 1.
        Assert.Equal("4", slot.GetAvatar!.GetAvatarId);

        Assert.True(world.A.LocalPlayer!.SetCustomProperties(new PropertyTable { [Key] = "0|11" }));
        world.WaitUntil(() => slot.GetAvatar?.GetAvatarId == "11", "the own new avatar");
    }

    /// <summary>
    /// Each row gives a url, the avatar type expected in the slot and the built-in id expected on
    /// the model. A null type means no avatar at all; a null id means the id is not checked. The
    /// last two rows are custom urls of the form kind|bundle|owner, one with a letter in the bundle
    /// number and one with an owner that is not a number. Both still give a custom avatar.
    /// </summary>
    public static TheoryData<string, Type?, string?> BadUrls => new()
    {
        // A kind no container serves: no avatar, on every client alike.
        { "9|1", null, null },
        // The plain form of kind 2 needs a container of that kind.
        { "2|15", null, null },
        { "not base64 at all", typeof(QuorvaleAvatar), "1" },
        { "0|77", typeof(QuorvaleAvatar), "1" },
        { Base64("1|12a|7"), typeof(CustomAvatar), null },
        { Base64("1|15|7 OR 1=1"), typeof(CustomAvatar), null },
    };

    [Theory]
    [MemberData(nameof(BadUrls))]
    public void ABadUrl_NeverThrows_AndLeavesASoundSlot(string url, Type? avatarType, string? builtInId)
    {
        // Capturing starts before the players are made, so messages logged during their set-up are
        // included.
        using var logs = new LogCapture();
        world.LocalPlayer(PlayerTemplates.Player2D);
        var (remote, _, _) = world.RemotePlayer(PlayerTemplates.Player2D, "303", new Vector3(2, 0, 0), url);
        world.RunSeconds(0.2f);
        var slot = remote.GetAvatarRef!;

        // A component that failed during set-up is looked for in the log, because the calls above
        // can return normally even then.
        Assert.DoesNotContain(logs.Entries, e => e.Message.Contains("Cant init component", StringComparison.Ordinal));
        if (avatarType is null)
        {
            Assert.Null(slot.GetAvatar);
            Assert.True(logs.Contains("No avatar template for"));
            // With no avatar in the slot the placeholders have to stay visible, or the player
            // could not be seen.
            Assert.All(slot.PlaceholderVisuals, v => Assert.True(v.activeSelf));
            return;
        }
        Assert.IsType(avatarType, slot.GetAvatar);
        if (builtInId is not null)
        {
            // The id is the third word of the model object's name. Reading it there checks the
            // model actually worn, not the id that was asked for, such as 77.
            Assert.Equal(builtInId, slot.GetAvatar!.transform.GetComponentInChildren<Animator>(true)!.gameObject.name.Split(' ')[2]);
        }
        // An owner that is not decimal digits never reaches a bundle query.
        Assert.True(slot.GetSelectedAvatarInfo.UserId.All(char.IsAsciiDigit));
    }

    [Fact]
    public void TheHiddenUserGetsNoAvatar_ButTheSameIdIsNotHiddenFromItself()
    {
        var local = world.LocalPlayer(PlayerTemplates.Player2D);
        var (remote, _, _) = world.RemotePlayer(PlayerTemplates.Player2D, "282", new Vector3(2, 0, 0));

        // For a remote user with id 282 the slot itself is switched off and holds no avatar. The
        // local player in the same room keeps theirs.
        Assert.False(remote.GetAvatarRef!.enabled);
        Assert.Null(remote.GetAvatarRef!.GetAvatar);
        Assert.NotNull(local.GetAvatarRef!.GetAvatar);
    }

    [Fact]
    public void HeadsetAnimationState_RoundTripsBetweenTwoCopies_AndReachesTheRemoteAvatar()
    {
        world.LocalPlayer(PlayerTemplates.Player2D);
        var (remote, client, writer) = world.RemotePlayer(PlayerTemplates.PlayerVR, "304", new Vector3(2, 0, 0));
        var source = writer.GetComponentInChildren<AnimationControl>(true)!;
        writer.GetComponentInChildren<AvatarControl>(true)!.AvatarHeight = 1.62f;
        source.AnimatorState = AnimatorStateType.SITTING_VR;
        // The numbers all differ and no field has its type's default value, so a field skipped or
        // swapped in the stream would show up below.
        source.customAnimationsParameters = new QuorvaleIntegratedParameters { gestureLeftID = 3, gestureRightID = 4, emoteID = 5, headHeight = 1.7f, headsetOff = true };

        world.SendStreams(client);
        world.Loop.RunFrames(2);

        var copy = remote.GetAnimationRef!;
        Assert.Equal(AnimatorStateType.SITTING_VR, copy.AnimatorState);
        Assert.Equal((3, 4, 5, 1.7f, true), (copy.customAnimationsParameters.gestureLeftID, copy.customAnimationsParameters.gestureRightID,
            copy.customAnimationsParameters.emoteID, copy.customAnimationsParameters.headHeight, copy.customAnimationsParameters.headsetOff));
        Assert.Equal(1.62f, remote.GetAvatarRef!.AvatarHeight);
        var ik = remote.GetAvatarRef!.GetIKController!;
        // The IK controller's sitting flag follows the streamed animator state: SITTING_VR sets
        // it, and IDLE must clear it again further down.
        Assert.True(ik.IsSitting);

        source.AnimatorState = AnimatorStateType.IDLE;
        world.SendStreams(client);
        world.Loop.RunFrames(2);
        Assert.False(ik.IsSitting);
        Assert.Equal(AnimatorStateType.IDLE, copy.previousAnimation);
    }

    [Fact]
    public void DesktopAnimatorRecord_RoundTrips_AndANonFiniteVelocityKeepsTheLastOne()
    {
        world.LocalPlayer(PlayerTemplates.PlayerVR);
        var (remote, client, writer) = world.RemotePlayer(PlayerTemplates.Player2D, "305", new Vector3(2, 0, 0));
        var source = writer.GetComponentInChildren<AnimationControl>(true)!;
        var moving = MovementStateIds.Hash(MovementStateIds.Moving);
        source.animator2DParams = new AnimatorParams(moving, 0.8f, 0.2f, 3, 1);

        world.SendStreams(client);
        world.Loop.RunFrames(2);

        var copy = remote.GetAnimationRef!;
        Assert.Equal(new AnimatorParams(moving, 0.8f, 0.2f, 3, 1), copy.animator2DParams);
        var anim = remote.GetAvatarRef!.GetAvatarAnim!;
        // The controller follows the rig of the user shown, not that of the viewer: this is a
        // desktop user's copy in a headset user's world.
        Assert.Same(AvatarAnimatorControllers.Desktop, anim.runtimeAnimatorController);
        Assert.Equal(0.8f, anim.GetFloat(AvatarAnimatorControllers.ForwardVelocity));

        // A misbehaving peer's part: state, gestures, head, then a desktop record whose velocity is not a number.
        var stream = NetStream.ForWriting();
        // The values must come in the order and with the types in which the copy reads them, which
        // is why the numbers are a mix of int and float.
        foreach (var value in new object[] { 0, 0, 0, -1, 1.8f, false, moving, float.NaN, 0.5f, 0, 2 })
        {
            stream.SendNext(value);
        }
        copy.OnNetSerializeSafely(new NetStream(stream.ToArray()));

        // NaN is dropped and the earlier 0.8 stays, while the 0.5 next to it replaces 0.2, so each
        // velocity is judged by itself. The last two integers are sent in the opposite order to
        // the constructor's arguments: 0 then 2 on the wire gives 2, 0 here.
        Assert.Equal(new AnimatorParams(moving, 0.8f, 0.5f, 2, 0), copy.animator2DParams);
    }

    [Fact]
    public void ACustomModelWithoutHands_StillCompletes_AndRaisesItsEvents()
    {
        // The local user's own bundle avatar always loads; the download is held so the test hands over the model.
        world.Service.FileGate = new TaskCompletionSource();
        world.Service.Add(15, "7", BundleType.AVATAR, [1, 2, 3]);
        var local = world.LocalPlayer(PlayerTemplates.PlayerVR, AvatarWorld.CustomUrl(15, "7"));
        var slot = local.GetAvatarRef!;
        var shell = Assert.IsType<CustomAvatar>(slot.GetAvatar);
        Assert.True(slot.IsLoading);
        var loaded = 0;
        var initialised = new List<AvatarType>();
        slot.OnAvatarLoaded += () => loaded++;
        slot.OnAvatarInitialized += initialised.Add;
        // Taken before the model is switched, so the test can see what the switch does to this
        // same target.
        var leftTarget = slot.AvatarParts.LeftHand!;
        var model = new Template("Handless", root =>
        {
            var humanoid = HumanoidSkeletonBuilder.Build(root, BuiltInAvatars.All[2]);
            foreach (var hand in new[] { HumanBodyBones.LeftHand, HumanBodyBones.RightHand })
            {
                // The skeleton is built complete and then loses only its hands. They are destroyed
                // at once, so the bones are already missing when the switcher sets the model up.
                EngineObject.DestroyImmediate(humanoid.GetBoneTransform(hand)!.gameObject);
            }
        });

        using var logs = new LogCapture();
        // Does by hand what a finished download would lead to: gives the waiting shell its model.
        shell.SwitcherRef!.TrySwitch(model);
        world.RunSeconds(1f);

        // Distinct allows the initialised event to be raised more than once for the custom kind,
        // whereas the loaded event below must come exactly once.
        Assert.Equal([AvatarType.CUSTOM], initialised.Distinct());
        Assert.True(slot.IsAvatarLoaded);
        Assert.Equal(1, loaded);
        // Put on the controller by the switch; the missing hand leaves it there rather than re-binding it.
        Assert.Equal((Vector3.Zero, Quaternion.Identity), (leftTarget.localPosition, leftTarget.localRotation));
        Assert.Null(GameObject.Find("NewLeftHandParent"));
        Assert.True(shell.IKRef!.IKRoot!.enabled);
        Assert.DoesNotContain(logs.Entries, e => e.Message.Contains("SetUp Components state", StringComparison.Ordinal));
    }

    [Fact]
    public void AHeadsetUsersOwnAvatarHead_IsOnTheLayerTheirCameraSkips_OthersSeeIt()
    {
        var local = world.LocalPlayer(PlayerTemplates.PlayerVR);
        var (remote, _, _) = world.RemotePlayer(PlayerTemplates.PlayerVR, "306", new Vector3(2, 0, 0));

        // Collects the shapes below the head bone, plus those whose name starts with Neck below
        // the head's parent. The name filter is needed because the parent's children include other
        // shapes. A shape found twice does no harm to the checks.
        Renderer[] HeadShapes(PlayerManager player)
        {
            var head = player.GetAvatarRef!.GetBoneTransform(HumanBodyBones.Head)!;
            return [.. head.GetComponentsInChildren<Renderer>(true), .. head.parent!.GetComponentsInChildren<Renderer>(true).Where(r => r.name.StartsWith("Neck", StringComparison.Ordinal))];
        }

        var camera = local.GetCameraRef!.CurrentPlayerCamera!;
        // A camera draws layer n when bit n of its culling mask is set, so a result of 0 means
        // that this camera skips the shape.
        Assert.All(HeadShapes(local), r => Assert.Equal(0, camera.cullingMask & (1 << r.gameObject.layer)));
        // Assert.All passes on an empty list, so this makes sure that neck shapes were really
        // found and checked.
        Assert.Contains(HeadShapes(local), r => r.name.StartsWith("Neck", StringComparison.Ordinal));
        Assert.All(HeadShapes(remote), r => Assert.NotEqual(PlayerPrefabs.OwnHeadLayer, r.gameObject.layer));
        // The body below the neck stays in the own view.
        var chest = local.GetAvatarRef!.GetBoneTransform(HumanBodyBones.Chest)!.GetComponentsInChildren<Renderer>(true)
            .Where(r => r.name.StartsWith("Chest", StringComparison.Ordinal));
        // The opposite of the head check: the bit must be set, so the wearer still sees their own
        // chest when looking down.
        Assert.All(chest, r => Assert.NotEqual(0, camera.cullingMask & (1 << r.gameObject.layer)));
    }
}
