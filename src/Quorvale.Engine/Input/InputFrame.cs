using System.Numerics;
using System.Text;

namespace Quorvale.Engine;

/// <summary>
/// Where keyboard and mouse input comes from: the window, or a script in tests. Called once per frame, first in the
/// frame, with a frame already holding the previous frame's held keys, buttons and mouse position; the source
/// changes what differs now.
/// </summary>
public interface IInputSource
{
    void Poll(InputFrame frame);
}

/// <summary>The raw input of one frame as a source reports it. The input service derives edges and axes from it.</summary>
public sealed class InputFrame
{
    public const int MouseButtonCount = 5;

    internal const int KeySlots = 512;

    private readonly bool[] keys = new bool[KeySlots];
    private readonly bool[] tappedKeys = new bool[KeySlots];
    private readonly bool[] buttons = new bool[MouseButtonCount];
    private readonly bool[] tappedButtons = new bool[MouseButtonCount];
    private readonly StringBuilder text = new();

    /// <summary>Mouse position in window pixels, origin at the top-left corner of the window, y growing downwards.</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>
    /// Mouse motion in pixels since the last frame (y downwards). Leave null to have it computed from the position
    /// change; a source with a locked cursor should report the raw motion here.
    /// </summary>
    public Vector2? MouseDelta { get; set; }

    /// <summary>Wheel movement this frame in notches; y positive when rolled away from the user.</summary>
    public Vector2 ScrollDelta { get; set; }

    /// <summary>Real seconds since the last frame, for sources that animate.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>What the program asks of the cursor; a window source applies it.</summary>
    public CursorLockMode CursorLockState { get; internal set; }

    public bool CursorVisible { get; internal set; } = true;

    /// <summary>Characters typed this frame, in order; backspace as '\b' and enter as '\n'.</summary>
    public string Text => text.Length == 0 ? string.Empty : text.ToString();

    public bool IsKeyHeld(KeyCode key) =>
        IsMouseKey(key) ? IsMouseButtonHeld(key - KeyCode.Mouse0) : Slot(key) is var i && i >= 0 && keys[i];

    public void SetKey(KeyCode key, bool held)
    {
        if (IsMouseKey(key))
        {
            SetMouseButton(key - KeyCode.Mouse0, held);
            return;
        }
        var i = Slot(key);
        if (i > 0)
        {
            keys[i] = held;
        }
    }

    /// <summary>A key that went down and up again between two polls: down this frame, up the next.</summary>
    public void TapKey(KeyCode key)
    {
        if (IsMouseKey(key))
        {
            TapMouseButton(key - KeyCode.Mouse0);
            return;
        }
        var i = Slot(key);
        if (i > 0)
        {
            tappedKeys[i] = true;
        }
    }

    public bool IsMouseButtonHeld(int button) => button is >= 0 and < MouseButtonCount && buttons[button];

    public void SetMouseButton(int button, bool held)
    {
        if (button is >= 0 and < MouseButtonCount)
        {
            buttons[button] = held;
        }
    }

    public void TapMouseButton(int button)
    {
        if (button is >= 0 and < MouseButtonCount)
        {
            tappedButtons[button] = true;
        }
    }

    public void Type(char c) => text.Append(c);

    public void Type(string s) => text.Append(s);

    /// <summary>Releases every key and button, as when the window loses focus.</summary>
    public void ReleaseAll()
    {
        Array.Clear(keys);
        Array.Clear(buttons);
    }

    internal static bool IsMouseKey(KeyCode key) => key is >= KeyCode.Mouse0 and <= KeyCode.Mouse4;

    internal static int Slot(KeyCode key) => (int)key is var i && i >= 0 && i < KeySlots ? i : -1;

    internal void Begin(bool[] heldKeys, bool[] heldButtons, Vector2 mousePosition, float unscaledDelta, CursorLockMode lockState, bool cursorVisible)
    {
        Array.Copy(heldKeys, keys, KeySlots);
        Array.Copy(heldButtons, buttons, MouseButtonCount);
        Array.Clear(tappedKeys);
        Array.Clear(tappedButtons);
        text.Clear();
        MousePosition = mousePosition;
        MouseDelta = null;
        ScrollDelta = Vector2.Zero;
        UnscaledDeltaTime = unscaledDelta;
        CursorLockState = lockState;
        CursorVisible = cursorVisible;
    }

    internal bool KeyNow(int slot) => keys[slot] || tappedKeys[slot];

    internal bool KeyHeldPastFrame(int slot) => keys[slot];

    internal bool ButtonNow(int button) => buttons[button] || tappedButtons[button];

    internal bool ButtonHeldPastFrame(int button) => buttons[button];
}

public enum CursorLockMode
{
    None,
    Locked,
    Confined,
}
