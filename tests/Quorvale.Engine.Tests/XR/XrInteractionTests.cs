/*
 * Checks XR input actions, teleporting, grabbing, walking and the key help against a headless
 * loop, with controller poses, sticks and grips written straight into XrRig. Tracked poses,
 * actions and interactors catch up when the loop steps, so the tests set a value, step and then
 * assert. RigFixture builds the floor, the teleport area and the player's rig for the teleport,
 * hand and movement tests, while the other tests build the little they need themselves. Several
 * expected points follow from the fixture's box sizes, so moving a box means working them out
 * again.
 */
using System.Numerics;
using Quorvale.Engine.XR;

namespace Quorvale.Engine.Tests.XR;

public class InputActionTests
{
    private readonly EngineLoop loop = EngineLoop.CreateHeadless();
    private readonly XrRig rig;
    private readonly ScriptedInputSource keys;

    public InputActionTests()
    {
        rig = loop.Service<XrRig>();
        keys = ScriptedInputSource.Install();
    }

    /// <summary>
    /// Writes phase and value in the order they are raised, so a test can compare the whole history
    /// at once.
    /// </summary>
    private static List<string> Record(InputAction action)
    {
        var log = new List<string>();
        action.started += c => log.Add($"started {c.ReadFloat()}");
        action.performed += c => log.Add($"performed {c.ReadFloat()}");
        action.canceled += c => log.Add($"canceled {c.ReadFloat()}");
        return log;
    }

    [Fact]
    public void Button_StartsAndPerformsOnPress_CancelsOnRelease_FromRigOrKey()
    {
        var action = new InputAction("Teleport", InputActionType.Button,
            new XrStickDirectionBinding(XrHand.Right, Vector2.UnitY), new KeyBinding(KeyCode.K));
        var log = Record(action);
        action.Enable();

        // A push of 0.3 is under the press point and raises nothing, while 0.9 is over it.
        rig.Right.stick = new Vector2(0f, 0.3f);
        loop.Step();
        Assert.Empty(log);

        rig.Right.stick = new Vector2(0f, 0.9f);
        loop.Step();
        loop.Step();
        Assert.Equal(["started 0.9", "performed 0.9"], log);
        Assert.True(action.IsPressed());

        // The stick lets go in the same frame as the key goes down. One binding is still pressed,
        // so the action carries on without a cancel or a second start.
        rig.Right.stick = Vector2.Zero;
        keys.Press(KeyCode.K);
        loop.Step();
        Assert.Equal(2, log.Count);

        keys.Release(KeyCode.K);
        loop.Step();
        Assert.Equal(["started 0.9", "performed 0.9", "canceled 0"], log);
        Assert.False(action.IsPressed());
    }

    [Fact]
    public void Value_PerformsOnEveryChange_CancelsAtZero()
    {
        var action = new InputAction("Move", InputActionType.Value, new XrStickBinding(XrHand.Left));
        var phases = new List<InputActionPhase>();
        action.started += c => phases.Add(c.Phase);
        action.performed += c => phases.Add(c.Phase);
        action.canceled += c => phases.Add(c.Phase);
        action.Enable();

        // The first value off zero raises started and performed, the change to 0.4 performed
        // alone, the repeated frame nothing, and the return to zero canceled.
        rig.Left.stick = new Vector2(0.2f, 0f);
        loop.Step();
        rig.Left.stick = new Vector2(0.4f, 0f);
        loop.Step();
        loop.Step();
        rig.Left.stick = Vector2.Zero;
        loop.Step();

        Assert.Equal([InputActionPhase.Started, InputActionPhase.Performed, InputActionPhase.Performed, InputActionPhase.Canceled], phases);
    }

    [Fact]
    public void Disabling_AHeldAction_CancelsIt_AndItReadsZero()
    {
        var action = new InputAction("Grip", InputActionType.Button, new XrAnalogBinding(XrHand.Left, XrAnalog.Grip));
        var log = Record(action);
        action.Enable();
        rig.Left.grip = 1f;
        loop.Step();

        // Cancels at once, without a frame in between. The grip stays at 1, yet the later step
        // adds nothing to started, performed and canceled.
        action.Disable();

        Assert.Equal("canceled 0", log[^1]);
        Assert.Equal(0f, action.ReadFloat());
        loop.Step();
        Assert.Equal(3, log.Count);
    }

    [Fact]
    public void AThrowingListener_DoesNotStopTheOthers()
    {
        var action = new InputAction("A", InputActionType.Button, new XrButtonBinding(XrHand.Right, XrButton.Primary));
        var reached = false;
        // A plain multicast call would end at the first exception, so the action has to call its
        // listeners one by one and catch what they throw. The throwing one is added first for that
        // reason.
        action.performed += _ => throw new InvalidOperationException("boom");
        action.performed += _ => reached = true;
        action.Enable();
        rig.Right.primaryButton = true;
        loop.Step();
        Assert.True(reached);
    }
}

/// <summary>A rig on a floor: origin with head, a right controller holding a teleport ray, and hands with direct interactors.</summary>
public sealed class RigFixture
{
    public RigFixture()
    {
        Loop = EngineLoop.CreateHeadless();
        Rig = Loop.Service<XrRig>();

        // A box 1 high centred at -0.5 puts the floor's surface at y 0.
        var floor = new GameObject("Floor");
        floor.AddComponent<BoxCollider>().size = new Vector3(100f, 1f, 100f);
        floor.transform.position = new Vector3(0f, -0.5f, 0f);

        Area = new GameObject("Teleport Area");
        // Spans x -2 to 2 and z 4 to 8, with its top at y 0.1. The teleport tests aim by these
        // edges.
        Area.transform.position = new Vector3(0f, 0.05f, 6f);
        Area.AddComponent<BoxCollider>().size = new Vector3(4f, 0.1f, 4f);
        TeleportArea = Area.AddComponent<TeleportationArea>();

        Root = new GameObject("Rig");
        Origin = Root.AddComponent<XROrigin>();
        var controller = Root.AddComponent<CharacterController>();
        controller.height = 1.8f;
        // Half the height, so the capsule's foot is at the rig's origin.
        controller.center = new Vector3(0f, 0.9f, 0f);
        Provider = Root.AddComponent<TeleportationProvider>();
        Move = Root.AddComponent<ContinuousMoveProvider>();
        Move.leftHandMoveAction = new InputAction("Move", InputActionType.Value, new XrStickBinding(XrHand.Left));

        var head = new GameObject("Head");
        // Head and hands are children of the rig, so their tracked poses are local to it and move
        // along when it teleports.
        head.transform.SetParent(Root.transform, false);
        head.AddComponent<TrackedPoseDriver>().node = XrNode.Head;
        Origin.Camera = head.transform;
        Move.forwardSource = head.transform;

        RightHand = MakeHand("Right Controller", XrHand.Right, XrNode.RightHand);
        LeftHand = MakeHand("Left Controller", XrHand.Left, XrNode.LeftHand);
        // The ray sits on the controller itself, the direct interactors on child objects with
        // their own names, which the event logs use to tell the hands apart.
        Ray = RightHand.gameObject.AddComponent<XRRayInteractor>();
        RightHand.gameObject.AddComponent<XRInteractorLineVisual>();

        LeftGrab = MakeGrab(LeftHand, "LeftGrab");
        RightGrab = MakeGrab(RightHand, "RightGrab");
    }

    public EngineLoop Loop { get; }
    public XrRig Rig { get; }
    public GameObject Root { get; }
    public GameObject Area { get; }
    public XROrigin Origin { get; }
    public TeleportationArea TeleportArea { get; }
    public TeleportationProvider Provider { get; }
    public ContinuousMoveProvider Move { get; }
    public ActionBasedController RightHand { get; }
    public ActionBasedController LeftHand { get; }
    public XRRayInteractor Ray { get; }
    public XRDirectInteractor LeftGrab { get; }
    public XRDirectInteractor RightGrab { get; }

    private ActionBasedController MakeHand(string name, XrHand hand, XrNode node)
    {
        var go = new GameObject(name);
        go.transform.SetParent(Root.transform, false);
        go.AddComponent<TrackedPoseDriver>().node = node;
        var controller = go.AddComponent<ActionBasedController>();
        controller.hand = hand;
        controller.selectAction = new InputAction(name + " Select", InputActionType.Button, new XrAnalogBinding(hand, XrAnalog.Grip));
        return controller;
    }

    private static XRDirectInteractor MakeGrab(ActionBasedController hand, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(hand.transform, false);
        return go.AddComponent<XRDirectInteractor>();
    }

    /// <summary>Holds the right controller at head height, pointing down at a ground point.</summary>
    public void AimRightAt(Vector3 worldTarget)
    {
        // The hand's place is given in the rig's space, so it is turned into a world point to find
        // the direction, and the resulting world rotation is turned back by the inverse of the
        // rig's. This uses the rig's current transform: after the rig moves, aim again.
        var handWorld = Root.transform.TransformPoint(new Vector3(0.2f, 1.4f, 0.3f));
        Rig.Right.position = new Vector3(0.2f, 1.4f, 0.3f);
        Rig.Right.rotation = Quaternion.Inverse(Root.transform.rotation) * MathX.LookRotation(worldTarget - handWorld);
    }
}

public class TeleportAndGrabTests
{
    private readonly RigFixture f = new();

    [Fact]
    public void TeleportRay_ReleasedOverTheArea_MovesTheRigThere()
    {
        f.RightHand.selectAction = new InputAction("Teleport", InputActionType.Button, new XrStickDirectionBinding(XrHand.Right, Vector2.UnitY));
        f.AimRightAt(new Vector3(0.5f, 0.1f, 6.5f));
        f.Rig.Right.stick = Vector2.UnitY;
        // These frames let the hand take its pose, the ray find the area and the press select it.
        // The jump happens on release, in the next single frame.
        f.Loop.RunFrames(3);
        Assert.Same(f.TeleportArea, f.Ray.firstInteractableSelected);

        f.Rig.Right.stick = Vector2.Zero;
        f.Loop.Step();

        Assert.Equal(1, f.Provider.TeleportCount);
        // The point under the head is what lands on the target, not the rig's origin: x and z as
        // aimed, y on the area's top at 0.1.
        var floor = f.Origin.CameraFloorPosition;
        Assert.Equal(0.5f, floor.X, 2);
        Assert.Equal(6.5f, floor.Z, 2);
        Assert.Equal(0.1f, floor.Y, 2);
        Assert.False(f.Ray.hasSelection);
    }

    [Theory]
    [InlineData(0f, 0f, 15f)] // plain floor beyond the area
    [InlineData(1f, 0f, -3f)] // floor behind
    public void TeleportRay_ReleasedOffTheArea_DoesNothing(float x, float y, float z)
    {
        f.RightHand.selectAction = new InputAction("Teleport", InputActionType.Button, new XrStickDirectionBinding(XrHand.Right, Vector2.UnitY));
        // Z 15 lies past the area's far edge at 8, and z -3 is behind the hand.
        f.AimRightAt(new Vector3(x, y, z));
        f.Rig.Right.stick = Vector2.UnitY;
        f.Loop.RunFrames(3);
        // Taken just before the release, so what gravity did in the first frames does not count as
        // movement.
        var before = f.Root.transform.position;

        f.Rig.Right.stick = Vector2.Zero;
        f.Loop.Step();

        Assert.Equal(0, f.Provider.TeleportCount);
        Assert.Equal(before, f.Root.transform.position);
    }

    [Fact]
    public void TeleportRay_MovedOffTheAreaBeforeRelease_DoesNothing()
    {
        f.RightHand.selectAction = new InputAction("Teleport", InputActionType.Button, new XrStickDirectionBinding(XrHand.Right, Vector2.UnitY));
        f.AimRightAt(new Vector3(0f, 0.1f, 6f));
        f.Rig.Right.stick = Vector2.UnitY;
        f.Loop.RunFrames(3);
        // The area was selected while aimed at, but the release is judged by where the ray points
        // then.
        f.AimRightAt(new Vector3(0f, 0f, 15f));
        f.Loop.RunFrames(2);

        f.Rig.Right.stick = Vector2.Zero;
        f.Loop.Step();

        Assert.Equal(0, f.Provider.TeleportCount);
    }

    private TeleportationArea AreaBox(string name, Vector3 centre, Vector3 size)
    {
        var go = new GameObject(name);
        go.transform.position = centre;
        go.AddComponent<BoxCollider>().size = size;
        return go.AddComponent<TeleportationArea>();
    }

    /// <summary>
    /// The ray is green exactly where letting go lands the player: on any teleport area it points at when released,
    /// even one other than it first selected (a floor of tiles), and never on a face too steep to stand on.
    /// </summary>
    [Theory]
    [InlineData(4.5f, 0.1f, 6.5f, true)] // the next tile
    [InlineData(-4f, 1f, 6f, true)] // the top of a pedestal
    [InlineData(-4f, 0.5f, 5.5f, false)] // the pedestal's side: a wall
    [InlineData(0f, 0.05f, 3.99f, true)] // the first area's rim, just under its top
    [InlineData(0f, 0f, 15f, false)] // plain floor
    public void TeleportRay_GreenWhereTheReleaseLands(float x, float y, float z, bool lands)
    {
        // The tile continues the first area from x 2 to 6 at the same height. The pedestal stands
        // 1 high with its front at z 5.5, facing the hand.
        AreaBox("Next Tile", new Vector3(4f, 0.05f, 6f), new Vector3(4f, 0.1f, 4f));
        AreaBox("Pedestal", new Vector3(-4f, 0.5f, 6f), new Vector3(1f, 1f, 1f));
        f.RightHand.selectAction = new InputAction("Teleport", InputActionType.Button, new XrStickDirectionBinding(XrHand.Right, Vector2.UnitY));
        f.AimRightAt(new Vector3(0f, 0.1f, 6f));
        f.Rig.Right.stick = Vector2.UnitY;
        f.Loop.RunFrames(3);
        // The selection begins on the first area in each case, so a landing elsewhere depends on
        // the hit at release and not on the first selection.
        Assert.Same(f.TeleportArea, f.Ray.firstInteractableSelected);
        // The rim case aims at z 3.99, just before the edge at 4. The ray goes on down and strikes
        // the vertical front at about y 0.046, some 0.05 under the top, and is accepted. The
        // pedestal's side is hit about half a unit under its top and is refused.
        f.AimRightAt(new Vector3(x, y, z));
        f.Loop.RunFrames(2);
        Assert.Equal(lands, XRInteractorLineVisual.IsValidTarget(f.Ray));
        // Read before the release, since the jump moves the hand and with it the ray.
        var aimed = f.Ray.CurrentHit.point;

        f.Rig.Right.stick = Vector2.Zero;
        f.Loop.Step();

        Assert.Equal(lands ? 1 : 0, f.Provider.TeleportCount);
        if (lands)
        {
            // On the spot aimed at, or on the top just above a rim.
            Assert.True(Vector3.Distance(aimed, f.Origin.CameraFloorPosition) < 0.1f, $"aimed at {aimed}, landed at {f.Origin.CameraFloorPosition}");
        }
    }

    [Fact]
    public void DirectInteractor_SelectsWhatTheHandTouches_WhileGripIsHeld()
    {
        var handle = new GameObject("Handle");
        handle.AddComponent<SphereCollider>().radius = 0.1f;
        var interactable = handle.AddComponent<XRSimpleInteractable>();
        var log = new List<string>();
        interactable.selectEntered += a => log.Add("entered " + a.Interactor.name);
        interactable.selectExited += a => log.Add("exited " + a.Interactor.name);

        f.Rig.Left.position = new Vector3(-0.2f, 1.2f, 0.4f);
        // This step applies the tracked pose; before it, the interactor's position is not yet the
        // hand's.
        f.Loop.Step();
        handle.transform.position = f.LeftGrab.transform.position;
        f.Loop.Step();
        Assert.Empty(log);
        Assert.Contains(interactable, f.LeftGrab.interactablesHovered);

        f.Rig.Left.grip = 1f;
        f.Loop.RunFrames(2);
        Assert.Equal(["entered LeftGrab"], log);
        Assert.True(interactable.isSelected);

        f.Rig.Left.grip = 0f;
        f.Loop.Step();
        Assert.Equal(["entered LeftGrab", "exited LeftGrab"], log);
        Assert.DoesNotContain("RightGrab", string.Join(",", log));
    }

    [Fact]
    public void DirectInteractor_DisabledWhileHolding_EndsTheSelection()
    {
        var handle = new GameObject("Handle");
        handle.AddComponent<SphereCollider>().radius = 0.1f;
        var interactable = handle.AddComponent<XRSimpleInteractable>();
        f.Rig.Left.position = new Vector3(-0.2f, 1.2f, 0.4f);
        f.Loop.Step();
        handle.transform.position = f.LeftGrab.transform.position;
        f.Rig.Left.grip = 1f;
        f.Loop.RunFrames(2);
        Assert.True(interactable.isSelected);

        // Ends the selection at once, with no frame in between, so a disabled interactor does not
        // go on holding the handle.
        f.LeftGrab.enabled = false;

        Assert.False(interactable.isSelected);
    }

    [Fact]
    public void DirectInteractor_TouchingATeleportArea_DoesNotTeleport()
    {
        // Puts the hand inside the area's box, whose height runs from 0 to 0.1. Gripping and
        // letting go there must leave the count at 0; jumping is left to the ray.
        f.Rig.Right.position = new Vector3(0.2f, 0.05f, 6f);
        f.Rig.Right.grip = 1f;
        f.Loop.RunFrames(2);
        f.Rig.Right.grip = 0f;
        f.Loop.Step();
        Assert.Equal(0, f.Provider.TeleportCount);
    }

    [Fact]
    public void MoveProvider_WalksAlongTheHeadsYaw_AndFallsUntilGrounded()
    {
        f.Root.transform.position = new Vector3(0f, 2f, 0f);
        f.Rig.Head.rotation = MathX.Euler(0f, 90f, 0f);
        f.Loop.RunFrames(60);
        // The controller rests a skin width above the floor.
        Assert.InRange(f.Root.transform.position.Y, 0f, 0.1f);

        // The head's yaw of 90 turns forward from +Z to +X. Sixty frames of 1/60 s at 2 units a
        // second make 2 units, hence the range around 2 on x and none on z.
        f.Rig.Left.stick = Vector2.UnitY;
        f.Move.moveSpeed = 2f;
        f.Loop.RunFrames(60, 1f / 60f);
        Assert.InRange(f.Root.transform.position.X, 1.8f, 2.1f);
        Assert.Equal(0f, f.Root.transform.position.Z, 1);

        // The stick is still pushed, so it is the disabled provider that explains the standstill.
        f.Move.enabled = false;
        var stopped = f.Root.transform.position;
        f.Loop.RunFrames(10);
        Assert.Equal(stopped, f.Root.transform.position);
    }

    [Fact]
    public void MoveProvider_WithoutGravity_StaysInTheAir()
    {
        f.Root.transform.position = new Vector3(0f, 3f, 0f);
        f.Move.useGravity = false;
        f.Loop.RunFrames(30);
        Assert.Equal(3f, f.Root.transform.position.Y, 3);
    }
}

public class XrHelpOverlayTests
{
    [Fact]
    public void ListsTheToggleThenTheGivenLines_AndTheKeyHidesIt()
    {
        var loop = EngineLoop.CreateHeadless();
        var keys = ScriptedInputSource.Install();
        var help = new GameObject("Help").AddComponent<XrHelpOverlay>();
        help.Lines.AddRange(new DesktopXrDriver().HelpLines());

        var lines = help.ShownLines().ToList();
        Assert.Equal("F1: show or hide these keys", lines[0]);
        Assert.Contains("T: aim teleport, release to jump there (right stick forward)", lines);

        keys.Tap(KeyCode.F1);
        loop.RunFrames(2);
        Assert.False(help.visible);
        // Hiding still leaves one line, so the key that brings the rest back can be found.
        Assert.Equal(["F1: keys"], help.ShownLines());
    }
}

public class GrabInteractableTests
{
    private readonly EngineLoop loop = EngineLoop.CreateHeadless();

    [Fact]
    public void Grabbed_KeepsItsPoseRelativeToTheHand_AndStaysWhereLetGo()
    {
        var rig = loop.Service<XrRig>();
        // No pose driver here, so the test moves the hand by setting its transform.
        var hand = new GameObject("Hand");
        var controller = hand.AddComponent<ActionBasedController>();
        controller.hand = XrHand.Right;
        controller.selectAction = new InputAction("Grip", InputActionType.Button, new XrAnalogBinding(XrHand.Right, XrAnalog.Grip));
        var direct = hand.AddComponent<XRDirectInteractor>();
        direct.reach = 0.3f;
        var item = new GameObject("Item");
        item.transform.position = new Vector3(0.1f, 0f, 0f);
        var box = item.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(0.1f, 0.1f, 0.1f);
        var grab = item.AddComponent<XRGrabInteractable>();
        var events = new List<string>();
        grab.selectEntered += _ => events.Add("grab");
        grab.selectExited += _ => events.Add("release");

        rig.Right.grip = 1f;
        loop.Step();
        Assert.Same(direct, grab.Holder);
        hand.transform.SetPositionAndRotation(new Vector3(0f, 1f, 0f), MathX.Euler(0f, 90f, 0f));
        loop.Step();
        // (0.1, 0, 0) from the hand, turned a quarter right about y, is (0, 0, -0.1).
        Assert.Equal(0f, Vector3.Distance(new Vector3(0f, 1f, -0.1f), item.transform.position), 3);

        rig.Right.grip = 0f;
        // The release takes effect in this step, before the hand moves off. The item then stays
        // where it was although the hand is at (5, 5, 5).
        loop.Step();
        hand.transform.position = new Vector3(5f, 5f, 5f);
        loop.Step();
        Assert.Null(grab.Holder);
        Assert.Equal(0f, Vector3.Distance(new Vector3(0f, 1f, -0.1f), item.transform.position), 3);
        Assert.Equal(["grab", "release"], events);
    }
}
