/*
 * Samples keys and axes into properties that hold their values until the next ReadInput.
 * MoveControl calls it before the controller's Process in the same frame and skips it while
 * sitting.
 */
using Quorvale.Engine;

namespace Quorvale.Movement.Simulator;

/// <summary>Reads the desktop keys and axes once per frame for the movement simulator.</summary>
public sealed class InputHandler : Behaviour
{
    public string HorizontalAxis = "Horizontal";
    public string VerticalAxis = "Vertical";
    public string RotateMouseAxis = "Mouse X";
    public KeyCode RunButton = KeyCode.LeftShift;
    public KeyCode LeftRotateButton = KeyCode.Q;
    public KeyCode RightRotateButton = KeyCode.E;
    public KeyCode JumpButton = KeyCode.Space;

    public float HorizontalAxisValue { get; private set; }

    public float VerticalAxisValue { get; private set; }

    public float MouseXAxisValue { get; private set; }

    public bool RunValue { get; private set; }

    /// <summary>-1 while turning left, +1 while turning right, 0 otherwise.</summary>
    public float RotateValue { get; private set; }

    /// <summary>The jump key went down this frame.</summary>
    public bool JumpValue { get; private set; }

    public bool HasAxisInput => HorizontalAxisValue != 0f || VerticalAxisValue != 0f;

    public void ReadInput()
    {
        var left = Input.GetKey(LeftRotateButton);
        var right = Input.GetKey(RightRotateButton);
        if (!left && !right)
        {
            RotateValue = 0f;
        }
        else
        {
            // Starts from the last value, so changing straight from left to right passes through
            // zero: -1, then 0, then 1 on the next read. Pressing both keys from rest gives -1,
            // then back to 0.
            var value = RotateValue;
            if (left)
            {
                value = Math.Clamp(value - 1f, -1f, 1f);
            }
            if (right)
            {
                value = Math.Clamp(value + 1f, -1f, 1f);
            }
            RotateValue = value;
        }
        HorizontalAxisValue = Input.GetAxis(HorizontalAxis);
        VerticalAxisValue = Input.GetAxis(VerticalAxis);
        MouseXAxisValue = Input.GetAxis(RotateMouseAxis);
        RunValue = Input.GetKey(RunButton);
        // True only for the frame of the press, so it has to be read every frame; a read tied to
        // physics steps could miss it.
        JumpValue = Input.GetKeyDown(JumpButton);
    }
}
