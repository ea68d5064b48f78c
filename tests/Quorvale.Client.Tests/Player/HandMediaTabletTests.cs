/*
 * Tests the hands, media and tablet parts of a player in a room that two clients share. The finger
 * tests write ten floats to a stream and read them back, either through the remote copy of client
 * B's player or from a stream built by hand with bad items. The media tests follow a start that
 * throws and the exit that undoes it. The tablet tests register a FakeTablet template before they
 * spawn players, then read from its records what the player's tablet control asked of it.
 */
using Quorvale.AndroidPlayer;
using Quorvale.AndroidPlayer.Components;
using Quorvale.Avatars;
using Quorvale.Engine;
using Quorvale.InputVR.Controller;
using Quorvale.Multiplayer;
using Quorvale.Net;
using Quorvale.Tablet;
using Quorvale.Tablet.Tab;

namespace Quorvale.Client.Tests.Player;

public sealed class HandMediaTabletTests : IDisposable
{
    /// <summary>
    /// Five values for each hand in the order index, middle, ring, little, thumb, so slots 4 and 9
    /// are the thumbs. The values all differ, so a swapped finger or hand would show, and only a
    /// thumb is given a negative one.
    /// </summary>
    private static readonly float[] LeftThenRight = [0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f, 0.7f, 0.8f, 0.9f, -0.5f];

    private readonly PlayerWorld world = new();

    public void Dispose() => world.Dispose();

    private static void SetFingers(HandControl hand, float[] values)
    {
        hand.ChangeVelocits(InputHandSideType.LEFT, values[0], values[1], values[2], values[3], values[4]);
        hand.ChangeVelocits(InputHandSideType.RIGHT, values[5], values[6], values[7], values[8], values[9]);
    }

    /// <summary>
    /// Reads through the indexer in the same order that SetFingers writes, so the result can be
    /// compared with LeftThenRight directly.
    /// </summary>
    private static float[] Fingers(HandControl hand) =>
    [
        .. new[] { InputHandSideType.LEFT, InputHandSideType.RIGHT }.SelectMany(side =>
            new[] { FingerType.Index, FingerType.Middle, FingerType.Ring, FingerType.Little, FingerType.Thumb }.Select(f => hand[side, f])),
    ];

    /// <summary>
    /// Builds what a peer might send, item by item. Each item keeps its own type, so an int among
    /// the floats arrives as an int, and the written bytes are wrapped again as a stream for
    /// reading.
    /// </summary>
    private static NetStream RawHandPart(params object[] items)
    {
        var stream = NetStream.ForWriting();
        foreach (var item in items)
        {
            stream.SendNext(item);
        }
        return new NetStream(stream.ToArray());
    }

    [Theory]
    [InlineData(PlayerTemplates.PlayerVR)]
    [InlineData(PlayerTemplates.Player2D)]
    public void FingerValues_ReachTheRemoteCopy_AsTenFloatsLeftHandFirst(string template)
    {
        world.BothInRoom();
        var remote = world.RemotePlayer(template);
        var writer = world.BWriter!.GetComponentInChildren<HandControl>(true)!;
        SetFingers(writer, LeftThenRight);

        // The part is first written straight to a stream, which fixes its layout: ten floats, with
        // nothing left over once they are read. Only then does the same writer's state travel to
        // the remote copy.
        var part = NetStream.ForWriting();
        writer.OnNetSerialize(part, default);
        var read = new NetStream(part.ToArray());
        Assert.Equal(LeftThenRight, Enumerable.Range(0, 10).Select(_ => read.ReceiveNext()).Cast<float>());
        Assert.Equal(0, read.Count);

        world.SendBStream();
        Assert.Equal(LeftThenRight, Fingers(remote.GetHandRef!));
        Assert.Same(remote.GetHandRef, remote.GetBodyRef!.GetHandRef);
    }

    /// <summary>
    /// Slot, value sent and whether it is taken. Fingers accept 0 to 1 with both ends included, so
    /// 1.01 and -0.01 fail while 1 and 0 pass; a thumb goes down to -1, so -1.5 fails.
    /// </summary>
    public static TheoryData<int, float, bool> FingerCases => new()
    {
        { 0, float.NaN, false },
        { 3, float.PositiveInfinity, false },
        { 6, 1.01f, false },
        { 2, -0.01f, false },
        { 9, -1.5f, false },
        { 4, -1f, true }, // a thumb may bend back
        { 8, 1f, true },
        { 5, 0f, true },
    };

    [Theory]
    [MemberData(nameof(FingerCases))]
    public void PeerFingerValues_OutOfRangeOrNotFinite_KeepTheLastGoodOne(int slot, float value, bool accepted)
    {
        var hand = new GameObject("Hand").AddComponent<HandControl>();
        SetFingers(hand, LeftThenRight);
        // Halving gives each slot a new valid value, so a slot that was kept can be told from one
        // that was updated. With 1.01 in slot 6, for example, the right middle finger stays at 0.7
        // while slot 0 goes from 0.1 to 0.05.
        var next = LeftThenRight.Select(v => v / 2f).ToArray();
        next[slot] = value;

        // A stream made for reading turns the same OnNetSerialize into the receiving side.
        hand.OnNetSerialize(RawHandPart([.. next.Cast<object>()]), default);

        var expected = LeftThenRight.Select(v => v / 2f).ToArray();
        expected[slot] = accepted ? value : LeftThenRight[slot];
        Assert.Equal(expected, Fingers(hand));
    }

    [Fact]
    public void PeerFingerPart_WithAnItemThatIsNoFloat_OrTooShort_TakesNothing()
    {
        var hand = new GameObject("Hand").AddComponent<HandControl>();
        SetFingers(hand, LeftThenRight);

        // The int 1 stands in slot 3, after three valid zeros. As those zeros must not be applied
        // either, the whole part has to be read before any finger is stored; the short part below
        // asks for the same.
        Assert.Throws<StreamFormatException>(() => hand.OnNetSerialize(RawHandPart(0f, 0f, 0f, 1, 0f, 0f, 0f, 0f, 0f, 0f), default));
        Assert.Throws<StreamFormatException>(() => hand.OnNetSerialize(RawHandPart(0f, 0f, 0f), default));
        Assert.Equal(LeftThenRight, Fingers(hand));
    }

    /// <summary>
    /// Hands 0 and 3 are neither left nor right; hands 1 and 2 come with finger numbers outside the
    /// five. Writing is ignored without an exception, and reading gives 0.
    /// </summary>
    [Theory]
    [InlineData(0, FingerType.Index)]
    [InlineData(3, FingerType.Thumb)]
    [InlineData(1, (FingerType)5)]
    [InlineData(2, (FingerType)(-1))]
    public void Indexer_OtherHandsOrFingers_ReadZeroAndTakeNothing(int hand, FingerType finger)
    {
        var control = new GameObject("Hand").AddComponent<HandControl>();
        SetFingers(control, LeftThenRight);

        control[(InputHandSideType)hand, finger] = 0.9f;

        Assert.Equal(0f, control[(InputHandSideType)hand, finger]);
        Assert.Equal(LeftThenRight, Fingers(control));
    }

    [Fact]
    public void DesktopMedia_PlayFailsNotImplemented_TheCallerGoesOn_AndTheExitKeyGivesEverythingBack()
    {
        world.BothInRoom();
        var local = world.LocalPlayer(PlayerTemplates.Player2D);
        world.Loop.RunFrames(2);
        var media = local.GetMediaRef!;
        var camera = local.GetCameraRef!;
        camera.LayerMode360 = 1 << 20;
        // Taken before the start, as playing replaces the mask with LayerMode360 and the exit has
        // to bring this one back.
        var defaultLayers = camera.CurrentPlayerCamera!.cullingMask;
        Assert.True(media.isActiveAndEnabled);
        var stops = 0;
        var screen = new MediaScreenProbe();

        screen.Start(media, () => stops++);

        // The exception comes after PlayMedia has changed the state: media counts as playing,
        // walking and jumping are off, turning still works and the camera shows the 360 layer
        // alone.
        Assert.IsType<NotImplementedException>(screen.Failure);
        Assert.True(media.IsPlayMedia);
        var mover = local.GetComponentInChildren<Quorvale.Movement.Simulator.CustomCharacterController>(true)!;
        Assert.Equal((false, false, true), (mover.isCanMove, mover.isCanJump, mover.isCanRotate));
        Assert.Equal(1 << 20, camera.CurrentPlayerCamera.cullingMask);
        // A second start while playing changes nothing and does not fail.
        media.PlayMedia(() => stops += 100);

        // The key is held for one frame and released for another. The stop callback given to the
        // first start must run once; the one that adds 100 was refused, so a total of 1 proves
        // both.
        world.Keys.Press(KeyCode.Escape);
        world.Loop.RunFrames(1);
        world.Keys.Release(KeyCode.Escape);
        world.Loop.RunFrames(1);

        Assert.Equal(1, stops);
        Assert.False(media.IsPlayMedia);
        Assert.Equal((true, true, true), (mover.isCanMove, mover.isCanJump, mover.isCanRotate));
        Assert.Equal(defaultLayers, camera.CurrentPlayerCamera.cullingMask);
        // Not playing: leaving again does nothing.
        media.ExitFromMedia();
        Assert.Equal(1, stops);
    }

    /// <summary>
    /// Media needs a player that is both local and on the desktop, and each player here misses one
    /// half: the local one is in VR, the other is a remote copy.
    /// </summary>
    [Fact]
    public void Media_IsOnlyForTheLocalDesktopUser_ThePointers360ModeFailsElsewhere()
    {
        world.BothInRoom();
        var local = world.LocalPlayer(PlayerTemplates.PlayerVR);
        var remote = world.RemotePlayer(PlayerTemplates.Player2D);
        world.Loop.RunFrames(2);

        Assert.False(local.GetMediaRef!.gameObject.activeSelf);
        Assert.False(remote.GetMediaRef!.gameObject.activeSelf);
        Assert.Throws<NotImplementedException>(() => local.GetMediaRef.SwitchLaserTo360Mode(true));
        // On a remote copy the same call has to return quietly; an exception here would fail the
        // test.
        remote.GetMediaRef.SwitchLaserTo360Mode(true);
    }

    [Fact]
    public void LocalVrTablet_StartsClosedAtItsPoint_FalseToggles_TrueOpens_AndGoesWithThePlayer()
    {
        // The template must be registered before the player is spawned, because the control
        // already holds its tablet when LocalPlayer returns.
        Templates.Register(PlayerPrefabs.TabletTemplate, root => root.AddComponent<FakeTablet>());
        world.BothInRoom();
        var local = world.LocalPlayer(PlayerTemplates.PlayerVR);
        var control = local.GetTabletRef!;
        var tablet = (FakeTablet)control.Tablet!;

        Assert.Same(local, tablet.Player);
        // Setup itself makes one call with false, which closes the tablet at its point; that call
        // is the first entry in the list of four checked further down.
        Assert.Equal([(false, control.TabletPoint)], tablet.Activations);
        Assert.False(tablet.gameObject.activeSelf);

        // False flips the present state and true opens whatever the state is. From closed, the
        // calls false, true, false therefore give open, open, closed, and the tablet receives
        // true, true, false.
        control.ActivateTablet(false);
        Assert.True(control.TabletIsActivate);
        control.ActivateTablet(true);
        Assert.True(control.TabletIsActivate);
        control.ActivateTablet(false);
        Assert.False(control.TabletIsActivate);
        Assert.Equal([false, true, true, false], tablet.Activations.Select(a => a.Active));

        // The left hand's primary button (X on the desktop) toggles it too.
        world.Rig.Left.primaryButton = true;
        world.Loop.RunFrames(1);
        world.Rig.Left.primaryButton = false;
        world.Loop.RunFrames(1);
        Assert.True(control.TabletIsActivate);
        control.ActivateTablet(false);

        Assert.Contains(control, local.GetScaleRef!.VisualScalers);
        control.ChangeScale(1.25f);
        Assert.Equal(new System.Numerics.Vector3(1.25f), tablet.transform.localScale);
        control.ActivateTabByType(TabType.MAP);
        Assert.Equal([TabType.MAP], tablet.Opened);
        Assert.Same(tablet, control.GetTabByType<FakeTablet>(TabType.CAMERA));
        Assert.Null(control.GetTabByType<FakeTablet>(TabType.HOME));
        Assert.Equal("camera settings", control.GetSettingsOfTabByType<string>(TabType.CAMERA));

        // Only the player's object is destroyed; the tablet has to go with it by the end of the
        // next loop step.
        Engine.EngineObject.DestroyImmediate(local.gameObject);
        world.Loop.Step();
        Assert.False(tablet);
    }

    [Fact]
    public void Tablet_NoneForRemoteCopiesOrTheDesktop_AndCallsWithoutOneDoNothing()
    {
        Templates.Register(PlayerPrefabs.TabletTemplate, root => root.AddComponent<FakeTablet>());
        world.BothInRoom();
        var local = world.LocalPlayer(PlayerTemplates.Player2D);
        var remote = world.RemotePlayer(PlayerTemplates.PlayerVR);

        Assert.Empty(Engine.EngineObject.FindObjectsOfType<FakeTablet>(true));
        // One control belongs to a local desktop player and the other to a remote VR copy. Neither
        // has a tablet, so the calls must pass without an exception and leave TabletIsActivate
        // false.
        foreach (var control in new[] { local.GetTabletRef!, remote.GetTabletRef! })
        {
            Assert.False(control.gameObject.activeSelf);
            control.ActivateTablet(true);
            control.Switch360Mode(true);
            control.ActivateTabByType(TabType.HOME);
            control.ChangeScale(2f);
            Assert.Null(control.GetTabByType(TabType.CAMERA));
            Assert.False(control.TabletIsActivate);
        }
    }

    [Fact]
    public void ObservingMasterClient_SwitchesVoiceTabletAndMediaOff()
    {
        Templates.Register(PlayerPrefabs.TabletTemplate, root => root.AddComponent<FakeTablet>());
        world.BothInRoom();
        var control = new GameObject("Connection").AddComponent<ServerSide.PUN.PhotonMultiplayerControl>();
        control.enabled = false;
        control.IsOverwriteVRConfig = true;
        // The config names the room that both clients are already in, and connecting has to make
        // it the main room before the players are spawned, since their parts are switched on or
        // off during setup.
        control.VRConfig = new Quorvale.Startup.ClientVRConfig(null, new Quorvale.Startup.PUNConfig(new Quorvale.Startup.RoomConfig(PlayerWorld.RoomName, "2.0", true, 20), "eu", Quorvale.Startup.ConnectionProtocolType.Udp));
        control.TryConnectToRoom(null);
        Assert.True(ServerSide.PUN.PhotonMultiplayerControl.IsMainRoom);

        var local = world.LocalPlayer(PlayerTemplates.PlayerVR);
        var remote = world.RemotePlayer(PlayerTemplates.Player2D);

        // The remote copy is checked along with the local player, as IsMC reads true on both. The
        // local one is in VR and would otherwise have a tablet.
        foreach (var player in new[] { local, remote })
        {
            Assert.True(player.IsMC);
            Assert.False(player.GetVoiceRef!.gameObject.activeSelf);
            Assert.False(player.GetVoiceRef.SpeakerRef!.gameObject.activeSelf);
            Assert.False(player.GetTabletRef!.gameObject.activeSelf);
            Assert.False(player.GetMediaRef!.gameObject.activeSelf);
        }
        Assert.Empty(Engine.EngineObject.FindObjectsOfType<FakeTablet>(true));
    }

    /// <summary>A media screen as the parcels will have: it starts the player's media and carries on when that fails.</summary>
    private sealed class MediaScreenProbe
    {
        public Exception? Failure { get; private set; }

        public void Start(MediaControl media, Action stop)
        {
            try
            {
                media.PlayMedia(stop);
            }
            catch (NotImplementedException ex)
            {
                // Only this exception is caught, so any other failure of PlayMedia would still
                // break the test.
                Failure = ex;
            }
        }
    }

    /// <summary>
    /// Keeps a record of what the control asks of it. Activate also switches its own object, so
    /// activeSelf agrees with the last entry.
    /// </summary>
    private sealed class FakeTablet : Behaviour, IPlayerTablet
    {
        public PlayerManager? Player { get; private set; }

        public List<(bool Active, Transform? Point)> Activations { get; } = [];

        public List<TabType> Opened { get; } = [];

        public void Init(PlayerManager player) => Player = player;

        public void Activate(bool active, Transform? point)
        {
            Activations.Add((active, point));
            gameObject.SetActive(active);
        }

        public void Switch360Mode(bool on)
        {
        }

        /// <summary>
        /// Answers for CAMERA alone, which lets a test check both a tab that is found and one that
        /// is missing.
        /// </summary>
        public Behaviour? GetTabByType(TabType type) => type == TabType.CAMERA ? this : null;

        public object? GetSettingsOfTabByType(TabType type) => type == TabType.CAMERA ? "camera settings" : null;

        public void OpenTab(TabType type) => Opened.Add(type);
    }
}
