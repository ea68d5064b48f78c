using Quorvale.Avatars.IK;
using Quorvale.Engine;

namespace Quorvale.AndroidPlayer
{
    using Quorvale.AndroidPlayer.Components;

    public partial class PlayerManager
    {
        public FlyingControl? GetFlyingRef => GetPlayerComponent<FlyingControl>();

        public ScaleControl? GetScaleRef => GetPlayerComponent<ScaleControl>();

        public InteractionControl? GetInteractionRef => GetPlayerComponent<InteractionControl>();
    }
}

namespace Quorvale.AndroidPlayer.Components
{
    public abstract partial class ComponentBase
    {
        private IKController? _avatarIk;
        private int _avatarIkSearchFrame = -1;

        /// <summary>Frames between two searches for an avatar while the player has none.</summary>
        private const int AvatarSearchInterval = 30;

        public FlyingControl? GetFlyingRef => ManagerRef ? ManagerRef!.GetFlyingRef : null;

        public ScaleControl? GetScaleRef => ManagerRef ? ManagerRef!.GetScaleRef : null;

        public InteractionControl? GetInteractionRef => ManagerRef ? ManagerRef!.GetInteractionRef : null;

        /// <summary>
        /// The IK controller of the avatar the player wears now (it lives under the player's object), or null.
        /// A missing avatar is looked for again only every few frames.
        /// </summary>
        public IKController? GetAvatarIkController()
        {
            if (_avatarIk is not null && _avatarIk)
            {
                return _avatarIk;
            }
            _avatarIk = null;
            if (ManagerRef is null || !ManagerRef)
            {
                return null;
            }
            if (ManagerRef.GetAvatarRef?.GetIKController is { } worn)
            {
                return _avatarIk = worn;
            }
            var frame = Time.frameCount;
            if (_avatarIkSearchFrame >= 0 && frame - _avatarIkSearchFrame < AvatarSearchInterval)
            {
                return null;
            }
            _avatarIkSearchFrame = frame;
            _avatarIk = ManagerRef.GetComponentInChildren<IKController>(true);
            return _avatarIk;
        }

        /// <summary>Whether the avatar slot has full-body tracking switched on.</summary>
        public bool IsAvatarFullBodyTracking()
        {
            var enabled = false;
            ReadAvatarFullBodyTracking(ref enabled);
            return enabled;
        }

        partial void ReadAvatarFullBodyTracking(ref bool enabled);
    }
}
