using Quorvale.InputVR.Controller;

namespace Quorvale.Avatars;

/// <summary>The button and touch flags a hand's gesture id is read from on controllers without finger tracking.</summary>
public readonly record struct GestureButtons(
    bool ThumbstickPress = false,
    bool ThumbstickTouch = false,
    bool GrabPress = false,
    bool IndexPress = false,
    bool GrabTouch = false,
    bool IndexTouch = false);

/// <summary>One gesture id per hand, from the finger values or from the buttons, for bundle avatars' own animations.</summary>
public static class GestureIds
{
    /// <summary>For controllers that track the fingers; values 0 open to 1 closed.</summary>
    public static int FromFingers(float thumb, float index, float middle, float ring, float little)
    {
        var othersClosed = middle > 0.5f && ring > 0.5f && little > 0.5f;
        if (thumb > 0.55f && index > 0.5f && othersClosed)
        {
            return 1;
        }
        if (thumb < 0.55f && index > 0.5f && othersClosed)
        {
            return 7;
        }
        if (thumb > 0.55f && index < 0.5f && othersClosed)
        {
            return 3;
        }
        if (thumb < 0.55f && index < 0.5f && othersClosed)
        {
            return 6;
        }
        if (index < 0.55f && middle > 0.5f && ring > 0.5f && little < 0.5f)
        {
            return 5;
        }
        if (thumb > 0.55f && index < 0.5f && middle < 0.5f && ring > 0.5f && little > 0.5f)
        {
            return 4;
        }
        return 0;
    }

    /// <summary>For every other controller; <paramref name="type"/> is null when the hand has no controller description.</summary>
    public static int FromButtons(ControllerType? type, GestureButtons b)
    {
        if (b.ThumbstickPress)
        {
            return 0;
        }
        bool G = b.GrabPress, X = b.IndexPress, t = b.ThumbstickTouch, g = b.GrabTouch, x = b.IndexTouch;
        if (type == ControllerType.OCULUS_TOUCH)
        {
            if (G && X && t)
            {
                return 1;
            }
            if (g && !x)
            {
                return t ? 3 : 6;
            }
            if (g && x && !t)
            {
                return 7;
            }
            if (X && t)
            {
                return 5;
            }
            if (!x && t)
            {
                return 4;
            }
            return g || x || t ? 0 : 2;
        }
        return (G, X, t) switch
        {
            (false, false, false) => 2,
            (false, false, true) => 4,
            (false, true, false) => 0,
            (false, true, true) => 5,
            (true, false, false) => 6,
            (true, false, true) => 3,
            (true, true, false) => 7,
            _ => 1,
        };
    }
}
