namespace Quorvale.InteractionMapping;

/// <summary>Kinds of the player's interactions, as bits of a mask; an interaction lies in a mask when none of its bits is outside it.</summary>
[Flags]
public enum InteractionType
{
    NONE = -2,
    GRAB = 2,
    TELEPORT = 4,
    LOCOMOTION = 8,
    ROTATE_IN_PLACE = 16,
    CLICK_UI = 32,
    TABLET = 64,
    DISTANCE_GRAB = 128,
    CANCEL_INTERACTION = 256,
}
