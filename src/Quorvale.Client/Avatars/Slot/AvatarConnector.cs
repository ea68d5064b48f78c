using Quorvale.AndroidPlayer.Components;
using Quorvale.Engine;

namespace Quorvale.Avatars;

/// <summary>The avatar-side hand component's entry points that the local controllers' grab and touch events reach.</summary>
public interface IAvatarHandControl
{
    void LeftGrabbed(bool value);

    void RightGrabbed(bool value);

    void LeftTouched(bool value);

    void RightTouched(bool value);
}

/// <summary>
/// Passes the local user's controller grabs and touches on to whatever avatar they wear, so its hands close and
/// open with the controllers. The player template wires the controllers' interaction events to it.
/// </summary>
public sealed class AvatarConnector : Behaviour
{
    public AvatarInfo? avatar;
    public HandControl? handRef;
    public IAvatarHandControl? HandControlRef;

    /// <summary>The avatar's hand component by the kind of its own record: the custom one's or the built-in one's.</summary>
    public void Init(HandControl? hand, AvatarInfo worn)
    {
        handRef = hand;
        avatar = worn;
        switch (worn.Info.Type)
        {
            case AvatarType.CUSTOM:
                HandControlRef = worn.GetAvatar<CustomAvatar>()?.HandControlRef;
                break;
            case AvatarType.QUORVALE:
                HandControlRef = worn.GetAvatar<QuorvaleAvatar>()?.HandControlRef;
                break;
        }
    }

    public void LeftGrab(bool value) => HandControlRef?.LeftGrabbed(value);

    public void LeftGrabbed(bool value) => HandControlRef?.LeftGrabbed(value);

    public void LeftUngrabbed(bool value) => HandControlRef?.LeftGrabbed(value);

    public void RightGrab(bool value) => HandControlRef?.RightGrabbed(value);

    public void RightGrabbed(bool value) => HandControlRef?.RightGrabbed(value);

    public void RightUngrabbed(bool value) => HandControlRef?.RightGrabbed(value);

    public void LeftTouch(bool value) => HandControlRef?.LeftTouched(value);

    public void LeftUntouch(bool value) => HandControlRef?.LeftTouched(value);

    public void RightTouch(bool value) => HandControlRef?.RightTouched(value);

    public void RightUntouch(bool value) => HandControlRef?.RightTouched(value);
}
