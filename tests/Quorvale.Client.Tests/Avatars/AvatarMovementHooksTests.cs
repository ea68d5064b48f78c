/*
 * Drives a headset player in a simulated world and reads the avatar's solver, grounder and foot
 * bones to see what each movement event did to them. Local makes the own player and waits until
 * its avatar has a solver. Tests then work the rig's hands, grip and stick, or call the hooks
 * directly, and advance time with Frames or RunSeconds. For other users, values are streamed to
 * their copies. The constructor lays a floor whose top is at y = 0, the level the standing tests
 * measure against.
 */
using System.Numerics;
using Quorvale.AndroidPlayer;
using Quorvale.AndroidPlayer.Components;
using Quorvale.Client.Tests.Movement;
using Quorvale.Client.Tests.Player;
using Quorvale.Engine;
using Quorvale.Engine.XR;
using Quorvale.Multiplayer;
using Quorvale.Settings;

namespace Quorvale.Client.Tests.Avatars;

/// <summary>The headset rig's climbing, teleports and scaling reach the worn avatar through the slot.</summary>
public sealed class AvatarMovementHooksTests : IDisposable
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Declared before the world and disposed after it, so the data folder is there for the whole
    /// life of the world's objects.
    /// </summary>
    private readonly TestDataFolder data = new("hooks");
    private readonly AvatarWorld world = new();

    public AvatarMovementHooksTests()
    {
        // The box is 1 m thick and centred at y = -0.5, which puts its top face at y = 0.
        DesktopFixture.Box(new Vector3(0f, -0.5f, 0f), new Vector3(200f, 1f, 200f), "Floor");
        // Hands at rest in front of the body, as the desktop rig holds them.
        Rig.Left.position = new Vector3(-0.2f, 1.35f, 0.4f);
        Rig.Right.position = new Vector3(0.2f, 1.35f, 0.4f);
    }

    public void Dispose()
    {
        world.Dispose();
        data.Dispose();
    }

    private XrRig Rig => world.Loop.Service<XrRig>();

    /// <summary>
    /// The half second gives the avatar time to appear and get its solver. The assertion stops a
    /// test here if that did not happen, before a later line fails on a null solver.
    /// </summary>
    private PlayerManager Local()
    {
        var player = world.LocalPlayer(PlayerTemplates.PlayerVR);
        world.RunSeconds(0.5f);
        Assert.NotNull(player.GetAvatarRef!.GetAvatarIKRoot);
        return player;
    }

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            world.Pump();
        }
    }

    /// <summary>
    /// Needs an avatar with an IK controller and a grounder in the slot; without them it throws
    /// instead of returning false.
    /// </summary>
    private static bool GroundOn(AvatarControl slot) => slot.GetIKController!.GrounderRoot!.enabled;

    /// <summary>
    /// Letting go plants the feet again only when full body tracking is off. When it is on, they
    /// stay free after the climb.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void GrabbingAHandleLiftsTheFeetAndLettingGoPlantsThemUnlessBodyTrackersDrive(bool fullBodyTracking, bool plantedAfter)
    {
        var player = Local();
        var slot = player.GetAvatarRef!;
        var ik = slot.GetAvatarIKRoot!;
        var hand = player.GetComponentsInChildren<XRDirectInteractor>().First(d => d.name == Climber.LeftHandName).transform.position;
        // Built around the place where the left interactor is now. The centre is 0.1 m ahead and
        // the box 0.2 m deep, so its near face lies at the hand and the grip has something to take
        // hold of.
        var handle = DesktopFixture.Box(hand + new Vector3(0f, 0f, 0.1f), new Vector3(0.2f, 0.1f, 0.2f), "Handle");
        handle.gameObject.AddComponent<ClimbInteractable>();
        Assert.True(ik.solver.plantFeet);

        Rig.Left.grip = 1f;
        Frames(3);
        Assert.NotNull(Climber.climbingHand);
        Assert.False(ik.solver.plantFeet);
        Assert.False(GroundOn(slot));

        // Set in the middle of the climb, so the outcome depends on the value at release. The grab
        // lifts the feet in both rows.
        slot.IsFBTEnabled = fullBodyTracking;
        Rig.Left.grip = 0f;
        Frames(3);
        Assert.Null(Climber.climbingHand);
        Assert.Equal(plantedAfter, ik.solver.plantFeet);
        Assert.Equal(plantedAfter, GroundOn(slot));
    }

    [Fact]
    public void ARayTeleportOntoAnAreaHoldsTheSolverWhileTheRigMovesAndLetsItGoAfter()
    {
        var player = Local();
        var slot = player.GetAvatarRef!;
        var controller = slot.GetIKController!;
        var provider = player.GetComponent<TeleportationProvider>()!;
        // Each entry records the flags at the moment of the event. By the time the test can look,
        // the teleport is over and the solver is on again.
        var seen = new List<string>();
        // Listeners added now run after the slot's own.
        provider.teleporting += _ => seen.Add($"teleporting {controller.IsTeleporting} {controller.IKRoot!.enabled}");
        provider.teleported += _ => seen.Add($"teleported {controller.IsTeleporting}");
        var pad = DesktopFixture.Box(new Vector3(0f, 0.01f, 4f), new Vector3(3f, 0.02f, 3f), "Pad");
        pad.gameObject.AddComponent<TeleportationArea>();

        // The right hand points down ahead at the pad while the teleport button (stick forward) is held, then lets go.
        Rig.Right.rotation = MathX.Euler(20f, 0f, 0f);
        Rig.Right.stick = new Vector2(0f, 1f);
        world.RunSeconds(0.2f);
        Rig.Right.stick = Vector2.Zero;
        world.RunSeconds(0.2f);

        // The pad is centred at z = 4 and 3 m deep, so a landing on it lies between 2.5 and 5.5.
        Assert.InRange(player.transform.position.Z, 2.5f, 5.5f);
        Assert.Equal(["teleporting True False", "teleported False"], seen);
        Assert.True(controller.IKRoot!.enabled);
    }

    /// <summary>
    /// Replaces the static settings with a fresh set that has scaling switched on and the given
    /// height. It runs before the player is made, so the player starts with these values.
    /// </summary>
    private void ScaleSettings(float height)
    {
        SettingsControl.Reset();
        var go = new GameObject("Settings");
        // The object stays inactive until ValidationContainer is set, so the component does not
        // start up without its rules.
        go.SetActive(false);
        go.AddComponent<SettingsControl>().ValidationContainer = SettingsControl.LoadRules();
        go.SetActive(true);
        SettingsControl.ChangeSetting(new SettingValueData(SettingType.ENABLE_SCALE, true));
        SettingsControl.ChangeSetting(new SettingValueData(SettingType.REAL_HEIGHT, height));
    }

    [Fact]
    public void AScaleChangeReachesTheWornAvatarOnBothCopies()
    {
        ScaleSettings(1.8f);
        var player = Local();
        var (remote, client, _) = world.RemotePlayer(PlayerTemplates.PlayerVR, "306", new Vector3(2f, 0f, 0f));
        // For a height of 1.8 this is 1.5 / 1.62, about 0.926. The foot distance of 0.3 then
        // becomes about 0.278 and the minimum head height of 0.8 about 0.741.
        var expected = 1.5f / (1.8f * 0.9f);
        var solver = player.GetAvatarRef!.GetAvatarIKRoot!.solver;
        Assert.Equal(0.3f * expected, solver.locomotion.footDistance, 4);
        Assert.Equal(0.8f * expected, solver.spine.minHeadHeight, 4);

        // Pausing (driving, a custom avatar's set-up) puts the avatar back at scale 1.
        player.GetScaleRef!.ChangeStateOfEnableScale(false);
        Assert.Equal(0.3f, solver.locomotion.footDistance, 4);

        // Another user's streamed scale reaches the avatar their copy wears here.
        var stream = Net.NetStream.ForWriting();
        stream.SendNext(1.25f);
        remote.GetScaleRef!.OnNetSerializeSafely(new Net.NetStream(stream.ToArray()));
        Frames(1);
        var remoteSolver = remote.GetAvatarRef!.GetAvatarIKRoot!.solver;
        Assert.Equal(0.3f * 1.25f, remoteSolver.locomotion.footDistance, 4);
        Assert.Equal(0.8f * 1.25f, remoteSolver.spine.minHeadHeight, 4);
        Assert.NotNull(client);
    }

    [Fact]
    public void WithoutAnAvatarTheHooksDoNothing()
    {
        var player = Local();
        var slot = player.GetAvatarRef!;
        // Takes the avatar away while the player and slot live on. Each hook called below must
        // then return without throwing.
        slot.OnDisconnect();
        Assert.Null(slot.GetAvatar);
        slot.OnClimbStart();
        slot.OnClimbStopped();
        slot.Teleporting();
        slot.Teleported();
        slot.ChangeScale(2f);
        // A real teleport, unlike the direct calls above, also has to move the player, which it
        // must still do with no avatar in the slot.
        player.GetComponent<TeleportationProvider>()!.QueueTeleportRequest(new TeleportRequest(new Vector3(0f, 0f, 3f), Quaternion.Identity));
        Frames(2);
        Assert.Equal(3f, player.transform.position.Z, 2);
    }

    /// <summary>
    /// The foot bone sits at the ankle, so the ankle height is subtracted to get the sole; a result
    /// of 0 means standing on the floor. The lower foot counts, so one sunk into the floor is not
    /// hidden by the other.
    /// </summary>
    private static float LowestSole(PlayerManager player)
    {
        var slot = player.GetAvatarRef!;
        var ankle = Quorvale.Avatars.BuiltIn.HumanoidSkeletonBuilder.AnkleHeight;
        return MathF.Min(slot.GetBoneTransform(HumanBodyBones.LeftFoot)!.position.Y, slot.GetBoneTransform(HumanBodyBones.RightFoot)!.position.Y) - ankle;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    public void TheOwnAvatarStandsOnTheFloorWithTheDefaultRig(float dropFrom)
    {
        var player = Local();
        player.transform.position = new Vector3(0f, dropFrom, 0f);
        // The position was set directly on the transform, so physics has to be brought up to date
        // before the next frames test the player against the floor.
        Physics.SyncTransforms();
        // Falling 1.5 m takes about 0.55 s at 9.81 m/s², so two seconds leave time to land and
        // settle.
        world.RunSeconds(2f);
        Assert.InRange(player.transform.position.Y, -0.01f, 0.1f);
        Assert.InRange(LowestSole(player), -0.04f, 0.04f);
    }

    [Fact]
    public void AnotherUsersAvatarStandsOnTheFloorOnceTheirHeightArrives()
    {
        Local();
        var (remote, client, writer) = world.RemotePlayer(PlayerTemplates.PlayerVR, "306", new Vector3(2f, 0f, 0f));
        // The copy first stands with no height (the avatar hangs from the head), then the real one arrives.
        world.RunSeconds(0.5f);
        // Set on the other user's own slot; the copy on this side learns it from the streams sent
        // in the loop below.
        writer.GetComponentInChildren<AvatarControl>(true)!.AvatarHeight = 1.7f;
        for (var i = 0; i < 60; i++)
        {
            world.SendStreams(client);
            world.Pump();
        }
        // Compared exactly, since a float travels through the stream unchanged.
        Assert.Equal(1.7f, remote.GetAvatarRef!.AvatarHeight);
        Assert.InRange(LowestSole(remote), -0.04f, 0.04f);
    }
}
