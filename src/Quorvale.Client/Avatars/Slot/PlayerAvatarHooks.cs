/*
 * Connects the player, its components and the movement simulator to the avatar slot. The getters
 * on PlayerManager look the controls up on each read, and ComponentBase forwards to them through
 * its manager, giving null without one. The partial methods are hooks: results travel back through
 * ref parameters, so a caller sets its fallback before the call.
 */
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

        /// <summary>
        /// Overwrites the caller's value even without a slot: the result is then false, whereas the
        /// ScaleControl hooks leave their ref argument untouched.
        /// </summary>
        partial void ReadAvatarFullBodyTracking(ref bool enabled) => enabled = GetAvatarRef?.IsFBTEnabled ?? false;
    }

    public partial class ScaleControl
    {
        partial void ListenToAvatar(bool listen)
        {
            if (GetAvatarRef is not { } slot)
            {
                return;
            }
            // Removing first keeps one subscription however often listening is turned on; with
            // listen false, this removal is the whole job.
            slot.OnAvatarInitialized -= AvatarInitialised;
            if (listen)
            {
                slot.OnAvatarInitialized += AvatarInitialised;
            }
        }

        partial void ReadAvatarKind(ref Quorvale.Avatars.AvatarType kind)
        {
            if (GetAvatarRef is { } slot)
            {
                kind = slot.GetAvatarType;
            }
        }

        partial void ReadCameraViewOffset(ref System.Numerics.Vector3 offset)
        {
            // Without a slot or a config, the offset passed in stands.
            if (GetAvatarRef?.GetAvatarConfig is { } config)
            {
                offset = config.CameraViewOffset;
            }
        }

        partial void MeasureAvatarHeight(ref float height)
        {
            if (GetAvatarRef is { } slot)
            {
                height = slot.CalculateAvatarHeight();
            }
        }
    }
}

namespace Quorvale.Movement.Simulator
{
    public partial class MoveControl
    {
        partial void SendToAnimationStream(in AnimatorParams animatorParams)
        {
            if (PlayerRef)
            {
                PlayerRef!.GetAnimationRef?.Set2DAnimationParams(animatorParams);
            }
        }
    }
}
