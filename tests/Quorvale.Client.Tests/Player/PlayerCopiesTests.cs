/*
 * Checks how a networked player made from the VR and 2D templates behaves as an owned copy and as
 * another user's copy. A test brings client A and bare client B into one room through PlayerWorld,
 * spawns players, then reads the PlayerManager that results on A's side. Stream tests pose B's
 * writer copy, send its stream and compare what A's copy took from it. Others hand-write stream
 * parts and feed them to MotionControl through the extension at the end. Clients have to be in the
 * room before a player is spawned, and BWriter exists only once B's player does.
 */
using System.Numerics;
using Quorvale.AndroidPlayer;
using Quorvale.AndroidPlayer.Components;
using Quorvale.Engine;
using Quorvale.Engine.XR;
using Quorvale.Movement.Teleport;
using Quorvale.Multiplayer;
using Quorvale.ServerSide.PUN;

namespace Quorvale.Client.Tests.Player;

public sealed class PlayerCopiesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for every test case, so rooms, clients and engine objects are
    /// not shared between cases. The field initialiser runs before the constructor body, which
    /// means the engine loop already exists when the floor is created.
    /// </summary>
    private readonly PlayerWorld world = new();

    public PlayerCopiesTests()
    {
        // The box is 1 high and centred at y = -0.5, so its top lies at y = 0 and players spawned
        // at y = 0.5 have ground beneath them.
        var floor = new GameObject("Floor");
        floor.AddComponent<BoxCollider>().size = new Vector3(200f, 1f, 200f);
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
    }

    public void Dispose() => world.Dispose();

    public static TheoryData<string> Templates => new() { PlayerTemplates.PlayerVR, PlayerTemplates.Player2D };

    private static IEnumerable<Component> LocalOnly(PlayerManager manager) =>
        manager.RemovedComponents.Cast<Component>();

    [Theory]
    [MemberData(nameof(Templates))]
    public void Template_ObservesNoLocalOnlyPart_AndStartsInactive(string template)
    {
        // The Engine prefix is needed because this class's own Templates property hides the engine
        // type of that name.
        var root = Engine.Templates.Get(template).Instantiate();
        var manager = root.GetComponent<PlayerManager>()!;
        var observed = root.GetComponent<NetworkView>()!.ObservedComponents;

        Assert.False(root.activeSelf);
        Assert.Equal(template == PlayerTemplates.PlayerVR ? 2 : 4, manager.LaunchMode);
        // The shooting values lead every player's stream, so the room's authority reads them without the rest.
        Assert.IsType<GunControl>(observed[0]);
        Assert.IsType<PhotonCharacterControllerView>(observed[1]);
        // The last seven parts are counted from the end, so the templates may differ in what lies
        // between these and the two leading parts. The values are read by position, which makes
        // this order part of the stream format.
        Assert.IsType<MotionControl>(observed[^7]);
        Assert.IsType<FlyingControl>(observed[^6]);
        Assert.IsType<ScaleControl>(observed[^5]);
        Assert.IsType<HandControl>(observed[^4]);
        Assert.IsType<AvatarControl>(observed[^3]);
        Assert.IsType<AnimationControl>(observed[^2]);
        Assert.IsType<SittingControl>(observed[^1]);
        // A remote copy loses its local-only parts, so an observed one would leave the reader
        // without a part that the writer still sends. The next check covers parts sitting anywhere
        // beneath a removed object.
        Assert.DoesNotContain(observed, c => LocalOnly(manager).Contains(c));
        Assert.DoesNotContain(observed, c => manager.RemovedObj.Any(o => c.transform.IsChildOf(o.transform)));
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void LocalCopy_KeepsItsLocalParts_RemoteCopyLosesThem(string template)
    {
        world.BothInRoom();
        var local = world.LocalPlayer(template);
        var remote = world.RemotePlayer(template);

        Assert.True(local.IsMy);
        Assert.False(remote.IsMy);
        Assert.True(local.gameObject.activeSelf);
        Assert.True(remote.gameObject.activeSelf);
        // The names combine the nick and the database id that BothInRoom gives the two clients:
        // alice with 101, bob with 202.
        Assert.Equal("Player [alice] [101]", local.name);
        Assert.Equal("Player [bob] [202]", remote.name);
        Assert.Same(local, world.Container.LocalPlayerManager);
        Assert.Contains(remote, world.Container.PlayersOthers);

        // An engine object converts to false once destroyed although the C# reference is not null,
        // so these lists can still be walked on the remote copy to see what was destroyed.
        Assert.All(LocalOnly(local), c => Assert.True(c));
        Assert.All(local.RemovedObj, o => Assert.True(o));
        Assert.All(LocalOnly(remote), c => Assert.False(c));
        Assert.All(remote.RemovedObj, o => Assert.False(o));
        // Passing true includes inactive objects, so a camera that was merely switched off would
        // still be found and fail this.
        Assert.Null(remote.GetComponentInChildren<Camera>(true));
        Assert.NotNull(local.GetComponentInChildren<Camera>(true));

        // Every component knows its manager and is reachable by type on both copies.
        Assert.All(remote.PlayerComponents!, c => Assert.Same(remote, c.ManagerRef));
        Assert.NotNull(remote.GetBodyRef);
        Assert.False(remote.GetCameraRef!.gameObject.activeSelf);
        Assert.True(local.GetCameraRef!.gameObject.activeSelf);
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void RemoteCopy_FollowsTheStream_PartByPartInTemplateOrder(string template)
    {
        world.BothInRoom();
        world.LocalPlayer(template);
        var remote = world.RemotePlayer(template);
        var writer = world.BWriter!.GetComponent<PlayerManager>()!;
        var writerBody = writer.GetComponentInChildren<BodyControl>(true)!;
        var writerMotion = writer.GetComponentInChildren<MotionControl>(true)!;
        // The writer copy was never set up, so it has no launch mode of its own to pick its point by.
        var point = template == PlayerTemplates.PlayerVR ? writerBody.GetXRCameraRigTransformRef! : writerBody.GetBodyTransformRef!;

        // The writer is inactive and does not move by itself; the pose set here is what the next
        // SendBStream carries.
        point.position = new Vector3(4f, 0f, 2f);
        point.rotation = MathX.Euler(0f, 90f, 0f);
        writerMotion.SetTeleportValue(true);
        writerMotion.SetLocomotionValue(0.25f, -0.5f);
        world.SendBStream();
        // A jump this far is taken at once in the next physics step.
        world.Loop.RunFrames(2);

        var remotePoint = remote.GetBodyRef!.GetTransformPoint()!;
        Assert.Equal(new Vector3(4f, 0f, 2f), remotePoint.position);
        Assert.Equal(90f, MathX.ToEuler(remotePoint.rotation).Y, 1);
        var motion = remote.GetMotionRef!;
        Assert.Equal(TeleportStateType.START, motion.TeleportState);
        Assert.Equal(new Vector2(0.25f, -0.5f), motion.LocomotionValue);

        // Later updates are followed smoothly through the character controller.
        point.position = new Vector3(5f, 0f, 2f);
        // One send steps the loop by 1/60 s, so 40 of them give the copy about two thirds of a
        // second to cover the metre from x = 4 to x = 5. The range allows a small remainder but
        // hardly any overshoot.
        for (var i = 0; i < 40; i++)
        {
            world.SendBStream();
        }
        Assert.InRange(remotePoint.position.X, 4.9f, 5.01f);
    }

    /// <summary>
    /// The first three rows spoil the state and the last three keep it at 1 and spoil the vector,
    /// so the two checks are tried separately. 257 is there because cutting it to a byte would turn
    /// it into 1.
    /// </summary>
    [Theory]
    [InlineData(7, 0.1f, 0.1f)]
    [InlineData(-1, 0.1f, 0.1f)]
    [InlineData(257, 0.1f, 0.1f)]
    [InlineData(1, 3f, 0f)]
    [InlineData(1, 0f, float.NaN)]
    [InlineData(1, float.PositiveInfinity, 0f)]
    public void BadMotionValues_KeepTheLastGoodOnes(int state, float x, float y)
    {
        world.BothInRoom();
        var remote = world.RemotePlayer(PlayerTemplates.PlayerVR);
        var writerMotion = world.BWriter!.GetComponentInChildren<MotionControl>(true)!;
        // Good values go first and differ from a fresh copy's IDLE and zero, so keeping them can
        // be told apart from falling back to the defaults.
        writerMotion.SetTeleportValue(false);
        writerMotion.SetLocomotionValue(0.5f, 0.5f);
        world.SendBStream();
        var motion = remote.GetMotionRef!;
        Assert.Equal(TeleportStateType.END, motion.TeleportState);

        // Writes the raw values as a misbehaving peer would.
        var stream = Net.NetStream.ForWriting();
        stream.SendNext(state);
        stream.SendNext(new Vector2(x, y));
        motion.OnNetSerializeSafely(new Net.NetStream(stream.ToArray()));

        Assert.Equal(TeleportStateType.END, motion.TeleportState);
        Assert.Equal(new Vector2(0.5f, 0.5f), motion.LocomotionValue);
    }

    [Fact]
    public void MotionPart_IsTheTeleportStateThenTheLocomotionValueAsOne2DVector()
    {
        world.BothInRoom();
        var remote = world.RemotePlayer(PlayerTemplates.PlayerVR);
        var writerMotion = world.BWriter!.GetComponentInChildren<MotionControl>(true)!;
        writerMotion.SetTeleportValue(true);
        writerMotion.SetLocomotionValue(0.25f, -0.75f);

        var written = Net.NetStream.ForWriting();
        // Serialised straight into a local stream and not sent, so the remote copy still has its
        // starting values when the malformed part is read below.
        writerMotion.OnNetSerialize(written, default);
        Assert.Equal(2, written.Count);
        var read = new Net.NetStream(written.ToArray());
        Assert.Equal((int)TeleportStateType.START, read.ReceiveNext());
        Assert.Equal(new Vector2(0.25f, -0.75f), read.ReceiveNext());

        // The two-float layout is not a locomotion value: the last good one stays.
        var motion = remote.GetMotionRef!;
        var twoFloats = Net.NetStream.ForWriting();
        twoFloats.SendNext((int)TeleportStateType.END);
        twoFloats.SendNext(0.5f);
        twoFloats.SendNext(0.5f);
        motion.OnNetSerializeSafely(new Net.NetStream(twoFloats.ToArray()));
        // The part began with a readable END, yet the state is still IDLE: a part with a bad
        // vector must not be applied by halves.
        Assert.Equal(TeleportStateType.IDLE, motion.TeleportState);
        Assert.Equal(Vector2.Zero, motion.LocomotionValue);
    }

    [Fact]
    public void ObservingMasterClient_RegistersPlayersButShowsNone()
    {
        world.BothInRoom();
        // The room has to be marked as the main one before any player is spawned, because the
        // copies are already shown or hidden when LocalPlayer and RemotePlayer return.
        var control = new GameObject("Connection").AddComponent<PhotonMultiplayerControl>();
        control.enabled = false;
        control.IsOverwriteVRConfig = true;
        control.VRConfig = new Quorvale.Startup.ClientVRConfig(null, new Quorvale.Startup.PUNConfig(new Quorvale.Startup.RoomConfig(PlayerWorld.RoomName, "2.0", true, 20), "eu", Quorvale.Startup.ConnectionProtocolType.Udp));
        // Marks the current room as the main one; A is already in it, so the join itself is refused.
        control.TryConnectToRoom(null);
        Assert.True(PhotonMultiplayerControl.IsMainRoom);
        Assert.True(world.A.IsMasterClient);

        var local = world.LocalPlayer(PlayerTemplates.PlayerVR);
        var remote = world.RemotePlayer(PlayerTemplates.Player2D);

        Assert.True(local.IsMC);
        Assert.False(local.gameObject.activeSelf);
        Assert.False(remote.gameObject.activeSelf);
        Assert.Same(local, world.Container.LocalPlayerManager);
        Assert.Contains(remote, world.Container.PlayersOthers);
        // Still set up: the remote copy lost its local-only parts.
        Assert.All(remote.RemovedObj, o => Assert.False(o));
    }

    [Fact]
    public void DestroyedRemoteCopy_LeavesTheContainer_AndItsComponentsAreDisconnected()
    {
        world.BothInRoom();
        var remote = world.RemotePlayer(PlayerTemplates.Player2D);
        var probe = new GameObject("Probe");
        probe.transform.SetParent(remote.transform, false);
        var recorder = probe.AddComponent<DisconnectRecorder>();
        // The probe was added after the copy was set up, so the manager has to gather its
        // components again before it can notify the recorder.
        remote.FindComponents(false);

        // Single holds because A spawns no player here, leaving B's own as the only view. The
        // removal reaches A over the network, hence the wait.
        Assert.True(world.B.Destroy(world.B.Views.Single()));
        world.WaitUntil(() => world.Container.PlayersOthers.Count == 0, "the copy to go");

        Assert.False(remote);
        Assert.Equal(1, recorder.Disconnects);
    }

    [Fact]
    public void LocalVrPlayer_TeleportsOntoATeleportArea_WithTheRightStick()
    {
        var area = new GameObject("Area");
        // The box is 0.1 high around y = 0.05, so its top is at y = 0.1, and it spans z = 4 to 8.
        // The target below is the centre of that top face.
        area.transform.position = new Vector3(0f, 0.05f, 6f);
        area.AddComponent<BoxCollider>().size = new Vector3(4f, 0.1f, 4f);
        area.AddComponent<TeleportationArea>();
        world.BothInRoom();
        var local = world.LocalPlayer(PlayerTemplates.PlayerVR);
        world.Loop.RunFrames(30);
        var rig = local.GetBodyRef!.GetXRCameraRigTransformRef!;
        Assert.Equal(0f, rig.position.Z, 1);

        // Aim the right hand down at the area's centre and push the stick forward (the desktop's T key).
        var handLocal = new Vector3(0.2f, 1.35f, 0.4f);
        var target = new Vector3(0f, 0.1f, 6f);
        world.Rig.Right.position = handLocal;
        // The hand's pose is relative to the rig while the direction is worked out in world space;
        // the two agree because the rig is spawned unturned. With the rig at the origin the
        // direction is (-0.2, -1.25, 5.6), slightly down and mostly forward.
        world.Rig.Right.rotation = MathX.LookRotation(target - rig.TransformPoint(handLocal));
        world.Rig.Right.stick = Vector2.UnitY;
        world.Loop.RunFrames(3);
        var ray = local.GetComponentInChildren<XRRayInteractor>()!;
        Assert.True(ray.enabled);
        Assert.True(ray.hasSelection);

        // Letting go of the stick completes the teleport: the rig must then stand at the area's
        // centre, z = 6, with the ray switched off again.
        world.Rig.Right.stick = Vector2.Zero;
        world.Loop.RunFrames(3);

        Assert.Equal(6f, rig.position.Z, 1);
        Assert.False(ray.enabled);
        var controller = ray.GetComponent<ActionBasedController>()!;
        Assert.Equal("RightHand Controller Select", controller.selectAction!.Name);
    }

    /// <summary>
    /// Counts the calls so the test can demand exactly one; a flag would hide a repeated
    /// disconnect.
    /// </summary>
    private sealed class DisconnectRecorder : ComponentBase
    {
        public int Disconnects { get; private set; }

        public override void OnDisconnect() => Disconnects++;
    }
}

internal static class StreamTestExtensions
{
    /// <summary>Reads a stream part as the room client does: a format error drops the rest of the packet.</summary>
    public static void OnNetSerializeSafely(this ComponentBase component, Net.NetStream stream)
    {
        // Only a format error is swallowed; any other exception still fails the test. Whatever the
        // component stored before the throw remains, so callers can check that nothing was half
        // applied.
        try
        {
            component.OnNetSerialize(stream, default);
        }
        catch (Net.StreamFormatException)
        {
        }
    }
}
