/*
 * Drives an IKController on a built-in avatar in a headless engine loop, with FakeSlot in place of
 * the player that normally hosts it. The constructor builds a rig with a head target at 1.6 and
 * two hand targets, then hands slot and targets to Init. A test changes the slot, moves a target
 * or calls the controller, steps the loop where the effect needs a frame, and reads the result
 * from the animator, the body solver, the grounder or the transforms. With IsMy true the
 * controller writes its height to the slot; with IsMy false it takes height, and with HasMotion
 * also locomotion and state, from there.
 */
using System.Numerics;
using Quorvale.Avatars;
using Quorvale.Avatars.Animation;
using Quorvale.Avatars.BuiltIn;
using Quorvale.Avatars.IK;
using Quorvale.Engine;
using Quorvale.Startup;

namespace Quorvale.Client.Tests.Avatars;

public class IKControllerTests
{
    /// <summary>
    /// Plays host and motion state in one object, so a test sets the streamed values on the same
    /// slot it gave to the controller. Motion stays null until HasMotion is set, which lets the
    /// other tests run without streamed motion.
    /// </summary>
    private sealed class FakeSlot : IIKControllerHost, IMotionState
    {
        public bool IsMy { get; set; } = true;
        public int LaunchMode { get; set; } = (int)LaunchModeType.MODE_VR;
        public float AvatarHeight { get; set; }
        public bool IsFBTEnabled { get; set; }
        public bool IsFBTCalibrating { get; set; }
        public bool IsHipsTrackerSetUp { get; set; }
        public bool IsLeftFootTrackerSetUp { get; set; }
        public bool IsRightFootTrackerSetUp { get; set; }
        public bool HasMotion { get; set; }
        public IMotionState? Motion => HasMotion ? this : null;
        public AnimatorStateType? AnimationState { get; set; }
        public Vector3? BodyPosition { get; set; }
        public Vector3? CameraRigPosition { get; set; }
        public int TeleportState { get; set; }
        public Vector2 LocomotionValue { get; set; }
        public Vector3? Seat { get; set; }

        /// <summary>
        /// The yaw is 90 even without a seat; callers have to go by the return value, since the
        /// point is then just zero.
        /// </summary>
        public bool TryGetSeat(out Vector3 sittingPoint, out float yaw)
        {
            sittingPoint = Seat ?? default;
            yaw = 90f;
            return Seat is not null;
        }
    }

    private readonly EngineLoop loop = EngineLoop.CreateHeadless();
    private readonly FakeSlot slot = new();
    private readonly IKController controller;
    private readonly PartAvatarTransfer parts;

    public IKControllerTests()
    {
        controller = BuiltInAvatarFactory.CreateAvatar(BuiltInAvatars.All[4]);
        var rig = new GameObject("Rig").transform;
        var camera = new GameObject("Camera").transform;
        camera.SetParent(rig, false);
        var head = new GameObject("Head Target").transform;
        head.SetParent(camera, false);
        // Rig and camera stay at the origin, so this is also the head's height above the rig. The
        // expected heights below are worked out from this 1.6.
        head.position = new Vector3(0, 1.6f, 0);
        parts = new PartAvatarTransfer
        {
            Head = head,
            LeftHand = new GameObject("Left").transform,
            RightHand = new GameObject("Right").transform,
        };
        controller.Init(slot, parts);
    }

    private BodyIkSolver Solver => controller.IKRoot!.solver;

    private Animator Anim => controller.Anim!;

    /// <summary>
    /// Each axis is judged separately and becomes -1, 0 or 1: 0.15 gives 1, 0.05 gives 0 and -0.12
    /// gives -1. The solver's stepping is off in each case, as the walk animation moves the legs.
    /// </summary>
    [Theory]
    [InlineData(0.15f, 0.05f, 1f, 0f)]
    [InlineData(0.15f, 0.15f, 1f, 1f)]
    [InlineData(-0.3f, 0.5f, -1f, 1f)]
    [InlineData(0.05f, -0.12f, 0f, -1f)]
    public void SteppedModeQuantisesTheStickAndCountsAsMoving(float x, float y, float walkX, float walkY)
    {
        controller.IsSmoothlyAnimmationTransition = false;
        controller.RecieveLocomotion(x, y);

        Assert.Equal(walkX, Anim.GetFloat(AvatarAnimatorControllers.WalkX));
        Assert.Equal(walkY, Anim.GetFloat(AvatarAnimatorControllers.WalkY));
        Assert.Equal(0f, Solver.locomotion.weight);
    }

    [Fact]
    public void SmoothModeBlendsStepsAgainstTheWalkBySpeed()
    {
        // The mode flag is left untouched, so this relies on a newly built avatar starting in
        // smooth mode. The stick reaches the animator unrounded, and the weight may go below zero:
        // a stick of 0.3, 0.4 gives -0.1 for solver and grounder alike.
        controller.RecieveLocomotion(0.3f, 0.4f);

        Assert.Equal(-0.1f, Solver.locomotion.weight, 5);
        Assert.Equal(-0.1f, controller.GrounderRoot!.weight, 5);
        Assert.Equal(0.4f, Anim.speed, 5);
        Assert.Equal(0.3f, Anim.GetFloat(AvatarAnimatorControllers.WalkX), 5);
    }

    [Fact]
    public void StandingResetsTheSolverOnceUntilMovingAgain()
    {
        controller.IsSmoothlyAnimmationTransition = false;
        var foot = controller.IKRoot!.references!.GetBoneTransform(HumanBodyBones.LeftFoot)!;
        loop.RunFrames(3);
        float FootZ() => foot.position.Z;

        // Moving the body less than a step leaves the feet planted unless the solver is reset.
        void Shuffle()
        {
            parts.Head!.position += new Vector3(0, 0, 0.15f);
            controller.RecieveLocomotion(0.05f, 0.08f);
            loop.Step();
        }

        // The first shuffle moves the head to 0.15 and resets the solver, so the foot follows. The
        // second moves the head to 0.30, but the foot stays at 0.15 because the reset has been
        // used up.
        Shuffle();
        Assert.Equal(0.15f, FootZ(), 2);
        Shuffle();
        Assert.Equal(0.15f, FootZ(), 2);

        // A full stick counts as moving and makes the reset available again. The next shuffle
        // brings the head to 0.45, and the foot lands there in one step instead of staying at
        // 0.15.
        controller.RecieveLocomotion(0f, 1f);
        Shuffle();
        Assert.Equal(0.45f, FootZ(), 2);
    }

    [Fact]
    public void TheLocalAvatarStandsUnderTheHeadAndSendsItsHeight()
    {
        loop.Step();

        Assert.Equal(IKController.DefaultAvatarHeight, slot.AvatarHeight);
        // The avatar's root is placed at head height minus avatar height; 1.6 less the default
        // height leaves 0.1.
        Assert.True(Vector3.Distance(new Vector3(0, 0.1f, 0), controller.transform.position) < 1e-4f);
        Assert.Equal(Vector3.Zero, controller.RootModel!.localPosition);
    }

    [Fact]
    public void ARemoteHeightThatIsNotFiniteKeepsTheLastGoodOne()
    {
        slot.IsMy = false;
        slot.AvatarHeight = 1.2f;
        loop.Step();
        // If the NaN were used, the root's position would become NaN too. The 1.2 from the step
        // before must stay in force, which puts the root at 0.4.
        slot.AvatarHeight = float.NaN;
        loop.Step();

        Assert.Equal(1.6f - 1.2f, controller.transform.position.Y, 4);
    }

    [Fact]
    public void AfterATeleportTheLegsRestForHalfASecondUnlessSeated()
    {
        controller.Teleported();
        // 27 frames of 1/60 s are 0.45 s, still inside the rest; five more make about 0.53 s, just
        // past it.
        loop.RunFrames(27, 1f / 60f);
        Assert.Equal(0f, Solver.locomotion.weight);
        loop.RunFrames(5, 1f / 60f);
        Assert.Equal(1f, Solver.locomotion.weight);
        Assert.Equal(1f, controller.GrounderRoot!.weight);

        controller.Teleported();
        controller.SetSittingState(AnimatorStateType.SITTING_VR, AnimatorStateType.IDLE);
        // 40 frames are about 0.67 s, longer than the rest, so a weight of 0 now comes from
        // sitting and not from the teleport.
        loop.RunFrames(40, 1f / 60f);
        Assert.Equal(0f, Solver.locomotion.weight);
    }

    [Fact]
    public void RemoteCopiesFollowTheStreamedTeleportAndLocomotion()
    {
        slot.IsMy = false;
        slot.HasMotion = true;
        controller.IsSmoothlyAnimmationTransition = false;
        slot.LocomotionValue = new Vector2(0f, 0.9f);
        loop.Step();
        Assert.Equal(1f, Anim.GetFloat(AvatarAnimatorControllers.WalkY));

        slot.AnimationState = AnimatorStateType.SITTING_VR;
        // In stepped mode 0.9 would turn WalkX into 1; it stays at 0 because the streamed state
        // says the user is seated.
        slot.LocomotionValue = new Vector2(0.9f, 0f);
        loop.Step();
        Assert.Equal(0f, Anim.GetFloat(AvatarAnimatorControllers.WalkX));

        slot.AnimationState = AnimatorStateType.IDLE;
        slot.TeleportState = 1;
        loop.Step();
        Assert.Equal(0f, controller.GrounderRoot!.weight);
    }

    [Fact]
    public void SittingInVrRelaxesTheSolverAndStandingUpRestoresIt()
    {
        slot.Seat = new Vector3(3, 0.5f, 4);
        // The first argument is the new state and the second the one being left, as the reversed
        // call further down shows.
        controller.SetAnimatorState(AnimatorStateType.SITTING_VR, AnimatorStateType.IDLE);
        loop.Step();

        Assert.True(controller.IsSitting);
        // While seated, the solver neither steps nor pulls the body to the head, and the root may
        // turn freely. The root therefore stands at the seat's point with the seat's yaw of 90,
        // although the head target is still near the origin.
        Assert.Equal((180f, 0f, 0f, 0f, 0f), (Solver.spine.maxRootAngle, Solver.spine.positionWeight, Solver.locomotion.weight, Solver.spine.neckStiffness, Solver.spine.bodyRotStiffness));
        Assert.False(controller.GrounderRoot!.enabled);
        Assert.Equal(new Vector3(3, 0.5f, 4), controller.transform.position);
        Assert.Equal(90f, controller.RootModel!.eulerAngles.Y, 2);
        // Gives the animator time to finish its transition before its state is checked.
        loop.RunFrames(20);
        Assert.True(Anim.IsInState(AvatarAnimatorControllers.SittingVR));

        controller.SetAnimatorState(AnimatorStateType.IDLE, AnimatorStateType.SITTING_VR);
        loop.RunFrames(20);
        Assert.False(controller.IsSitting);
        Assert.Equal((25f, 1f, 1f, 0.2f, 0.1f), (Solver.spine.maxRootAngle, Solver.spine.positionWeight, Solver.locomotion.weight, Solver.spine.neckStiffness, Solver.spine.bodyRotStiffness));
        Assert.True(controller.GrounderRoot.enabled);
        Assert.True(Anim.IsInState(AvatarAnimatorControllers.Locomotion));
    }

    [Fact]
    public void DesktopParametersSwapTheControllerAndFireEachNewState()
    {
        controller.Receive2DAnimatorParameters(Animator.StringToHash("Jumping"), 2.5f, 0.5f, 0, 0);
        Assert.Same(AvatarAnimatorControllers.Desktop, Anim.runtimeAnimatorController);
        Assert.False(controller.IKRoot!.enabled);
        Assert.True(Anim.IsTriggerSet("Jumping"));
        loop.RunFrames(20);
        Assert.True(Anim.IsInState("Jumping"));

        // The state is the same as before, so the trigger, used up by the transition, must not be
        // set again. The two values that are not finite are dropped, and the animator keeps 2.5
        // and 0.5.
        controller.Receive2DAnimatorParameters(Animator.StringToHash("Jumping"), float.NaN, float.PositiveInfinity, 0, 0);
        Assert.False(Anim.IsTriggerSet("Jumping"));
        Assert.Equal(2.5f, Anim.GetFloat(AvatarAnimatorControllers.ForwardVelocity));
        Assert.Equal(0.5f, Anim.GetFloat(AvatarAnimatorControllers.Rotate));
    }
}
