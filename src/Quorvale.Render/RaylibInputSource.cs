/*
 * Copies the window's input state into an InputFrame on each poll and pushes the cursor mode that
 * frame asks for back to the window. Install hands an instance to the shared input state; Poll
 * then does the work, cursor first, then held keys and mouse buttons, then the queued presses and
 * characters that a plain state check would miss. A static table pairs engine key codes with
 * Raylib keys, and its reverse lookup turns queued presses back into engine codes. The only state
 * kept between polls is the cursor mode and visibility last applied.
 */
using Quorvale.Engine;
using Raylib_cs;

namespace Quorvale.Render;

/// <summary>Feeds the engine's input from the Raylib window: keys, mouse, wheel, typed text; applies the cursor lock.</summary>
public sealed class RaylibInputSource : IInputSource
{
    /// <summary>
    /// Must stay above CodeOf: static initialisers run in textual order, and CodeOf is built from
    /// this array.
    /// </summary>
    private static readonly (KeyCode Code, KeyboardKey Key)[] Keys = BuildKeyTable();

    /// <summary>
    /// ToDictionary throws on a repeated key, so a Raylib key may appear only once in the table; a
    /// second entry would make the type fail to initialise.
    /// </summary>
    private static readonly Dictionary<KeyboardKey, KeyCode> CodeOf = Keys.ToDictionary(k => k.Key, k => k.Code);

    /// <summary>
    /// What the window was last told, so ApplyCursor calls Raylib only on a change. The starting
    /// values assume a window whose cursor is free and shown.
    /// </summary>
    private CursorLockMode appliedLock = CursorLockMode.None;
    private bool appliedVisible = true;

    /// <summary>Installs a window source on the current loop's input service.</summary>
    public static RaylibInputSource Install()
    {
        var source = new RaylibInputSource();
        Input.State.Source = source;
        return source;
    }

    public void Poll(InputFrame frame)
    {
        // Runs before the focus check, so a changed cursor request is applied even while the
        // window is in the background.
        ApplyCursor(frame.CursorLockState, frame.CursorVisible);
        if (!Raylib.IsWindowFocused())
        {
            // Without focus a key's release may not reach the window, so everything is let go here
            // rather than left held.
            frame.ReleaseAll();
            return;
        }
        foreach (var (code, key) in Keys)
        {
            frame.SetKey(code, Raylib.IsKeyDown(key));
        }
        // A key pressed and let go between two frames reads as up; the window's queue of presses still holds it,
        // and on a slow frame that is an ordinary short tap.
        var backspace = false;
        var enter = false;
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            backspace |= key == KeyboardKey.Backspace;
            enter |= key is KeyboardKey.Enter or KeyboardKey.KpEnter;
            // Only for a key that is up again: one still down was already reported by SetKey
            // above. A tap shorter than a frame gets SetKey(false), then TapKey.
            if (CodeOf.TryGetValue(key, out var code) && !Raylib.IsKeyDown(key))
            {
                frame.TapKey(code);
            }
        }
        for (var b = 0; b < InputFrame.MouseButtonCount; b++)
        {
            // The engine's button index is cast straight to Raylib's enum, so both must number the
            // buttons alike.
            var button = (MouseButton)b;
            var down = Raylib.IsMouseButtonDown(button);
            frame.SetMouseButton(b, down);
            if (!down && Raylib.IsMouseButtonPressed(button))
            {
                frame.TapMouseButton(b);
            }
        }
        frame.MousePosition = Raylib.GetMousePosition();
        frame.MouseDelta = Raylib.GetMouseDelta();
        frame.ScrollDelta = Raylib.GetMouseWheelMoveV();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            // Type takes one UTF-16 unit, so a code point above 0xFFFF, such as 0x1F600, is
            // dropped, as are lone surrogates and control codes below 32.
            if (c is >= 32 and <= 0xFFFF && !char.IsSurrogate((char)c))
            {
                frame.Type((char)c);
            }
        }
        // Control characters come from the key queue instead, after the frame's text and at most
        // one of each per poll. Backspace also repeats while held; Enter does not.
        if (backspace || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
        {
            frame.Type('\b');
        }
        if (enter)
        {
            frame.Type('\n');
        }
    }

    private void ApplyCursor(CursorLockMode lockMode, bool visible)
    {
        if (lockMode != appliedLock)
        {
            if (lockMode == CursorLockMode.Locked)
            {
                Raylib.DisableCursor();
            }
            else if (appliedLock == CursorLockMode.Locked)
            {
                // EnableCursor also shows the cursor, hence appliedVisible becomes true below; if
                // the frame wants it hidden, the visibility step hides it again in this same call.
                Raylib.EnableCursor();
            }
            appliedLock = lockMode;
            appliedVisible = lockMode != CursorLockMode.Locked;
        }
        // Skipped while locked, because DisableCursor has already hidden the cursor and ShowCursor
        // would bring it back.
        if (lockMode != CursorLockMode.Locked && visible != appliedVisible)
        {
            if (visible)
            {
                Raylib.ShowCursor();
            }
            else
            {
                Raylib.HideCursor();
            }
            appliedVisible = visible;
        }
    }

    private static (KeyCode, KeyboardKey)[] BuildKeyTable()
    {
        var table = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Pause, KeyboardKey.Pause), (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Space, KeyboardKey.Space),
            (KeyCode.Quote, KeyboardKey.Apostrophe), (KeyCode.Comma, KeyboardKey.Comma), (KeyCode.Minus, KeyboardKey.Minus),
            (KeyCode.Period, KeyboardKey.Period), (KeyCode.Slash, KeyboardKey.Slash), (KeyCode.Semicolon, KeyboardKey.Semicolon),
            (KeyCode.Equals, KeyboardKey.Equal), (KeyCode.LeftBracket, KeyboardKey.LeftBracket), (KeyCode.Backslash, KeyboardKey.Backslash),
            (KeyCode.RightBracket, KeyboardKey.RightBracket), (KeyCode.BackQuote, KeyboardKey.Grave), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.KeypadPeriod, KeyboardKey.KpDecimal), (KeyCode.KeypadDivide, KeyboardKey.KpDivide),
            (KeyCode.KeypadMultiply, KeyboardKey.KpMultiply), (KeyCode.KeypadMinus, KeyboardKey.KpSubtract),
            (KeyCode.KeypadPlus, KeyboardKey.KpAdd), (KeyCode.KeypadEnter, KeyboardKey.KpEnter), (KeyCode.KeypadEquals, KeyboardKey.KpEqual),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.Insert, KeyboardKey.Insert), (KeyCode.Home, KeyboardKey.Home),
            (KeyCode.End, KeyboardKey.End), (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.Numlock, KeyboardKey.NumLock), (KeyCode.CapsLock, KeyboardKey.CapsLock), (KeyCode.ScrollLock, KeyboardKey.ScrollLock),
            (KeyCode.RightShift, KeyboardKey.RightShift), (KeyCode.LeftShift, KeyboardKey.LeftShift),
            (KeyCode.RightControl, KeyboardKey.RightControl), (KeyCode.LeftControl, KeyboardKey.LeftControl),
            (KeyCode.RightAlt, KeyboardKey.RightAlt), (KeyCode.LeftAlt, KeyboardKey.LeftAlt),
            (KeyCode.LeftSuper, KeyboardKey.LeftSuper), (KeyCode.RightSuper, KeyboardKey.RightSuper),
            (KeyCode.Print, KeyboardKey.PrintScreen), (KeyCode.Menu, KeyboardKey.KeyboardMenu),
        };
        // These loops rely on both enums numbering each run consecutively: i = 9 pairs Alpha9 with
        // Nine, and in the last loop i = 11 pairs F12 with F12.
        for (var i = 0; i < 10; i++)
        {
            table.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
            table.Add((KeyCode.Keypad0 + i, KeyboardKey.Kp0 + i));
        }
        for (var i = 0; i < 26; i++)
        {
            table.Add((KeyCode.A + i, KeyboardKey.A + i));
        }
        for (var i = 0; i < 12; i++)
        {
            table.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        }
        return table.ToArray();
    }
}
