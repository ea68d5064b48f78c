/*
 * Carries finger values between an avatar's gesture controllers and the player's hand component,
 * in a direction set by whose avatar it is. Init comes first: it stores the player's component and
 * launch mode, prepares the poses, then binds input for the own avatar or looks up gesture
 * controllers for another user's. After that, each LateUpdate either sends or applies five values
 * per hand. In 2D launch mode input binding, sending and applying all return early.
 */
using Quorvale.Engine;
using Quorvale.Engine.XR;
using Quorvale.InputVR.Controller;
using Quorvale.Startup;
using PlayerHandControl = Quorvale.AndroidPlayer.Components.HandControl;

namespace Quorvale.Avatars.Components;

/// <summary>
/// The avatar's hand component: on the user's own avatar it copies the gesture controllers' finger values into the
/// player's hand component, which streams them; on other users' avatars it poses the fingers with the values
/// received.
/// </summary>
public sealed class HandControl : Behaviour, IAvatarHandControl
{
    public PoseHandControl? LeftPoseHand;
    public PoseHandControl? RightPoseHand;
    public CustomAvatarPoseHandControl? LeftCustomAPoseHand;
    public CustomAvatarPoseHandControl? RightCustomAPoseHand;
    public HandGesturesVisualController? LeftGestControl;
    public HandGesturesVisualController? RightGestControl;
    public HandPoseVisualController? LeftHand;
    public HandPoseVisualController? RightHand;
    public AvatarInfo? AvatarRef;
    public PoseHandBone? PoseHandRef;
    public PlayerHandControl? handControlRef;
    /// <summary>
    /// Stays at 2D until Init finds a player, so without one no input is bound and no finger values
    /// move.
    /// </summary>
    public int launchMode = (int)LaunchModeType.MODE_2D;

    /// <summary>
    /// A missing AvatarRef counts as the own avatar, so such a component takes the sending branch.
    /// </summary>
    private bool IsLocal => AvatarRef is null || AvatarRef.IsMy;

    public void Init(PlayerHandControl? playerHand)
    {
        handControlRef = playerHand;
        if (AvatarRef?.PlayerManagerRef is { } player)
        {
            // Must be read before BindControllers runs below, because that method returns early on
            // the 2D default.
            launchMode = player.LaunchMode;
        }
        LeftPoseHandControl?.InitFingers();
        RightPoseHandControl?.InitFingers();
        if (PoseHandRef is not null)
        {
            LeftPoseHandControl?.SetPoseHandBone(PoseHandRef.GetPoseForHandBones(InputHandSideType.LEFT));
            RightPoseHandControl?.SetPoseHandBone(PoseHandRef.GetPoseForHandBones(InputHandSideType.RIGHT));
        }
        if (!IsLocal)
        {
            // The lookup also links each gesture controller back to its pose, which GestProcess
            // relies on when it drives these two fields.
            LeftGestControl = Gestures(LeftPoseHand);
            RightGestControl = Gestures(RightPoseHand);
        }
        else
        {
            DescribeControllers();
            BindControllers();
        }
    }

    /// <summary>The own avatar's hands take the player's controller descriptions (side and kind of controller).</summary>
    private void DescribeControllers()
    {
        if (AvatarRef?.PlayerManagerRef is not { } player || !player)
        {
            return;
        }
        var infos = player.GetComponentsInChildren<ControllerInfo>(true);
        foreach (var (visual, side) in new[] { (LeftHand, InputHandSideType.LEFT), (RightHand, InputHandSideType.RIGHT) })
        {
            // A description that is already set is kept. When no controller matches the side, Info
            // stays null and a later Init tries again.
            if (visual is not null && visual.Info is null)
            {
                visual.Info = infos.FirstOrDefault(i => i.HandSide == side);
            }
        }
    }

    private readonly List<InputAction> boundActions = [];
    /// <summary>
    /// Remembers which gesture controllers already have actions, so that repeated calls to
    /// BindControllers bind only new ones.
    /// </summary>
    private readonly HashSet<HandGesturesVisualController> boundControllers = [];

    /// <summary>
    /// The own avatar's hands follow the controllers' trigger, grip and stick; called again once a bundle avatar's
    /// hands exist (the avatar set-up makes their gesture controllers).
    /// </summary>
    public void BindControllers()
    {
        if (!IsLocal || launchMode == (int)LaunchModeType.MODE_2D)
        {
            return;
        }
        // The properties are evaluated on each call, so hands created since the last call are
        // found here. If only the left hand exists at first, six actions are made; a second call
        // with both present adds six for the right and skips the left.
        BindInput(GetLeftHandGesturesVisualController, XrHand.Left);
        BindInput(GetRightHandGesturesVisualController, XrHand.Right);
    }

    private void BindInput(HandGesturesVisualController? gestures, XrHand hand)
    {
        // Add returns false for a controller already in the set, which prevents a second set of
        // enabled actions for the same hand.
        if (gestures is null || !boundControllers.Add(gestures))
        {
            return;
        }
        gestures.FlagsFollowInput = true;
        var side = hand == XrHand.Left ? "Left" : "Right";
        // Creates, enables and records one action, named for example "Left Hand Index Touch".
        // Actions made without this helper would not be disabled in OnDestroy.
        InputAction Action(string what, InputBinding binding)
        {
            var action = new InputAction($"{side} Hand {what}", InputActionType.Button, binding);
            action.Enable();
            boundActions.Add(action);
            return action;
        }
        // The fields ending in L are filled for either hand; only the hand argument decides which
        // controller is read.
        gestures.IndexTouchL = Action("Index Touch", new XrTouchBinding(hand, XrTouch.Trigger));
        gestures.IndexPressL = Action("Index Press", new XrButtonBinding(hand, XrButton.Trigger));
        // Grip touch reads the analog grip value, unlike the trigger and stick, which use touch
        // bindings.
        gestures.GripTouchL = Action("Grip Touch", new XrAnalogBinding(hand, XrAnalog.Grip));
        gestures.GripPressL = Action("Grip Press", new XrButtonBinding(hand, XrButton.Grip));
        gestures.ThumbstickTouchL = Action("Thumbstick Touch", new XrTouchBinding(hand, XrTouch.Stick));
        gestures.ThumbstickPressL = Action("Thumbstick Press", new XrButtonBinding(hand, XrButton.StickClick));
    }

    protected override void OnDestroy()
    {
        foreach (var action in boundActions)
        {
            action.Disable();
        }
        boundActions.Clear();
        boundControllers.Clear();
    }

    /// <summary>
    /// Another user's bundle avatar: each hand bone of the rigged model gets a pose component that writes the
    /// received finger values into the model's animator, and a gesture controller that uses it.
    /// </summary>
    public void InitForCustomAvatar()
    {
        // If any link in this chain is null, both poses and both gesture controllers become null,
        // and GestProcess then skips the hands. Each successful call adds new pose components to
        // the hand bones.
        var animator = AvatarRef?.IKRef?.Anim;
        LeftCustomAPoseHand = AddCustomPose(animator, HumanBodyBones.LeftHand, InputHandSideType.LEFT);
        LeftGestControl = CustomGestures(LeftCustomAPoseHand);
        RightCustomAPoseHand = AddCustomPose(animator, HumanBodyBones.RightHand, InputHandSideType.RIGHT);
        RightGestControl = CustomGestures(RightCustomAPoseHand);
    }

    private static CustomAvatarPoseHandControl? AddCustomPose(Animator? animator, HumanBodyBones bone, InputHandSideType side)
    {
        // A model without this hand bone yields null for that side only; the other hand can still
        // be set up.
        if (animator?.GetBoneTransform(bone) is not { } hand)
        {
            return null;
        }
        var pose = hand.gameObject.AddComponent<CustomAvatarPoseHandControl>();
        pose.ControllerSide = side;
        pose.HandScelAnim = animator;
        pose.InitFingersIds();
        return pose;
    }

    private static HandGesturesVisualController? CustomGestures(CustomAvatarPoseHandControl? pose)
    {
        if (pose is null)
        {
            return null;
        }
        var gestures = pose.GetHandGestures;
        gestures.PoseRefCustomAvatar = pose;
        return gestures;
    }

    private static HandGesturesVisualController? Gestures(PoseHandControl? pose)
    {
        if (pose?.GetHandGestures is { } gestures)
        {
            gestures.PoseRef = pose;
            return gestures;
        }
        return null;
    }

    /// <summary>
    /// On the own avatar the visual hand's pose wins, with the field as fallback; on another user's
    /// avatar only the field is used.
    /// </summary>
    public PoseHandControl? LeftPoseHandControl => IsLocal ? LeftHand?.PoseRef ?? LeftPoseHand : LeftPoseHand;

    public PoseHandControl? RightPoseHandControl => IsLocal ? RightHand?.PoseRef ?? RightPoseHand : RightPoseHand;

    /// <summary>
    /// The own avatar's controller comes from the visual hand, or failing that from its pose, and
    /// never from LeftGestControl, which serves other users' avatars.
    /// </summary>
    public HandGesturesVisualController? GetLeftHandGesturesVisualController => IsLocal ? LeftHand?.HandGestures ?? LeftHand?.PoseRef?.GetHandGestures : LeftGestControl;

    public HandGesturesVisualController? GetRightHandGesturesVisualController => IsLocal ? RightHand?.HandGestures ?? RightHand?.PoseRef?.GetHandGestures : RightGestControl;

    protected override void LateUpdate()
    {
        if (IsLocal)
        {
            GestSend();
        }
        else
        {
            GestProcess();
        }
    }

    public void GestSend()
    {
        // Both hands are required: if either gesture controller is missing, nothing is sent for
        // the other one either.
        if (launchMode == (int)LaunchModeType.MODE_2D || handControlRef is null
            || GetLeftHandGesturesVisualController is not { } left || GetRightHandGesturesVisualController is not { } right)
        {
            return;
        }
        handControlRef.ChangeVelocits(InputHandSideType.LEFT, left.IndexVelocity, left.MiddleVelocity, left.RingVelocity, left.LittleVelocity, left.ThumbVelocity);
        handControlRef.ChangeVelocits(InputHandSideType.RIGHT, right.IndexVelocity, right.MiddleVelocity, right.RingVelocity, right.LittleVelocity, right.ThumbVelocity);
    }

    public void GestProcess()
    {
        if (launchMode == (int)LaunchModeType.MODE_2D || handControlRef is not { } hand)
        {
            return;
        }
        // Unlike sending, each hand is handled on its own, so one with a null gesture controller
        // does not stop the other.
        foreach (var (side, gestures) in new[] { (InputHandSideType.LEFT, LeftGestControl), (InputHandSideType.RIGHT, RightGestControl) })
        {
            // The arguments are positional with the thumb last, although Thumb is 0 in FingerType;
            // keep this order rather than the enum's.
            gestures?.ChangeHandPosesForOthers(hand[side, FingerType.Index], hand[side, FingerType.Middle], hand[side, FingerType.Ring],
                hand[side, FingerType.Little], hand[side, FingerType.Thumb]);
        }
    }

    public void LeftTouched(bool value) => LeftHand?.Touched(value);

    public void RightTouched(bool value) => RightHand?.Touched(value);

    public void LeftGrabbed(bool value)
    {
    }

    public void RightGrabbed(bool value)
    {
    }

    public void SetVisualCountDownParent(Transform? left, Transform? right)
    {
    }

    /// <summary>
    /// For other users' avatars, call this before Init, since Init derives the gesture controllers
    /// from these fields and a later change here does not update them.
    /// </summary>
    public void SetPoseRef(PoseHandControl? left, PoseHandControl? right)
    {
        if (IsLocal)
        {
            LeftHand?.SetPoseHand(left);
            RightHand?.SetPoseHand(right);
        }
        else
        {
            LeftPoseHand = left;
            RightPoseHand = right;
        }
    }
}
