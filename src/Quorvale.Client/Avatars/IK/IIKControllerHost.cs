using System.Numerics;

namespace Quorvale.Avatars.IK;

/// <summary>
/// What the IK controller reads from the player's avatar slot and, through it, from the player's other
/// components. The slot implements it; tests use a fake.
/// </summary>
public interface IIKControllerHost
{
    bool IsMy { get; }

    /// <summary>The player's launch mode (a <c>LaunchModeType</c> value).</summary>
    int LaunchMode { get; }

    /// <summary>Written by the local copy each frame, streamed, and read by remote copies.</summary>
    float AvatarHeight { get; set; }

    bool IsFBTEnabled { get; }

    bool IsFBTCalibrating { get; }

    bool IsHipsTrackerSetUp { get; }

    bool IsLeftFootTrackerSetUp { get; }

    bool IsRightFootTrackerSetUp { get; }

    /// <summary>The player's motion component, or null without one.</summary>
    IMotionState? Motion { get; }

    /// <summary>The state of the player's animation component, or null without one.</summary>
    AnimatorStateType? AnimationState { get; }

    /// <summary>The position of the player's body, or null without a body component.</summary>
    Vector3? BodyPosition { get; }

    /// <summary>The position of the XR camera rig, or null without one.</summary>
    Vector3? CameraRigPosition { get; }

    /// <summary>The sitting point and yaw of the seat the local player sits on.</summary>
    bool TryGetSeat(out Vector3 sittingPoint, out float yaw);

    /// <summary>
    /// Whether the avatar's hand must stay on its controller while the player walks: the controller's grip holds
    /// something, or the pose needs the hands where they are (gliding). A free hand swings with the walk instead.
    /// </summary>
    bool IsHandHeld(bool left) => false;
}

/// <summary>The motion component's streamed values that remote avatars follow.</summary>
public interface IMotionState
{
    int TeleportState { get; }

    Vector2 LocomotionValue { get; }
}
