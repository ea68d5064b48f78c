using Quorvale.Avatars;
using Quorvale.Engine;
using Quorvale.InputVR.Controller;

/// <summary>
/// One hand of a bundle avatar: its finger values go into the avatar's animator as the float parameters
/// "LEFTHandIndexVelocity" and so on, and the bundle's animator poses the fingers from them.
/// </summary>
public sealed class CustomAvatarPoseHandControl : Behaviour
{
    public InputHandSideType ControllerSide = InputHandSideType.LEFT;
    public Animator? HandScelAnim;
    public HandGesturesVisualController? HandGesturesRef;

    /// <summary>The animator parameter id of each finger, by <see cref="FingerType"/>.</summary>
    public int[] allFingersIds = [];

    /// <summary>The animator parameter of one finger of one hand, such as "LEFTHandThumbVelocity".</summary>
    public static string ParameterName(InputHandSideType side, FingerType finger) => side + "Hand" + finger + "Velocity";

    public HandGesturesVisualController GetHandGestures =>
        HandGesturesRef is { IsDestroyed: false } gestures ? gestures : HandGesturesRef = GetComponent<HandGesturesVisualController>() ?? gameObject.AddComponent<HandGesturesVisualController>();

    public void InitFingersIds()
    {
        allFingersIds = new int[5];
        for (var finger = 0; finger < allFingersIds.Length; finger++)
        {
            allFingersIds[finger] = Animator.StringToHash(ParameterName(ControllerSide, (FingerType)finger));
        }
    }

    public void SetVelocityToFinger(FingerType type, float v)
    {
        var index = (int)type;
        // The desktop controller, swapped in for a desktop user's avatar, has no finger parameters.
        if (HandScelAnim is null || !HandScelAnim || index < 0 || index >= allFingersIds.Length || !HandScelAnim.HasParameter(allFingersIds[index]))
        {
            return;
        }
        HandScelAnim.SetFloat(allFingersIds[index], v);
    }
}
