/*
 * MotionControl streams these numbers and rejects any outside IDLE to END.
 */
namespace Quorvale.Movement.Teleport;

public enum TeleportStateType : byte
{
    IDLE = 0,
    START = 1,
    END = 2,
}
