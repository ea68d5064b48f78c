using Quorvale.AndroidPlayer.Components;
using Quorvale.Avatars.IK;
using Quorvale.Engine;
using Quorvale.InputVR.Controller;
using Quorvale.ServerSide.PUN;

namespace Quorvale.Avatars;

/// <summary>
/// Links one hand of an avatar to its gesture controller and its finger pose (a built-in avatar's bones, or a bundle
/// avatar's animator parameters); grabs close the whole hand.
/// </summary>
public sealed class HandPoseVisualController : Behaviour
{
    public IKController? IKControllerRef;
    public PoseHandControl? PoseRef;
    public ControllerInfo? Info;
    public HandGesturesVisualController? HandGestures;
    public CustomAvatarPoseHandControl? PoseRefCustomAvatar;
    public bool IsGrabbed;
    public bool IsGrabbedActive;
    public bool IsTouched;

    protected override void Start()
    {
        if (PoseRef is null)
        {
            // A bundle avatar's hand has no bones of its own to pose until its model is rigged.
            if (PoseRefCustomAvatar is null)
            {
                Engine.Logging.Log.Error($"The hand {name} has no finger pose");
            }
            return;
        }
        HandGestures = PoseRef.GetHandGestures;
        if (HandGestures is not null)
        {
            HandGestures.IsCustomHandPosePlay = false;
            HandGestures.PoseRef = PoseRef;
        }
    }

    /// <summary>Called by the avatar set-up once a bundle model is rigged: this hand drives the model's animator.</summary>
    public void InitForCustomAvatar()
    {
        if (Info is null)
        {
            return;
        }
        var ik = IKControllerRef ?? GetComponentInParent<IKController>(true);
        var bone = ik?.Anim?.GetBoneTransform(Info.HandSide == InputHandSideType.LEFT ? HumanBodyBones.LeftHand : HumanBodyBones.RightHand);
        if (PoseRefCustomAvatar is null)
        {
            return;
        }
        if (bone is null)
        {
            Engine.Logging.Log.Warning($"The bundle avatar has no {Info.HandSide} hand bone; its {Info.HandSide} fingers follow nothing");
        }
        PoseRefCustomAvatar.HandScelAnim = ik?.Anim;
        PoseRefCustomAvatar.ControllerSide = Info.HandSide;
        PoseRefCustomAvatar.InitFingersIds();
        HandGestures = PoseRefCustomAvatar.GetHandGestures;
        HandGestures.IsCustomHandPosePlay = false;
        HandGestures.PoseRefCustomAvatar = PoseRefCustomAvatar;
        HandGestures.Info = Info;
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

    /// <summary>The local player's avatar slot, none without a local player.</summary>
    public AvatarControl? GetAvatarControl => PlayersContainer.Instance?.LocalPlayerManager is { } player && player ? player.GetAvatarRef : null;
}
