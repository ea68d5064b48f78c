using Quorvale.Engine;
using Quorvale.Startup;

namespace Quorvale.AndroidPlayer
{
    using Quorvale.AndroidPlayer.Components;

    public partial class PlayerManager
    {
        public AvatarControl? GetAvatarRef => GetPlayerComponent<AvatarControl>();

        public AnimationControl? GetAnimationRef => GetPlayerComponent<AnimationControl>();

        public BundleControl? GetBundleRef => GetPlayerComponent<BundleControl>();

        partial void OnModelAvatarUrlChanged() => GetAvatarRef?.ModelAvatarChanged(false);
    }
}

namespace Quorvale.AndroidPlayer.Components
{
    public abstract partial class ComponentBase
    {
        public AvatarControl? GetAvatarRef => ManagerRef ? ManagerRef!.GetAvatarRef : null;

        public AnimationControl? GetAnimationRef => ManagerRef ? ManagerRef!.GetAnimationRef : null;

        public BundleControl? GetBundleRef => ManagerRef ? ManagerRef!.GetBundleRef : null;
    }

    public partial class MotionControl
    {
        public const float RunSpeed = 7f;
        public const float WalkSpeed = 3f;
        public const float RunAnimatorSpeed = 3f;
        public const float RunThreshold = 0.8f;

        partial void FeedAvatarLocomotion()
        {
            if (GetAvatarRef?.GetIKController is not { } ik)
            {
                return;
            }
            var stick = LocomotionValue;
            var anim = ik.Anim;
            if (PlayerManager.Experimental)
            {
                var running = m_Run is not null && m_Run.ReadFloat() != 0f
                    && (MathF.Abs(stick.X) >= RunThreshold || MathF.Abs(stick.Y) >= RunThreshold);
                if (running)
                {
                    if (LocomotionRigController is not null)
                    {
                        LocomotionRigController.moveSpeed = RunSpeed;
                    }
                    if (anim)
                    {
                        anim!.speed = RunAnimatorSpeed;
                    }
                }
                else
                {
                    if (anim)
                    {
                        anim!.speed = 1f;
                    }
                    if (CharacterControllerRef is not null && CharacterControllerRef && CharacterControllerRef.isGrounded
                        && ArgumentsContainer.GetLaunchModeType() == LaunchModeType.MODE_VR && LocomotionRigController is not null)
                    {
                        LocomotionRigController.moveSpeed = WalkSpeed;
                    }
                }
            }
            ik.RecieveLocomotion(stick.X, stick.Y);
        }

        partial void TellAvatarTeleported() => GetAvatarRef?.GetIKController?.Teleported();
    }
}

namespace Quorvale.Movement.Simulator
{
    public partial class MoveControl
    {
        partial void SendAnimatorParams(in AnimatorParams animatorParams, float yaw, float steer)
        {
            if (!PlayerRef)
            {
                return;
            }
            var avatar = PlayerRef!.GetAvatarRef;
            avatar?.Receive2DAnimatorParameters(animatorParams);
            avatar?.RotateYAxis(yaw, steer);
            PlayerRef.GetAnimationRef?.Set2DAnimationParams(animatorParams);
        }
    }
}
