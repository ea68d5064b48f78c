/*
 * Samples one hand's input actions, looks up in HandSigns which way each finger should move, and
 * steps five stored finger values that way before sending them to the avatar. A pass runs
 * WaitForHandGestures first and CheckAndChangeHandPosesIfNeed second, because the second works on
 * the states the first has sampled. The values go to a built-in hand through PoseRef, to a bundle
 * avatar through PoseRefCustomAvatar, or to both. The stored values carry over from pass to pass
 * and also feed GestureId on controllers that track fingers.
 */
using Quorvale.Engine;
using Quorvale.Engine.XR;
using Quorvale.InputVR.Controller;

namespace Quorvale.Avatars;

/// <summary>
/// Turns one hand's buttons and touch sensors into five smoothly changing finger values (index, middle, ring,
/// little, thumb) and poses the avatar's fingers with them.
/// </summary>
public sealed class HandGesturesVisualController : Behaviour
{
    public const float MIN_VALUE_FOR_TOUCH = 0.2f;
    public const float MIN_VALUE_FOR_PRESS = 0.9f;

    public ControllerInfo? Info;
    public PoseHandControl? PoseRef;
    public CustomAvatarPoseHandControl? PoseRefCustomAvatar;

    /// <summary>
    /// True after a pass that posed the fingers, by shooting or by signs; false after one whose
    /// button state has no signs.
    /// </summary>
    public bool IsCustomHandPosePlay;
    public bool IsShootingActive;

    /// <summary>
    /// GestureId reads these six flags, not the sampled fields further down. Without
    /// FlagsFollowInput the sampling leaves them alone, so they keep whatever was set from outside.
    /// </summary>
    public bool isThumstickTouch { get; set; }
    public bool isThumstickPress { get; set; }
    public bool isIndexTouch { get; set; }
    public bool isIndexPress { get; set; }
    public bool isGrabTouch { get; set; }
    public bool isGrabPress { get; set; }

    /// <summary>Set where an input binding also drives the six flags above from the sampled states (the own hands).</summary>
    public bool FlagsFollowInput;

    public InputAction? IndexTouchL;
    public InputAction? IndexPressL;
    public InputAction? GripTouchL;
    public InputAction? GripPressL;
    public InputAction? ThumbstickTouchL;
    public InputAction? ThumbstickPressL;

    public bool IndexTouch;
    public bool IndexPress;
    public bool GripTouch;
    public bool GripPress;
    public bool ThumbstickTouch;
    public bool ThumbstickPress;
    public bool TouchpadTouch;
    public bool TouchpadPress;
    public bool ATouch;
    public bool BTouch;

    /// <summary>
    /// These are the running values that the signs add to. ChangeHandPose does not write them, so a
    /// pose sent directly leaves them as they were.
    /// </summary>
    public float IndexVelocity;
    public float MiddleVelocity;
    public float RingVelocity;
    public float LittleVelocity;
    public float ThumbVelocity;
    /// <summary>
    /// Added per call and not scaled by frame time: an open finger told to close goes 0.3, 0.6, 0.9
    /// and then 1 after clamping, so four calls close it.
    /// </summary>
    public float SmoothSpeed = 0.3f;

    public static void CheckActionChangeOld(ref bool flag, float value, float min) => flag = value >= min;

    protected override void Update() => CheckAllActionsChange();

    public void CheckAllActionsChange()
    {
        WaitForHandGestures();
        CheckAndChangeHandPosesIfNeed();
    }

    public void WaitForHandGestures()
    {
        // Any reading other than zero counts as on, and a missing action reads as 0, so an unbound
        // input is off.
        IndexPress = Read(IndexPressL) != 0f;
        IndexTouch = Read(IndexTouchL) != 0f;
        GripPress = Read(GripPressL) != 0f;
        GripTouch = Read(GripTouchL) != 0f;
        ThumbstickPress = Read(ThumbstickPressL) != 0f;
        ThumbstickTouch = Read(ThumbstickTouchL) != 0f;
        if (FlagsFollowInput)
        {
            isIndexTouch = IndexTouch;
            isIndexPress = IndexPress;
            isGrabTouch = GripTouch;
            isGrabPress = GripPress;
            isThumstickTouch = ThumbstickTouch;
            isThumstickPress = ThumbstickPress;
        }
    }

    private bool HasPose => PoseRef is not null || PoseRefCustomAvatar is not null;

    public void CheckAndChangeHandPosesIfNeed()
    {
        if (!HasPose)
        {
            return;
        }
        if (IsShootingActive)
        {
            // While shooting, the index finger follows the trigger but stays at least half closed,
            // and the rest stay shut. The stored values are not touched, so the fingers go on from
            // their earlier state afterwards.
            ChangeHandPose(MathF.Max(Read(IndexPressL), 0.5f), 1f, 1f, 1f, 1f);
            IsCustomHandPosePlay = true;
            return;
        }
        IsCustomHandPosePlay = false;
        // No signs for this button state means no call at all, so the fingers hold their last
        // values instead of opening.
        if (HandSigns.For(ThumbstickTouch, ThumbstickPress, IndexTouch, IndexPress, GripPress) is { } signs)
        {
            ChangeVelocitsAndHandPose(signs);
        }
    }

    /// <summary>
    /// Expects five signs in the order index, middle, ring, little, thumb, which is the order
    /// HandSigns uses.
    /// </summary>
    public void ChangeVelocitsAndHandPose(IReadOnlyList<sbyte> signs)
    {
        IsCustomHandPosePlay = true;
        IndexVelocity += signs[0] * SmoothSpeed;
        MiddleVelocity += signs[1] * SmoothSpeed;
        RingVelocity += signs[2] * SmoothSpeed;
        LittleVelocity += signs[3] * SmoothSpeed;
        ThumbVelocity += signs[4] * SmoothSpeed;
        // Clamping on each pass stops a held button from piling up: 100 closing steps would
        // otherwise reach 30, and the finger would need about as many steps to open again.
        FixAllVelocits();
        ChangeHandPose(IndexVelocity, MiddleVelocity, RingVelocity, LittleVelocity, ThumbVelocity);
    }

    public void FixAllVelocits()
    {
        FixVelocity(ref IndexVelocity);
        FixVelocity(ref MiddleVelocity);
        FixVelocity(ref RingVelocity);
        FixVelocity(ref LittleVelocity);
        // A built-in hand may bend its thumb back.
        ThumbVelocity = PoseRef is not null ? Math.Clamp(ThumbVelocity, -1f, 1f) : Math.Clamp(ThumbVelocity, 0f, 1f);
    }

    public static void FixVelocity(ref float v) => v = Math.Clamp(v, 0f, 1f);

    /// <summary>
    /// Stores the values without posing the hand; the next step from the signs starts from them,
    /// and GestureId can read them.
    /// </summary>
    public void ChangeVelocits(float index, float middle, float ring, float little, float thumb)
    {
        IndexVelocity = index;
        MiddleVelocity = middle;
        RingVelocity = ring;
        LittleVelocity = little;
        ThumbVelocity = thumb;
    }

    /// <summary>
    /// Sends the values on without storing or clamping them. The bundle avatar's parameters are set
    /// first, then the built-in hand if there is one.
    /// </summary>
    public void ChangeHandPose(float index, float middle, float ring, float little, float thumb)
    {
        if (PoseRefCustomAvatar is { } custom)
        {
            custom.SetVelocityToFinger(FingerType.Index, index);
            custom.SetVelocityToFinger(FingerType.Middle, middle);
            custom.SetVelocityToFinger(FingerType.Ring, ring);
            custom.SetVelocityToFinger(FingerType.Little, little);
            custom.SetVelocityToFinger(FingerType.Thumb, thumb);
        }
        if (PoseRef is null)
        {
            return;
        }
        PoseRef.SetVelocityToFinger(FingerType.Index, index);
        PoseRef.SetVelocityToFinger(FingerType.Middle, middle);
        PoseRef.SetVelocityToFinger(FingerType.Ring, ring);
        PoseRef.SetVelocityToFinger(FingerType.Little, little);
        PoseRef.SetVelocityToFinger(FingerType.Thumb, thumb);
    }

    public void ChangeHandPosesForOthers(float index, float middle, float ring, float little, float thumb)
    {
        if (HasPose)
        {
            ChangeHandPose(index, middle, ring, little, thumb);
        }
    }

    /// <summary>This hand's gesture id for bundle avatars' animations.</summary>
    public int GestureId => Info?.TypeController == ControllerType.VIVE_KNUCKLES
        ? GestureIds.FromFingers(ThumbVelocity, IndexVelocity, MiddleVelocity, RingVelocity, LittleVelocity)
        : GestureIds.FromButtons(Info?.TypeController, new GestureButtons(isThumstickPress, isThumstickTouch, isGrabPress, isIndexPress, isGrabTouch, isIndexTouch));

    /// <summary>
    /// A null action reads as 0, which lets a hand run with only some of its actions bound.
    /// </summary>
    private static float Read(InputAction? action) => action?.ReadFloat() ?? 0f;
}
