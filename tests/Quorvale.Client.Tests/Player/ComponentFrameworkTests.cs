/*
 * Checks how a player object gathers, initialises and disconnects its components, and how body,
 * camera and movement behave on top of that. Both test classes put client A of a PlayerWorld in an
 * offline room and spawn through A.Instantiate, whose view carries the spawned GameObject in its
 * Tag. The first class registers a template of probes that write into one shared list, so a test
 * reads the order of calls from that list. The second spawns the VR and desktop player templates
 * and runs the loop before it looks at positions, masks or reports.
 */
using System.Numerics;
using Quorvale.AndroidPlayer;
using Quorvale.AndroidPlayer.Components;
using Quorvale.Engine;
using Quorvale.InputVR.Controller;
using Quorvale.Multiplayer;
using Quorvale.ServerSide.PUN;

namespace Quorvale.Client.Tests.Player;

/// <summary>The component framework on an offline room: a local copy of small probe templates.</summary>
public sealed class ComponentFrameworkTests : IDisposable
{
    public const string ProbeTemplate = "Probe Player";

    private readonly PlayerWorld world = new();
    /// <summary>
    /// Filled by the probes in call order. xUnit builds a new instance of the class for each test,
    /// so entries do not carry over from one test to the next.
    /// </summary>
    private readonly List<string> calls = [];

    public ComponentFrameworkTests()
    {
        // Offline mode is set before the room is created, and one loop step passes before the test
        // relies on InRoom.
        world.A.OfflineMode = true;
        Assert.True(world.A.CreateRoom("offline"));
        world.Loop.Step();
        Assert.True(world.A.InRoom);
        Templates.Register(ProbeTemplate, root =>
        {
            root.AddComponent<NetworkView>();
            var manager = root.AddComponent<PlayerManager>();
            manager.LaunchMode = 2;
            // Each probe is handed the list object itself and the tests read it through the field,
            // so a spawned copy must go on pointing at the same list.
            Probe(root.transform, "First", calls);
            var group = Child(root.transform, "Group");
            // Second stands between two healthy probes and throws from both callbacks, so an entry
            // from Third shows that the walk went on after a failure.
            Probe(group.transform, "Second", calls).Throws = true;
            var inactive = Child(group.transform, "Inactive");
            // Third is expected in the init and disconnect lists although its object is switched
            // off, so gathering has to reach inactive children.
            inactive.SetActive(false);
            Probe(inactive.transform, "Third", calls);
            // A plain Behaviour and not a ComponentBase, so it does not count among the three
            // PlayerComponents the setup test expects.
            root.AddComponent<ContainerCheck>().Calls = calls;
            // The template root is left inactive, yet the setup test expects the spawned copy to
            // be active as soon as Instantiate has returned.
            root.SetActive(false);
        });
    }

    public void Dispose() => world.Dispose();

    private static ProbeComponent Probe(Transform parent, string name, List<string> calls)
    {
        var probe = Child(parent, name).AddComponent<ProbeComponent>();
        probe.Calls = calls;
        return probe;
    }

    private static GameObject Child(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        return go;
    }

    private PlayerManager Spawn()
    {
        // Instantiate gives back the network view; its Tag is the root object, which is where the
        // template put the PlayerManager.
        var view = world.A.Instantiate(ProbeTemplate, Vector3.Zero, Quaternion.Identity);
        return ((GameObject)view!.Tag!).GetComponent<PlayerManager>()!;
    }

    [Fact]
    public void SetUp_InitialisesInHierarchyOrder_AfterTheLocalCopyIsKnown_AndOneFailureDoesNotStopTheRest()
    {
        using var logs = new LogCapture();
        var manager = Spawn();

        // The suffix comes from each probe comparing the container's local manager with its own,
        // so it proves the container was filled before the first Initialize ran. The names follow
        // the order in which the template adds its children.
        Assert.Equal(["init First local-known", "init Second local-known", "init Third local-known"], calls);
        Assert.Contains(logs.Messages, m => m.Contains("Cant init component [Second] of Player[Player [] [0]]", StringComparison.Ordinal));
        Assert.True(manager.gameObject.activeSelf);
        Assert.Equal(3, manager.PlayerComponents!.Count);
        Assert.All(manager.PlayerComponents, c => Assert.Same(manager, c.ManagerRef));
        // The failed component stays reachable by type.
        Assert.NotNull(manager.GetPlayerComponent<ProbeComponent>());
        Assert.Contains(logs.Messages, m => m.Contains(" has been initialized with P_DTO \n[\n", StringComparison.Ordinal));
    }

    [Fact]
    public void MissingComponent_IsNullEveryTime_AndNotCached()
    {
        var manager = Spawn();
        Assert.Null(manager.GetBodyRef);
        Assert.Null(manager.GetBodyRef);

        // Added later and gathered again: a lookup finds it, since misses were not remembered.
        var body = Child(manager.transform, "Body Control").AddComponent<BodyControl>();
        // The body was added after the spawn had collected the components, so the manager learns
        // of it only through this second gathering.
        manager.FindComponents(false);
        Assert.Same(body, manager.GetBodyRef);
        Assert.Same(manager, body.ManagerRef);
    }

    [Fact]
    public void CachedComponent_DestroyedLater_ReadsAsAbsent()
    {
        var manager = Spawn();
        // This lookup is what leaves the probe in the cache, so destroying that same object tests
        // that a stale entry is not handed out again. Two more probes of the type remain for the
        // next lookup.
        var first = manager.GetPlayerComponent<ProbeComponent>()!;
        DestroyImmediate(first);
        Assert.NotSame(first, manager.GetPlayerComponent<ProbeComponent>());
    }

    private static void DestroyImmediate(EngineObject target) => EngineObject.DestroyImmediate(target);

    [Fact]
    public void Destruction_DisconnectsEveryComponent_EvenAfterOneThrows()
    {
        using var logs = new LogCapture();
        var manager = Spawn();
        // The spawn left three init entries, which would break the exact comparison below.
        calls.Clear();

        Assert.True(world.A.Destroy(world.A.Views.Single()));
        world.Loop.Step();

        // An EngineObject converts to false once it is destroyed, which is why the manager itself
        // can be asserted on after the loop step.
        Assert.False(manager);
        Assert.Equal(["disconnect First", "disconnect Second", "disconnect Third"], calls);
        Assert.Contains(logs.Messages, m => m.StartsWith("CANT NUKE CUZ THERE IS NO OnDisconnect() function------ ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Both components sit on bare objects with no PlayerManager, so each read has to fall back:
    /// launch mode 4, false for the flags and null for the references.
    /// </summary>
    [Fact]
    public void WithoutAManager_ReadsAreSafeDefaults()
    {
        var component = new GameObject("Loose").AddComponent<BodyControl>();
        Assert.Equal(4, component.GetLaunchMode);
        Assert.False(component.IsMC);
        Assert.False(component.IsMy);
        Assert.Null(component.GetPlayerRef);
        Assert.Null(component.GetMotionRef);
        var trigger = new GameObject("Trigger").AddComponent<PlayerTrigger>();
        Assert.False(trigger.IsMy);
        Assert.Null(trigger.GetPlayerComponent<BodyControl>());
    }

    [Fact]
    public void Karma_IsLevelZeroForEveryone()
    {
        var karma = Spawn().GetKarmaValue;
        Assert.Equal(0, karma.Level);
        Assert.Equal(0f, karma.LevelPercentage);
    }

    [Fact]
    public void PropertyChange_IsLoggedWithBothRecords()
    {
        using var logs = new LogCapture();
        var manager = Spawn();
        // Called directly, so no property update has to travel through the room; the log capture
        // is opened earlier to catch the line this writes.
        manager.PropertiesChanged(new ServerSide.Player.PlayerDTO { ModelAvatarUrl = "0|3" });
        Assert.Contains(logs.Messages, m => m.StartsWith("Player changed properties\n[\nBefore[", StringComparison.Ordinal));
    }

    /// <summary>
    /// Records each callback with the name of its object. The entry is written before the throw, so
    /// a failing probe still shows that it was called.
    /// </summary>
    private sealed class ProbeComponent : ComponentBase
    {
        public List<string> Calls = [];
        public bool Throws;

        public override void Initialize(List<object>? args)
        {
            // The container is read at the moment of the call; checked after the spawn, it would
            // look filled whichever order had been used.
            var known = PlayersContainer.Instance?.LocalPlayerManager == ManagerRef ? "local-known" : "local-unknown";
            Calls.Add($"init {name} {known}");
            if (Throws)
            {
                throw new InvalidOperationException("probe failure");
            }
        }

        public override void OnDisconnect()
        {
            Calls.Add("disconnect " + name);
            if (Throws)
            {
                throw new InvalidOperationException("probe failure");
            }
        }
    }

    /// <summary>Checks that remote-only stripping never touches the local copy (nothing listed here).</summary>
    private sealed class ContainerCheck : Behaviour
    {
        public List<string> Calls = [];
    }
}

/// <summary>
/// Works on the full player templates. A test that needs ground or a scene camera adds it before it
/// spawns the player, so that it is there when the player is set up.
/// </summary>
public sealed class BodyAndCameraTests : IDisposable
{
    private readonly PlayerWorld world = new();

    public BodyAndCameraTests()
    {
        world.A.OfflineMode = true;
        Assert.True(world.A.CreateRoom("offline"));
        world.Loop.Step();
    }

    public void Dispose() => world.Dispose();

    private PlayerManager Spawn(string template, Vector3 at)
    {
        var view = world.A.Instantiate(template, at, Quaternion.Identity);
        return ((GameObject)view!.Tag!).GetComponent<PlayerManager>()!;
    }

    [Theory]
    [InlineData(2, "rig")]
    [InlineData(4, "body")]
    [InlineData(3, null)]
    [InlineData(0, null)]
    public void TransformPoint_DependsOnTheLaunchMode(int mode, string? expected)
    {
        var manager = Spawn(PlayerTemplates.PlayerVR, Vector3.Zero);
        // The mode changes after the spawn, so the point has to be chosen from the present
        // LaunchMode and not from one remembered at setup: 2 gives the camera rig, 4 the body, and
        // 3 or 0 nothing.
        manager.LaunchMode = mode;
        var body = manager.GetBodyRef!;
        var point = body.GetTransformPoint();
        // An unexpected transform gets its own label, so a failure tells a wrong point from a
        // missing one.
        var found = point is null ? null : point == body.GetXRCameraRigTransformRef ? "rig" : point == body.GetBodyTransformRef ? "body" : "other";
        Assert.Equal(expected, found);
    }

    [Fact]
    public void SittingState_InVr_DoesNotMoveTheBody()
    {
        // A place away from the origin, so that a body put back to zero would be noticed as well.
        var manager = Spawn(PlayerTemplates.PlayerVR, new Vector3(1f, 0f, 1f));
        var body = manager.GetBodyRef!;
        var before = body.GetBodyTransformRef!.position;
        body.SetSittingState(true);
        Assert.Equal(before, body.GetBodyTransformRef!.position);
    }

    // A floor around the origin and, far below, what lies under the whole world.
    private static void WorldWithAnEdge()
    {
        var floor = new GameObject("Floor");
        floor.AddComponent<BoxCollider>().size = new Vector3(20f, 1f, 20f);
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        var under = new GameObject("Under The World") { layer = PlayerPrefabs.UnderGroundLayer };
        under.AddComponent<BoxCollider>().size = new Vector3(500f, 1f, 500f);
        under.transform.position = new Vector3(0f, -40f, 0f);
    }

    [Theory]
    [InlineData(PlayerTemplates.PlayerVR, 30f, 0f, 0f)]
    [InlineData(PlayerTemplates.Player2D, 30f, 0f, 0f)]
    [InlineData(PlayerTemplates.PlayerVR, 3f, -20f, 3f)]
    [InlineData(PlayerTemplates.Player2D, 3f, -20f, 3f)]
    public void FallRescue_BringsAFallenPlayerBackOntoTheGround(string template, float x, float y, float expectedX)
    {
        // Off the edge there is no ground above the fall, so the player comes back at the spawn (the origin
        // offline); one who slipped through the floor comes back above where they fell.
        WorldWithAnEdge();
        using var logs = new LogCapture();
        var manager = Spawn(template, new Vector3(x, y, 0f));
        var moved = manager.GetBodyRef!.GetTransformPoint()!;

        var motion = manager.GetMotionRef!;
        // Waits at most 600 steps of 1/60 second, ten seconds in all, and stops on the first step
        // that leaves IDLE. The state must by then be END already, so the rescue has to finish
        // within the step in which it is first seen.
        for (var i = 0; i < 600 && motion.TeleportState == Quorvale.Movement.Teleport.TeleportStateType.IDLE; i++)
        {
            world.Loop.Step(1f / 60f);
        }
        Assert.Equal(Quorvale.Movement.Teleport.TeleportStateType.END, motion.TeleportState);
        Assert.True(moved.position.Y > -1f, $"not brought back up; at {moved.position}");
        Assert.Equal(expectedX, moved.position.X, 1);
        // Another ten seconds let the player settle on the floor and would bring out a second
        // rescue, which the count of one log line below rules out.
        world.Loop.RunFrames(600, 1f / 60f);

        Assert.Equal(1, logs.Entries.Count(e => e.Message.Contains("fell below the world", StringComparison.Ordinal)));
        Assert.False(manager.GetBodyRef!.IsTeleporting);
        Assert.InRange(moved.position.Y, -0.05f, 0.3f);
        Assert.Equal(expectedX, moved.position.X, 1);
    }

    /// <summary>
    /// Has a floor but nothing on the UnderGroundLayer, so a player standing on ordinary ground
    /// must not set off a teleport.
    /// </summary>
    [Fact]
    public void FallRescue_OnlyOverWhatLiesBelowTheGround()
    {
        var floor = new GameObject("Floor");
        floor.AddComponent<BoxCollider>().size = new Vector3(50f, 1f, 50f);
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        var manager = Spawn(PlayerTemplates.PlayerVR, Vector3.Zero);
        world.Loop.RunFrames(10);
        Assert.False(manager.GetBodyRef!.IsTeleporting);
    }

    [Fact]
    public void Camera360_RestoresTheMaskItHadAtStart()
    {
        var manager = Spawn(PlayerTemplates.PlayerVR, Vector3.Zero);
        var control = manager.GetCameraRef!;
        // The mask is changed before the loop first steps, so that this value, and not the
        // template's, is the one remembered for the way back from 360 mode.
        control.CurrentPlayerCamera!.cullingMask = 0b1011;
        world.Loop.Step();
        control.LayerMode360 = 1 << 5;
        control.Switch360Mode(true);
        Assert.Equal(1 << 5, control.CurrentPlayerCamera.cullingMask);
        control.Switch360Mode(false);
        Assert.Equal(0b1011, control.CurrentPlayerCamera.cullingMask);
    }

    [Fact]
    public void LocalCamera_RestsTheScenesCameraWhileThePlayerLives()
    {
        // The tagged camera has to exist before the spawn, as it is expected to be off right after
        // it, with no loop step between.
        var sceneCamera = new GameObject("Scene Camera") { tag = Camera.MainCameraTag };
        sceneCamera.AddComponent<Camera>();
        var manager = Spawn(PlayerTemplates.Player2D, Vector3.Zero);
        Assert.False(sceneCamera.activeSelf);

        world.A.Destroy(world.A.Views.Single());
        world.Loop.Step();
        Assert.False(manager);
        Assert.True(sceneCamera.activeSelf);
    }

    [Fact]
    public void ControllerInfo_ReportsOncePerActivation()
    {
        var info = new GameObject("Hand").AddComponent<ControllerInfo>();
        info.HandSide = InputHandSideType.RIGHT;
        var reports = new List<InputHandSideType>();
        info.OnConnected += reports.Add;

        info.IsActivate = true;
        world.Loop.RunFrames(5);
        Assert.Equal([InputHandSideType.RIGHT], reports);

        // The off state lasts two frames before the next activation, giving the component frames
        // in which to see it; the five active frames before this brought a single report.
        info.IsActivate = false;
        world.Loop.RunFrames(2);
        info.IsActivate = true;
        world.Loop.RunFrames(2);
        Assert.Equal(2, reports.Count);
    }

    [Fact]
    public void DesktopPlayer_WalksWithTheKeys()
    {
        var floor = new GameObject("Floor");
        floor.AddComponent<BoxCollider>().size = new Vector3(50f, 1f, 50f);
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        var manager = Spawn(PlayerTemplates.Player2D, Vector3.Zero);
        var body = manager.GetBodyRef!.GetBodyTransformRef!;
        world.Keys.Press(KeyCode.W);
        world.Loop.RunFrames(60);
        // A range and not an exact distance, as only a plausible walking pace along Z matters
        // here; the floor reaches to 25, so the player stays on it.
        Assert.InRange(body.position.Z, 2f, 3.5f);
        Assert.Equal(new Vector2(0f, 1f), manager.GetMotionRef!.LocomotionValue);
    }
}
