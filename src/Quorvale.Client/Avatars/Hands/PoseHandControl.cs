/*
 * Finds one hand's finger bones under the parent animator and forwards closing values to them.
 * InitFingers comes before SetPoseHandBone, since a pose given earlier is only stored and the
 * bones would have no rotations to blend. The finger rotations are laid again each time the body
 * pose reports that it was applied.
 */
using Quorvale.Engine;
using Quorvale.InputVR.Controller;

namespace Quorvale.Avatars;

/// <summary>Poses a built-in avatar's fingers of one hand from five values between 0 (open) and 1 (closed).</summary>
public sealed class PoseHandControl : Behaviour
{
    public InputHandSideType ControllerSide = InputHandSideType.LEFT;
    public float Velocity;
    public HandGesturesVisualController? HandGesturesRef;
    public FingerBones? fingers;
    public PoseHandBoneByHandSide? poseHandBone;

    public HandGesturesVisualController? GetHandGestures => HandGesturesRef ??= GetComponent<HandGesturesVisualController>();

    private HumanoidPose? bodyPose;

    /// <summary>
    /// Can run again: it builds new bones but subscribes only once, because Reapply looks up the
    /// current fingers. The new bones need SetPoseHandBone again before they move.
    /// </summary>
    public void InitFingers()
    {
        fingers = new FingerBones();
        fingers.InitBones(GetComponentInParent<Animator>(true), ControllerSide);
        // The body animation writes every bone each frame; the fingers go on top of it.
        if (bodyPose is null && GetComponentInParent<HumanoidPose>(true) is { } pose)
        {
            bodyPose = pose;
            bodyPose.Applied += Reapply;
        }
    }

    private void Reapply() => fingers?.Reapply();

    protected override void OnDestroy()
    {
        // Without this the body pose would go on calling a destroyed component.
        if (bodyPose is not null)
        {
            bodyPose.Applied -= Reapply;
        }
    }

    public void SetPoseHandBone(PoseHandBoneByHandSide? pose)
    {
        poseHandBone = pose;
        fingers?.SetFingersStateInfo(pose);
    }

    public void ApplyVelocity(float v)
    {
        Velocity = v;
        fingers?.SetVelocity(v);
    }

    public void SetVelocityToFinger(FingerType type, float v) => fingers?.SetVelocityByFinger(type, v);

    public void ResetVelocityToFinger(FingerType type) => fingers?.SetVelocityByFinger(type, 0f);
}
