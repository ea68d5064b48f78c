namespace Quorvale.Avatars;

/// <summary>The avatar's animation state, streamed as one value per player.</summary>
public enum AnimatorStateType : byte
{
    IDLE = 0,
    WALK = 1,
    TELEPORTING = 2,
    SITTING_VR = 3,
    SITTING_2D = 4,
}
