using Quorvale.Avatars.IK;
using Quorvale.Engine;

namespace Quorvale.Movement.Simulator;

public partial class MoveControl
{
    private IKController? _avatarIk;

    /// <summary>The avatar the desktop player wears (it lives under the player's object), looked up again when it changes.</summary>
    private IKController? AvatarIk()
    {
        if (_avatarIk is not null && _avatarIk)
        {
            return _avatarIk;
        }
        _avatarIk = PlayerRef is not null && PlayerRef ? PlayerRef.GetAvatarRef?.GetIKController ?? PlayerRef.GetComponentInChildren<IKController>(true) : null;
        return _avatarIk;
    }

    partial void SendAnimatorParams(in AnimatorParams animatorParams, float yaw, float steer)
    {
        var ik = AvatarIk();
        if (ik is not null)
        {
            ik.Receive2DAnimatorParameters(animatorParams.CurrentState, animatorParams.ZVelocity, animatorParams.RotateValue,
                animatorParams.EmoteNumber, animatorParams.DancingNumber);
            // The avatar turns after the body rather than snapping with it.
            if (PlayerRef is not null && PlayerRef && PlayerRef.GetAvatarRef is { } slot)
            {
                slot.RotateYAxis(yaw, steer);
            }
            else
            {
                ik.transform.rotation = MathX.Slerp(ik.transform.rotation, MathX.Euler(0f, yaw, 0f), steer);
            }
        }
        SendToAnimationStream(animatorParams);
    }

    /// <summary>The player's animation component streams the parameters to the remote copies.</summary>
    partial void SendToAnimationStream(in AnimatorParams animatorParams);
}
