/*
 * Plays scripted controller input to the headset player and checks climbing, interaction
 * permissions, ray teleport and the tablet button. Tests set grip, trigger, stick or button values
 * on the rig, run frames so the components can react, and then read the result from Climber,
 * InteractionControl or the motion state. Climber.climbingHand is static, so it reflects whichever
 * player climbs, not one instance. The permission tests also cover the desktop player and remote
 * copies, and the tablet test builds its own loop instead of using HeadsetFixture.
 */
using System.Numerics;
using Quorvale.AndroidPlayer;
using Quorvale.AndroidPlayer.Components;
using Quorvale.Engine;
using Quorvale.Engine.XR;
using Quorvale.InputVR.Controller;
using Quorvale.InteractionMapping;
using Quorvale.Multiplayer;

namespace Quorvale.Client.Tests.Movement;

public class ClimbingTests
{
    /// <summary>A handle just in front of a point (a resting hand), clear of the body.</summary>
    private static ClimbInteractable HandleAt(Vector3 position, string name = "Handle")
    {
        // The box is 0.2 deep and its centre lies 0.1 ahead, so its near face passes through the
        // given point and the rest extends away from the body.
        var box = DesktopFixture.Box(position + new Vector3(0f, 0f, 0.1f), new Vector3(0.2f, 0.1f, 0.2f), name);
        return box.gameObject.AddComponent<ClimbInteractable>();
    }

    /// <summary>
    /// Finds the grab interactor by object name and throws if there is none. The position is a
    /// snapshot, so handles have to be placed before the hand moves.
    /// </summary>
    private static Vector3 HandWorld(HeadsetFixture f, XrHand hand) =>
        f.Player.GetComponentsInChildren<XRDirectInteractor>().First(d => d.name == (hand == XrHand.Left ? "LeftGrab" : "RightGrab")).transform.position;

    [Fact]
    public void GrippingAHandleAndPullingDownLiftsTheBodyWithLocomotionOff()
    {
        using var f = new HeadsetFixture();
        var handle = HandleAt(HandWorld(f, XrHand.Left));
        var start = f.Origin.position;
        f.Rig.Left.grip = 1f;
        // Two frames pass before the checks, so the grip can reach the interactor and the climber
        // can act on the selection.
        f.Frame();
        f.Frame();
        Assert.NotNull(Climber.climbingHand);
        Assert.Equal("LeftGrab", Climber.climbingHand!.name);
        Assert.True(handle.isSelected);
        Assert.False(f.Provider.enabled);

        // Still: the body stays put, in the air or not.
        f.Run(0.5f);
        // A free fall of 0.5 s would cover more than a metre under normal gravity, so the 2 cm
        // limit shows that the held body does not drop.
        Assert.True(Vector3.Distance(start, f.Origin.position) < 0.02f, $"{start} {f.Origin.position}");

        // Pull the hand down 0.5 m in tracking space: the body rises as much.
        var hand = f.Rig.Left.position;
        // The pull is spread over 50 frames of 1 cm because the climb follows the hand's velocity.
        // Each position is computed from the starting one, so rounding does not add up.
        for (var i = 1; i <= 50; i++)
        {
            f.Rig.Left.position = hand - new Vector3(0f, 0.01f * i, 0f);
            f.Frame();
        }
        f.Run(0.1f);
        Assert.InRange(f.Origin.position.Y - start.Y, 0.4f, 0.6f);

        f.Rig.Left.grip = 0f;
        f.Frame();
        f.Frame();
        Assert.Null(Climber.climbingHand);
        Assert.True(f.Provider.enabled);
        f.Run(1.5f);
        // With the handle released and locomotion back on, the body falls the half metre and ends
        // at its starting height.
        Assert.InRange(f.Origin.position.Y, start.Y - 0.05f, start.Y + 0.05f);
    }

    [Fact]
    public void TheSecondHandTakesOverAndOnlyTheHoldingHandEndsTheClimb()
    {
        using var f = new HeadsetFixture();
        HandleAt(HandWorld(f, XrHand.Left), "Left Handle");
        HandleAt(HandWorld(f, XrHand.Right), "Right Handle");
        f.Rig.Left.grip = 1f;
        f.Frame();
        f.Frame();
        Assert.Equal("LeftGrab", Climber.climbingHand!.name);
        // The left hand is still gripping: the newest grab takes over the climb without the older
        // one being released.
        f.Rig.Right.grip = 1f;
        f.Frame();
        f.Frame();
        Assert.Equal("RightGrab", Climber.climbingHand!.name);
        // Letting go with the first hand keeps climbing on the second.
        f.Rig.Left.grip = 0f;
        f.Frame();
        f.Frame();
        Assert.Equal("RightGrab", Climber.climbingHand!.name);
        f.Rig.Right.grip = 0f;
        f.Frame();
        f.Frame();
        Assert.Null(Climber.climbingHand);
    }

    [Fact]
    public void ARaySelectDoesNotClimbAndRemoteCopiesHaveNoClimber()
    {
        using var f = new HeadsetFixture();
        var handle = HandleAt(new Vector3(0f, 1.5f, 3f));
        var rayObject = new GameObject("Ray Hand");
        rayObject.transform.position = new Vector3(0f, 1.5f, 0f);
        var controller = rayObject.AddComponent<ActionBasedController>();
        // This hand selects with the trigger, so the test can fire the ray without closing the
        // grip that the grab hands use.
        controller.selectAction = new InputAction("Ray Select", InputActionType.Button, new XrAnalogBinding(XrHand.Left, XrAnalog.Trigger));
        rayObject.AddComponent<XRRayInteractor>();
        f.Rig.Left.trigger = 1f;
        f.Run(0.1f);
        // The handle really is selected, so the missing climbing hand below is due to the kind of
        // interactor and not to a ray that missed.
        Assert.True(handle.isSelected);
        Assert.Null(Climber.climbingHand);

        var remote = f.World.RemotePlayer(PlayerTemplates.PlayerVR);
        f.Run(0.1f);
        // The search includes inactive objects, so null means the component is absent, not just
        // switched off. The same search on the local player shows that it can find one.
        Assert.Null(remote.GetComponentInChildren<Climber>(true));
        Assert.NotNull(f.Player.GetComponentInChildren<Climber>(true));
    }

    [Fact]
    public void TheClimbStepIsTheReversedHandVelocityTurnedIntoTheWorld()
    {
        // Traced: (0, -1, 2) times 0.02 s is (0, -0.02, 0.04), reversed (0, 0.02, -0.04). The 90
        // degree yaw turns +Z into +X, so the -0.04 ends up on X.
        var step = Climber.ClimbStep(new Vector3(0f, -1f, 2f), MathX.Euler(0f, 90f, 0f), 0.02f);
        Assert.Equal(0.02f, step.Y, 5);
        Assert.Equal(-0.04f, step.X, 5);
        Assert.Equal(0f, step.Z, 5);
    }
}

public class InteractionPermissionTests
{
    private static InteractionControl Interaction(HeadsetFixture f) => f.Player.GetInteractionRef!;

    [Fact]
    public void AMaskSwitchesOnlyTheKindsWhollyInsideIt()
    {
        using var f = new HeadsetFixture();
        var control = Interaction(f);
        var all = control.GetAllInteractions()!;
        control.SetInteractionStatus(InteractionType.TELEPORT | InteractionType.LOCOMOTION, false, true);
        // Both kinds in the mask go off and the others keep their usable state.
        Assert.All(all, i => Assert.Equal(i.Type is not (InteractionType.TELEPORT or InteractionType.LOCOMOTION), i.IsCanUse));

        // NONE does not mean "nothing" here: it addresses every kind, and with a hand given, every
        // kind of that hand.
        control.SetInteractionStatus(InteractionType.NONE, false, true);
        Assert.All(all, i => Assert.False(i.IsCanUse));
        control.SetInteractionStatus(InteractionType.NONE, InputHandSideType.LEFT, true, true);
        Assert.All(control.GetAllInteractionsByHandType(InputHandSideType.LEFT)!, i => Assert.True(i.IsCanUse));
        // Still off from the call for both hands, which shows that the left-hand call did not
        // spill over.
        Assert.All(control.Interactions!.RightInteractions, i => Assert.False(i.IsCanUse));
    }

    [Fact]
    public void HandListsAndLookUps()
    {
        using var f = new HeadsetFixture();
        var control = Interaction(f);
        var lists = control.Interactions!;
        // A hand value of 0 names neither side and yields just the movements, which belong to no
        // hand.
        Assert.Equal(lists.Movements, control.GetAllInteractionsByHandType((InputHandSideType)0));
        Assert.Equal([.. lists.Movements, .. lists.LeftInteractions, .. lists.RightInteractions], control.GetAllInteractions());
        Assert.Same(lists.RightInteractions.First(i => i.Type == InteractionType.GRAB), control.GetInteractionByType(InteractionType.GRAB, InputHandSideType.RIGHT));
        // A combined mask equals no single interaction's type, so the look-up finds nothing,
        // although GRAB alone is found above.
        Assert.Null(control.GetInteractionByType(InteractionType.GRAB | InteractionType.TABLET, InputHandSideType.RIGHT));

        using var logs = new LogCapture();
        // Without the lists both getters must return null and log their message instead of
        // throwing.
        control.Interactions = null;
        Assert.Null(control.GetAllInteractions());
        Assert.Null(control.GetAllInteractionsByHandType(InputHandSideType.LEFT));
        Assert.True(logs.Contains(InteractionControl.AllNullMessage));
        Assert.True(logs.Contains(InteractionControl.HandNullMessage));
    }

    [Fact]
    public void OnTheDesktopTheSwitchesGoToTheMoverAndTheZoom()
    {
        using var f = new HeadsetFixture(PlayerTemplates.Player2D, withAvatar: false);
        var control = Interaction(f);
        var desktop = control.Move2DControl!;
        // One call for the left hand switches moving, jumping, turning and zooming together.
        // IsScrollBlocked has the opposite sense: false for "can use" makes it true.
        control.SetInteractionStatus(InteractionType.NONE, InputHandSideType.LEFT, false, false);
        Assert.False(desktop.MovementControllerRef!.isCanMove);
        Assert.False(desktop.MovementControllerRef.isCanJump);
        Assert.False(desktop.MovementControllerRef.isCanRotate);
        Assert.True(control.CameraControl!.IsScrollBlocked);
        control.SetInteractionStatus(InteractionType.NONE, InputHandSideType.LEFT, true, true);
        Assert.True(desktop.MovementControllerRef.isCanMove);
        Assert.False(control.CameraControl.IsScrollBlocked);
    }

    [Fact]
    public void RemoteCopiesSwitchTheirInteractionsOff()
    {
        using var f = new HeadsetFixture();
        var remote = f.World.RemotePlayer(PlayerTemplates.PlayerVR);
        f.Run(0.1f);
        // The interaction object itself is inactive on the remote copy, while the local player's
        // stays active.
        Assert.False(remote.GetInteractionRef!.gameObject.activeSelf);
        Assert.True(Interaction(f).gameObject.activeSelf);
    }
}

public class RayTeleportTests
{
    [Fact]
    public void ARayTeleportOntoAnAreaMovesTheRigTogglesTheStreamedStateAndWalkingGoesOn()
    {
        using var f = new HeadsetFixture();
        // 3 m deep around Z = 4, the pad spans Z 2.5 to 5.5, the range in which the rig must land.
        var pad = DesktopFixture.Box(new Vector3(0f, 0.01f, 4f), new Vector3(3f, 0.02f, 3f), "Pad");
        pad.gameObject.AddComponent<TeleportationArea>();
        // The right hand points down ahead at the pad and the teleport button (stick forward) is held.
        f.Rig.Right.rotation = MathX.Euler(20f, 0f, 0f);
        f.Rig.Right.stick = new Vector2(0f, 1f);
        f.Run(0.2f);
        // Holding the stick only aims; the jump comes when it is released below, and the streamed
        // state then changes from IDLE to END.
        Assert.Equal(Quorvale.Movement.Teleport.TeleportStateType.IDLE, f.Motion.TeleportState);
        f.Rig.Right.stick = Vector2.Zero;
        f.Run(0.2f);
        Assert.InRange(f.Origin.position.Z, 2.5f, 5.5f);
        Assert.Equal(Quorvale.Movement.Teleport.TeleportStateType.END, f.Motion.TeleportState);

        var before = f.Origin.position;
        f.Rig.Left.stick = new Vector2(0f, 1f);
        f.Run(0.5f);
        // More than 1 m in half a second shows that locomotion works again after the teleport.
        Assert.True(f.Origin.position.Z - before.Z > 1f);
    }
}

public class TabletButtonTests
{
    [Fact]
    public void EachPressAsksForTheTabletOnce()
    {
        var loop = EngineLoop.CreateHeadless();
        ScriptedInputSource.Install();
        var rig = loop.Service<XrRig>();
        var go = new GameObject("Tablet Button");
        // Kept inactive until the action and the handler are set, so the component is first
        // enabled with both in place.
        go.SetActive(false);
        var button = go.AddComponent<Quorvale.Interaction.TabletInteraction>();
        button._aButton = new InputAction("Tablet", InputActionType.Button, new XrButtonBinding(XrHand.Left, XrButton.Primary));
        var asked = new List<bool>();
        button.OnOpenActivate += asked.Add;
        go.SetActive(true);
        loop.Step();
        rig.Left.primaryButton = true;
        // The button stays down for five frames but must ask only once; the second request needs a
        // release and a new press.
        loop.RunFrames(5);
        rig.Left.primaryButton = false;
        loop.RunFrames(2);
        rig.Left.primaryButton = true;
        loop.Step();
        Assert.Equal([true, true], asked);
        button.enabled = false;
        rig.Left.primaryButton = false;
        loop.Step();
        rig.Left.primaryButton = true;
        loop.Step();
        // A full release and press while the component is disabled adds nothing to the two earlier
        // requests.
        Assert.Equal(2, asked.Count);
    }
}
