/*
 * Loads the whole main world on a headless loop and works its grabbable objects through simulated
 * controllers. A test places a hand with Hand, sets that side's grip on the shared XrRig, and runs
 * frames so the interactor can take or drop the object; the result is read from the grabbable's
 * Holder, saved attach poses and rigid body. The palm test uses a trigger collider and
 * PalmControls instead of the rig. Loop, rig and world are built afresh for each test case by the
 * constructor, and Dispose clears the process-wide multiplayer client and arguments.
 */
using System.Numerics;
using Quorvale.AndroidPlayer;
using Quorvale.Engine;
using Quorvale.Engine.XR;
using Quorvale.Testing;
using Quorvale.World;

namespace Quorvale.Client.Tests.World;

/// <summary>The grabbable objects of the main world's plaza, taken by hands of the simulated rig, and the palm triggers.</summary>
public sealed class PlazaGrabbableTests : IDisposable
{
    private readonly EngineLoop loop;
    private readonly XrRig rig;

    /// <summary>
    /// The order matters: the loop comes first because the scene is loaded into it and the rig is
    /// one of its services, and the scenes are registered before one is loaded by index. The folder
    /// name carries a new GUID, so no two cases share stored data.
    /// </summary>
    public PlazaGrabbableTests()
    {
        loop = EngineLoop.CreateHeadless();
        ScriptedInputSource.Install();
        DataFolders.Configure(Path.Combine(Path.GetTempPath(), "qv-grab-" + Guid.NewGuid().ToString("N")));
        Preferences.Reload();
        Arguments.LobbySettings.Install(l => l with { LauncherFtpHost = string.Empty });
        WorldScenes.RegisterAll();
        SceneManager.LoadSceneNow(WorldScenes.MainWorldIndex);
        loop.RunFrames(2);
        rig = loop.Service<XrRig>();
    }

    public void Dispose()
    {
        if (Quorvale.Multiplayer.MultiplayerRuntime.Current.HasClient)
        {
            Quorvale.Multiplayer.MultiplayerRuntime.Current.Client.Dispose();
        }
        Quorvale.Startup.ArgumentsContainer.Clear();
    }

    /// <summary>
    /// Searches inactive objects too. Single makes a missing name, or two items with the same name,
    /// fail here rather than later in the test.
    /// </summary>
    private static XROffsetGrabbable Item(string name) =>
        EngineObject.FindObjectsOfType<XROffsetGrabbable>(true).Single(g => g.gameObject.name == name);

    /// <summary>A controller whose grip selects, with a direct interactor on it, standing free in the world.</summary>
    private static (Transform Hand, XRDirectInteractor Grab) Hand(XrHand side, Vector3 position)
    {
        var go = new GameObject(side + " Test Hand");
        go.transform.position = position;
        var controller = go.AddComponent<ActionBasedController>();
        controller.hand = side;
        // The select action reads the grip of the given side, which is why setting rig[side].grip
        // is all a test needs to do to grab or let go.
        controller.selectAction = new InputAction(side + " Test Select", InputActionType.Button, new XrAnalogBinding(side, XrAnalog.Grip));
        var grab = new GameObject(side + " Test Grab");
        // The interactor sits on a child at the controller's own pose (worldPositionStays is
        // false), so moving the returned hand transform carries the interactor and its attach
        // point along.
        grab.transform.SetParent(go.transform, false);
        return (go.transform, grab.AddComponent<XRDirectInteractor>());
    }

    /// <summary>
    /// Passes when the points are less than a millimetre apart by default, which leaves room for
    /// float rounding in the transform chain.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void The_plaza_counter_holds_tagged_rigid_bodies_that_a_hand_takes_by_the_edge_and_lets_fall()
    {
        var items = EngineObject.FindObjectsOfType<XROffsetGrabbable>(true);
        // Both name lists are sorted, so the order of the search does not matter, while a missing,
        // extra or repeated item still fails.
        Assert.Equal(PlazaGrabbables.Items.Select(i => i.Name).Order(), items.Select(i => i.gameObject.name).Order());
        Assert.All(items, i =>
        {
            Assert.Equal("Grabbable", i.gameObject.tag);
            Assert.Equal(PlayerPrefabs.GrabbableLayer, i.gameObject.layer);
            Assert.Same(i.GetComponent<RigidBody>(), i.m_Rb);
            // Resting on the counter, a few steps from the spawn.
            Assert.InRange(i.transform.position.Y, PlazaGrabbables.CounterPosition.Y + PlazaGrabbables.CounterHeight, PlazaGrabbables.CounterPosition.Y + PlazaGrabbables.CounterHeight + 0.2f);
            Assert.InRange(Vector3.Distance(i.transform.position, WorldScenes.MainWorldSpawn), 2f, 8f);
        });

        var bar = Item("Green Bar");
        // Gives the bar time to come to rest before its position is recorded; otherwise settling
        // would look like movement caused by the grab.
        loop.RunFrames(30);
        var start = bar.transform.position;
        // The hand at the bar's right end, 0.15 m from its middle.
        var (hand, grab) = Hand(XrHand.Left, start + new Vector3(0.15f, 0.02f, 0f));
        loop.RunFrames(1);
        rig[XrHand.Left].grip = 1f;
        loop.RunFrames(1);

        Assert.Same(grab, bar.Holder);
        Assert.True(bar.m_Rb!.isKinematic);
        // The hand's attach point went onto the bar's centre of mass, so the bar stays where it was taken.
        Near(start, grab.attachTransform.position);
        Near(start, bar.transform.position);
        // The bar's place in the hand's own space, about (-0.15, -0.02, 0) as the hand is not yet
        // rotated. A rigid hold must keep this value whatever the hand does next.
        var held = hand.InverseTransformPoint(bar.transform.position);

        hand.SetPositionAndRotation(hand.position + new Vector3(0.2f, 0.3f, -0.1f), MathX.Euler(0f, 40f, 0f));
        loop.RunFrames(2);
        Near(hand.TransformPoint(held), bar.transform.position);
        // The absolute value is taken because q and -q are the same rotation. A dot product above
        // 0.9999 allows an error of about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(MathX.Euler(0f, 40f, 0f), bar.transform.rotation)) > 0.9999f);

        rig[XrHand.Left].grip = 0f;
        loop.RunFrames(1);
        Assert.Null(bar.Holder);
        // Letting go must also undo the grab's change to the hand: the saved pose is used up and
        // the attach point is back at its local zero.
        Assert.Empty(bar.m_SavedTransforms);
        Near(Vector3.Zero, grab.attachTransform.localPosition);
        Assert.False(bar.m_Rb.isKinematic);
        // The fall is measured from here, not from the start. The hand raised the bar by 0.3, so
        // it can drop more than 0.1 even if it lands on the counter again.
        var released = bar.transform.position;
        loop.RunFrames(30);
        Assert.True(bar.transform.position.Y < released.Y - 0.1f, "the bar falls once let go");
    }

    [Fact]
    public void Two_hands_taking_it_in_turn_each_keep_and_get_back_their_own_attach_pose()
    {
        var block = Item("Red Block");
        var (_, left) = Hand(XrHand.Left, block.transform.position + new Vector3(-0.05f, 0f, 0f));
        var (_, right) = Hand(XrHand.Right, block.transform.position + new Vector3(0.05f, 0f, 0f));
        // Each hand gets a different attach pose, one shifted and one rotated, so a pose restored
        // to the wrong hand or reset to zero would show at the end.
        left.attachTransform.localPosition = new Vector3(0f, 0f, 0.01f);
        right.attachTransform.localRotation = MathX.Euler(0f, 0f, 30f);

        rig[XrHand.Left].grip = 1f;
        loop.RunFrames(1);
        Assert.Same(left, block.Holder);
        // Saved poses are keyed by interactor, and only the present holder may have an entry. The
        // left grip opens a frame before the right one closes, so the block is never held by both.
        Assert.Equal([left], block.m_SavedTransforms.Keys);
        rig[XrHand.Left].grip = 0f;
        loop.RunFrames(1);
        rig[XrHand.Right].grip = 1f;
        loop.RunFrames(1);
        Assert.Same(right, block.Holder);
        Assert.Equal([right], block.m_SavedTransforms.Keys);
        rig[XrHand.Right].grip = 0f;
        loop.RunFrames(1);

        Near(new Vector3(0f, 0f, 0.01f), left.attachTransform.localPosition);
        Assert.True(MathF.Abs(Quaternion.Dot(MathX.Euler(0f, 0f, 30f), right.attachTransform.localRotation)) > 0.9999f);
        Assert.Empty(block.m_SavedTransforms);
    }

    /// <summary>
    /// The two values are bit masks, and one shared bit is enough. 0b0011 and 0b0010 share bit 1,
    /// so the ball can be taken; 0b1000 and 0b0011 share none, so it cannot.
    /// </summary>
    [Theory]
    [InlineData(0b1000, 0b1000, true)]
    [InlineData(0b1000, 0b0011, false)] // a mask of 3 is not layer 3
    [InlineData(0b0011, 0b0010, true)]
    [InlineData(0b0100, 0b0001, false)]
    [InlineData(~0, ~0, true)]
    public void A_hand_may_take_it_only_where_their_interaction_layers_overlap(int objectLayers, int handLayers, bool selectable)
    {
        var ball = Item("Blue Ball");
        var (_, grab) = Hand(XrHand.Right, ball.transform.position);
        ball.interactionLayers = objectLayers;
        grab.interactionLayers = handLayers;

        Assert.Equal(selectable, ball.IsSelectableBy(grab));
        rig[XrHand.Right].grip = 1f;
        loop.RunFrames(1);
        // The rule is checked a second time through a real grip, so the answer of IsSelectableBy
        // and what the interactor does cannot drift apart.
        Assert.Equal(selectable, ReferenceEquals(grab, ball.Holder));
    }

    [Fact]
    public void A_palm_notes_the_grabbable_inside_snaps_it_and_forgets_it_once_it_has_left()
    {
        using var guard = new LogGuard();
        var block = Item("Red Block");
        var palm = new GameObject("Test Palm") { layer = PlayerPrefabs.PalmLayer };
        // One unit above the block, far outside the palm's 0.06 radius, to show that the palm is
        // not ready before it touches anything.
        palm.transform.position = block.transform.position + new Vector3(0f, 1f, 0f);
        palm.AddComponent<SphereCollider>().isTrigger = true;
        palm.GetComponent<SphereCollider>()!.radius = 0.06f;
        var controls = palm.AddComponent<PalmControls>();
        loop.RunFrames(3);
        Assert.False(controls.readyForGrabbing);

        palm.transform.position = block.transform.position;
        loop.RunFrames(3);
        Assert.True(controls.readyForGrabbing);
        Assert.Same(block.gameObject, controls.currentObjectToGrab);
        // Three frames were run inside the block, yet the message appears once: entering is noted
        // on arrival, not on every frame of contact.
        Assert.Equal(1, guard.Count("insideeeeeeeeeeeeeeeeeeeeee"));

        var world = block.transform.position;
        // A kinematic body is not pulled by gravity, so in the frames below the block moves only
        // where the test puts it.
        block.m_Rb!.isKinematic = true;
        controls.SnapGrabbableAsAChild();
        Assert.Same(palm.transform, block.transform.parent);
        // Snapping changes the parent but must keep the world position, so the block does not jump
        // to the palm's origin.
        Near(world, block.transform.position);
        Assert.Equal(1, guard.Count("TRYING TO SNAP"));
        Assert.Equal(1, guard.Count("NOOOOT NULL"));

        // The block is now the palm's child, but it is moved away in world space, so the palm has
        // to notice the exit although the two are still parent and child.
        block.transform.position += new Vector3(0f, 0f, 1f);
        loop.RunFrames(3);
        Assert.False(controls.readyForGrabbing);
        Assert.Null(controls.currentObjectToGrab);
        Assert.Equal(1, guard.Count("lEAVING"));
        controls.ReleaseGrabbableAsAChild();
        // With nothing noted any more, the release has no object to act on and leaves the block
        // under the palm.
        Assert.Same(palm.transform, block.transform.parent);
    }
}
