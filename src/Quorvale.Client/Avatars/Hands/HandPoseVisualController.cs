using Quorvale.Engine;
using Quorvale.InputVR.Controller;

namespace Quorvale.Avatars;

/// <summary>Links one hand of an avatar to its gesture controller and its finger pose; grabs close the whole hand.</summary>
public sealed class HandPoseVisualController : Behaviour
{
    public PoseHandControl? PoseRef;
    public ControllerInfo? Info;
    public HandGesturesVisualController? HandGestures;
    public bool IsGrabbed;
    public bool IsGrabbedActive;
    public bool IsTouched;

    protected override void Start()
    {
        if (PoseRef is null)
        {
            Engine.Logging.Log.Error($"The hand {name} has no finger pose");
            return;
        }
        HandGestures = PoseRef.GetHandGestures;
        if (HandGestures is not null)
        {
            HandGestures.IsCustomHandPosePlay = false;
            HandGestures.PoseRef = PoseRef;
        }
    }

    protected override void Update()
    {
        if (HandGestures is not null)
        {
            HandGestures.CheckAllActionsChange();
            HandGestures.CheckAndChangeHandPosesIfNeed();
        }
    }

    public void SetPoseHand(PoseHandControl? pose) => PoseRef = pose;

    public void Touched(bool value) => IsTouched = value;

    public void Grabbed(bool value)
    {
        IsGrabbed = value;
        PoseRef?.ApplyVelocity(value ? 1f : 0f);
    }

    public void GrabbedActive(bool value)
    {
    }
}
