/*
 * Tests volumes that call listeners when a body moves into or out of them. Volume builds a box at
 * the origin and binds one Recorder to each entry given to it, Mover and Player build the bodies,
 * and MoveInto puts bodies at the origin and runs frames so that the overlap is noticed. A test
 * creates the headless loop first, then builds its objects, moves them, and at the end compares
 * the recorded strings. The last test goes the same way from scene JSON, and one test checks the
 * listener arguments with no volume at all.
 */
using System.Numerics;
using Quorvale.AndroidPlayer;
using Quorvale.Engine;
using Quorvale.Trigger;
using Quorvale.World;

namespace Quorvale.Client.Tests.World;

public class TriggerVolumeTests
{
    /// <summary>A player trigger whose owner and id the test decides.</summary>
    private sealed class TestPlayerTrigger : PlayerTrigger
    {
        /// <summary>
        /// Plain fields behind the two overrides, so a test can set them after AddComponent has
        /// made the component.
        /// </summary>
        public bool Mine;
        public long DatabaseId;

        public override bool IsMy => Mine;

        public override long Id => DatabaseId;
    }

    /// <summary>Records what reaches its listener methods.</summary>
    public sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Kept in order of arrival, so comparing the whole list checks both the order and the
        /// number of calls.
        /// </summary>
        public readonly List<string> Calls = [];

        /// <summary>
        /// A player is written by its id and anything else by its layer number: player 7 gives
        /// "enter 7", a crate on layer 3 gives "enter 3".
        /// </summary>
        public void Entered(TriggerActionArgs args) => Calls.Add("enter " + (args.IsPlayer ? args.Id : args.GetLayer));

        public void Left(TriggerActionArgs args) => Calls.Add("exit " + (args.IsPlayer ? args.Id : args.GetLayer));

        public void Stayed(TriggerActionArgs args) => Calls.Add("stay");
    }

    /// <summary>
    /// Kinematic, so the position that a test writes decides where the body is, not the physics.
    /// </summary>
    private static GameObject Mover(string name, Vector3 at, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = at;
        go.AddComponent<SphereCollider>().radius = 0.3f;
        go.AddComponent<RigidBody>().isKinematic = true;
        return go;
    }

    private static GameObject Player(string name, Vector3 at, bool mine, long id)
    {
        var go = Mover(name, at);
        var trigger = go.AddComponent<TestPlayerTrigger>();
        trigger.Mine = mine;
        trigger.DatabaseId = id;
        return go;
    }

    /// <summary>
    /// The box is 4 wide and centred on the origin, so it reaches 2 to each side, and bodies that
    /// start at 20 or -20 are well outside it.
    /// </summary>
    private static (TriggerAction Action, Recorder Recorder) Volume(params TriggerEvent[] enter)
    {
        var go = new GameObject("Volume");
        go.AddComponent<BoxCollider>().size = new Vector3(4, 4, 4);
        go.GetComponent<BoxCollider>()!.isTrigger = true;
        var action = go.AddComponent<TriggerAction>();
        var recorder = go.AddComponent<Recorder>();
        foreach (var e in enter)
        {
            // Bound as a persistent listener, because an entry that has only run-time listeners
            // does not fire.
            e.Event!.AddPersistentListener(recorder.Entered);
            action.OnTrigerEnterEvents!.Events!.Add(e);
        }
        return (action, recorder);
    }

    /// <summary>
    /// All bodies given in one call are moved before the first frame runs. Use one call for each
    /// body when the order of entering matters.
    /// </summary>
    private static void MoveInto(EngineLoop loop, params GameObject[] movers)
    {
        foreach (var m in movers)
        {
            m.transform.position = Vector3.Zero;
        }
        loop.RunFrames(3);
    }

    /// <summary>
    /// The crate has no player trigger, so the first entry refuses it while the second lets it
    /// through. Both entries share one recorder: exactly one call shows that a refusal neither
    /// stops the next entry nor lets the first one fire.
    /// </summary>
    [Fact]
    public void Events_of_one_volume_each_decide_for_themselves()
    {
        var loop = EngineLoop.CreateHeadless();
        // The first entry wants players; the second takes anything.
        var (_, recorder) = Volume(new TriggerEvent { IsPlayerCheck = true }, new TriggerEvent());
        var crate = Mover("Crate", new Vector3(20, 0, 0), layer: 3);

        MoveInto(loop, crate);

        Assert.Equal(["enter 3"], recorder.Calls);
    }

    /// <summary>
    /// Player 7 is the client's own and enters first, player 9 is remote and follows. The layer
    /// rows still expect ids because the listener sees players even when the entry does not ask for
    /// one. In the last row the condition is 256 and the layer 8, so neither fires.
    /// </summary>
    public static TheoryData<bool, bool, bool, int, int, string[]> Conditions => new()
    {
        // player check, own-player check, layer check, layer condition, mover's layer, expected calls
        { true, true, false, 0, 0, ["enter 7"] },
        { true, false, false, 0, 0, ["enter 7", "enter 9"] },
        // With the player check the layer condition is not consulted.
        { true, false, true, 5, 0, ["enter 7", "enter 9"] },
        { false, false, true, 8, 8, ["enter 7", "enter 9"] },
        { false, false, true, 8, 0, [] },
        // The condition is the layer's number, not the mask bit of that layer.
        { false, false, true, 1 << 8, 8, [] },
    };

    [Theory]
    [MemberData(nameof(Conditions))]
    public void Conditions_filter_who_fires(bool playerCheck, bool myCheck, bool layerCheck, int layerCondition, int moverLayer, string[] expected)
    {
        var loop = EngineLoop.CreateHeadless();
        var (_, recorder) = Volume(new TriggerEvent
        {
            IsPlayerCheck = playerCheck,
            IsMyCheck = myCheck,
            IsHaveLayerCondition = layerCheck,
            LayerCondition = layerCondition,
        });
        var mine = Player("Mine", new Vector3(20, 0, 0), mine: true, id: 7);
        var remote = Player("Remote", new Vector3(-20, 0, 0), mine: false, id: 9);
        // Set before anyone moves, since the condition is compared with the layer when the body
        // enters.
        mine.layer = remote.layer = moverLayer;

        // Two calls fix the order 7, 9 in the expected lists; the second player enters while the
        // first is still inside.
        MoveInto(loop, mine);
        MoveInto(loop, remote);

        Assert.Equal(expected, recorder.Calls);
    }

    /// <summary>
    /// Sends the same crate in twice. The first time only a run-time listener is there and nothing
    /// is called; the second time a persistent one has joined it and both are called once.
    /// </summary>
    [Fact]
    public void Run_time_listeners_alone_never_fire_but_ride_along_with_scene_ones()
    {
        var loop = EngineLoop.CreateHeadless();
        var go = new GameObject("Volume");
        go.AddComponent<SphereCollider>().isTrigger = true;
        go.GetComponent<SphereCollider>()!.radius = 2f;
        var action = go.AddComponent<TriggerAction>();
        var entry = new TriggerEvent();
        action.OnTrigerEnterEvents!.Events!.Add(entry);
        var runtime = new List<TriggerActionArgs>();
        entry.Event!.AddListener(runtime.Add);
        var crate = Mover("Crate", new Vector3(20, 0, 0));

        MoveInto(loop, crate);
        Assert.False(action.OnTrigerEnterEvents.IsHaveListeners());
        Assert.Empty(runtime);

        var bound = new List<TriggerActionArgs>();
        entry.Event.AddPersistentListener(bound.Add);
        // The crate must go out, and frames must run while it is out, or the next move would not
        // count as a new entry.
        crate.transform.position = new Vector3(20, 0, 0);
        loop.RunFrames(2);
        MoveInto(loop, crate);

        Assert.Single(bound);
        Assert.Single(runtime);
        Assert.True(runtime[0] == new TriggerActionArgs(crate));
        // Clearing the run-time listeners keeps what the scene bound.
        entry.Event.RemoveAllListeners();
        Assert.Equal(1, entry.Event.GetPersistentEventCount());
    }

    [Fact]
    public void Args_read_the_object_itself_and_answer_defaults_without_one()
    {
        EngineLoop.CreateHeadless();
        var parent = Player("Player", Vector3.Zero, mine: true, id: 5);
        var child = new GameObject("Hand") { layer = 4 };
        child.transform.SetParent(parent.transform, false);

        var ofChild = new TriggerActionArgs(child);
        // The player trigger sits on the parent, so the hand itself is no player and its id falls
        // back to -1. Only the explicit search through the parents finds the trigger.
        Assert.False(ofChild.IsPlayer);
        Assert.False(ofChild.IsMy);
        Assert.Equal(-1, ofChild.Id);
        Assert.Equal(4, ofChild.GetLayer);
        Assert.NotNull(ofChild.GetComponentInParent<PlayerTrigger>());

        var ofPlayer = new TriggerActionArgs(parent);
        Assert.True(ofPlayer.IsPlayer && ofPlayer.IsMy);
        Assert.Equal(5, ofPlayer.Id);
        Assert.True(ofPlayer.IsName("Player"));
        Assert.False(ofPlayer.IsName("player"));

        // With no object the id is -1, the same as for an object that is no player, so the id
        // alone cannot tell the two apart. The layer can: -10 here, 4 for the hand.
        var none = TriggerActionArgs.NULL;
        Assert.Equal(-10, none.GetLayer);
        Assert.Equal(-1, none.Id);
        Assert.False(none.IsName(string.Empty));
        Assert.Null(none.GetComponent<PlayerTrigger>());
        Assert.Null(none.GetComponentInChildren<PlayerTrigger>());

        // Same object: == at any time, and Equals / GetHashCode agree.
        var again = new TriggerActionArgs(parent);
        Assert.True(ofPlayer == again);
        Assert.True(ofPlayer.Equals(again));
        Assert.Equal(ofPlayer.GetHashCode(), again.GetHashCode());
        Assert.False(ofPlayer.Equals((object)"Player"));
        Assert.True(ofPlayer != ofChild);

        // A destroyed object compares equal to none.
        EngineObject.DestroyImmediate(child);
        // The args were made while the object was alive, so the comparison must look at the
        // object's present state.
        Assert.True(ofChild == TriggerActionArgs.NULL);
    }

    [Fact]
    public void Scene_data_binds_listeners_by_component_and_method_found_on_first_use()
    {
        var loop = EngineLoop.CreateHeadless();
        using var log = new LogCapture();
        // Exit names one method that exists and one that does not, to show that a bad binding
        // leaves the good one beside it working.
        var json = """
            {
              "Name": "Park",
              "Objects": [
                { "Name": "Area", "Shape": "Cube", "Scale": [4, 4, 4],
                  "Trigger": {
                    "Enter": [ { "IsPlayerCheck": true, "IsMyCheck": true,
                                 "Listeners": [ { "Object": "Listeners/Stage", "Component": "Recorder", "Method": "Entered" } ] } ],
                    "Exit": [ { "Listeners": [ { "Object": "Listeners/Stage", "Component": "Recorder", "Method": "Left" },
                                               { "Object": "Listeners/Stage", "Component": "Recorder", "Method": "NoSuchMethod" } ] } ]
                  } }
              ]
            }
            """;
        // The path "Listeners/Stage" leads nowhere at this point, so building must not need the
        // listener; the lookup has to wait for an event.
        new SceneBuilder(SceneBuilder.Parse(json, "park")!).Build();
        // The listener's component comes after the shapes, as code-built parts of a scene do.
        var holder = new GameObject("Listeners");
        var stage = new GameObject("Stage");
        stage.transform.SetParent(holder.transform, false);
        var recorder = stage.AddComponent<Recorder>();

        var area = GameObject.Find("Area")!;
        Assert.True(area.GetComponent<Collider>()!.isTrigger);
        var action = area.GetComponent<TriggerAction>()!;
        // The entry counts as having listeners before any event has run. The JSON gives no stay
        // entries, and that list is present but empty.
        Assert.True(action.OnTrigerEnterEvents!.IsHaveListeners());
        Assert.True(action.OnTrigerStayEvents!.IsEmpty());

        var me = Player("Me", new Vector3(20, 0, 0), mine: true, id: 3);
        MoveInto(loop, me);
        me.transform.position = new Vector3(20, 0, 0);
        loop.RunFrames(2);

        Assert.Equal(["enter 3", "exit 3"], recorder.Calls);
        // The one exit called Left and logged the missing method a single time.
        Assert.Equal(1, log.Count("Trigger listener method not found [Recorder.NoSuchMethod(TriggerActionArgs)]"));
    }
}
