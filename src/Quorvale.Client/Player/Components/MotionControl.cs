using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.Engine.XR;
using Quorvale.Movement.Teleport;
using Quorvale.Net;

namespace Quorvale.AndroidPlayer.Components;

/// <summary>
/// Reads the left stick on the local copy and publishes the locomotion value and the teleport toggle; remote
/// copies keep the last good values they received. Point and seat teleports live in the movement area's part.
/// </summary>
public partial class MotionControl : ComponentBase
{
    public Action? _teleportedDone;
    public RigidBody? RigidbodyRef;
    public CapsuleCollider? BodyColliderRef;
    public CharacterController? CharacterControllerRef;
    public TeleportStateType TeleportState = TeleportStateType.IDLE;
    public Vector2 LocomotionValue;
    public InputAction? m_LeftHandMoveAction;
    public InputAction? m_Run;
    public ContinuousMoveProvider? LocomotionRigController;

    protected override void OnEnable()
    {
        if (IsMy)
        {
            m_LeftHandMoveAction?.Enable();
            m_Run?.Enable();
        }
    }

    protected override void FixedUpdate()
    {
        if (IsMy && m_LeftHandMoveAction is not null)
        {
            var stick = m_LeftHandMoveAction.ReadVector2();
            SetLocomotionValue(stick.X, stick.Y);
        }
    }

    public void SetLocomotionValue(float x, float y)
    {
        LocomotionValue = new Vector2(x, y);
        // Speeds and the avatar's locomotion feed follow once the player has an avatar with an IK controller.
        FeedAvatarLocomotion();
    }

    /// <summary>The avatar area's part of the class sets run speeds and feeds the IK controller here.</summary>
    partial void FeedAvatarLocomotion();

    public void ActivateTeleport()
    {
    }

    public void SetTeleportValue(bool value) => TeleportState = value ? TeleportStateType.START : TeleportStateType.END;

    public void Teleported()
    {
        TeleportState = TeleportState == TeleportStateType.END ? TeleportStateType.START : TeleportStateType.END;
        TellAvatarTeleported();
        _teleportedDone?.Invoke();
    }

    /// <summary>The IK controller's part of the class is told of a teleport here.</summary>
    partial void TellAvatarTeleported();

    /// <summary>Desktop placement: the rigid body rests while the body is put at the point.</summary>
    public void TeleportToPointIn2DMode(Vector3 point)
    {
        var body = GetBodyRef?.GetBodyTransformRef;
        if (RigidbodyRef is not null && RigidbodyRef)
        {
            RigidbodyRef.isKinematic = true;
        }
        if (body is not null && body)
        {
            body.position = point;
        }
        if (RigidbodyRef is not null && RigidbodyRef)
        {
            RigidbodyRef.isKinematic = false;
        }
    }

    /// <summary>
    /// Teleport state as a 32-bit integer, then the locomotion value. Both values are read before either is kept,
    /// so a value out of range (or a stick beyond full tilt) leaves the last good pair in place.
    /// </summary>
    public override void OnNetSerialize(NetStream stream, NetMessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.SendNext((int)TeleportState);
            stream.SendNext(LocomotionValue);
            return;
        }
        var state = stream.ReceiveInt();
        var locomotion = stream.ReceiveVector2();
        if (state is < (int)TeleportStateType.IDLE or > (int)TeleportStateType.END || MathF.Abs(locomotion.X) > 1f || MathF.Abs(locomotion.Y) > 1f)
        {
            Log.Warning($"Motion values of {name} out of range [{state}] [{locomotion}]; keeping the last ones");
            return;
        }
        TeleportState = (TeleportStateType)state;
        LocomotionValue = locomotion;
    }
}
