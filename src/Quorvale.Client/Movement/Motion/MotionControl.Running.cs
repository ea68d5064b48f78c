using Quorvale.Startup;

namespace Quorvale.AndroidPlayer.Components;

public partial class MotionControl
{
    /// <summary>A stick pushed at least this far on either axis runs while the run button is held.</summary>
    public const float RunStickThreshold = 0.8f;

    public const float RunSpeed = 7f;
    public const float WalkSpeed = 3f;
    public const float RunAnimatorSpeed = 3f;
    public const float WalkAnimatorSpeed = 1f;

    public bool IsRunning { get; private set; }

    // Running changes the provider's speed; walking puts it back only on the ground, so a run that leaves the
    // ground keeps its speed until landing.
    partial void FeedAvatarLocomotion()
    {
        var ik = GetAvatarIkController();
        if (ik is null)
        {
            return;
        }
        if (PlayerManager.Experimental)
        {
            var run = m_Run is not null && m_Run.ReadFloat() != 0f;
            var x = MathF.Abs(LocomotionValue.X);
            var y = MathF.Abs(LocomotionValue.Y);
            IsRunning = run && (x >= RunStickThreshold || y >= RunStickThreshold);
            if (IsRunning)
            {
                if (LocomotionRigController is not null)
                {
                    LocomotionRigController.moveSpeed = RunSpeed;
                }
                SetAnimatorSpeed(ik, RunAnimatorSpeed);
            }
            else
            {
                SetAnimatorSpeed(ik, WalkAnimatorSpeed);
                var grounded = CharacterControllerRef is not null && CharacterControllerRef && CharacterControllerRef.isGrounded;
                if (grounded && ArgumentsContainer.GetLaunchModeType() == LaunchModeType.MODE_VR && LocomotionRigController is not null)
                {
                    LocomotionRigController.moveSpeed = WalkSpeed;
                }
            }
        }
        ik.RecieveLocomotion(LocomotionValue.X, LocomotionValue.Y);
    }

    /// <summary>Back to the avatar's standing animation.</summary>
    public void Walking()
    {
        if (GetAvatarIkController()?.Anim is { } animator && animator)
        {
            animator.SetTrigger(Avatars.Animation.AvatarAnimatorControllers.Idle);
        }
    }

    partial void TellAvatarTeleported() => GetAvatarIkController()?.Teleported();

    private static void SetAnimatorSpeed(Avatars.IK.IKController ik, float speed)
    {
        if (ik.Anim is not null && ik.Anim)
        {
            ik.Anim.speed = speed;
        }
    }
}
