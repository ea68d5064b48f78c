using System.Numerics;
using System.Text;

namespace Quorvale.Engine;

/// <summary>
/// Input for tests: what is pressed, moved or typed here reaches the program at the next poll (the next frame).
/// Held keys stay held until released.
/// </summary>
public sealed class ScriptedInputSource : IInputSource
{
    private readonly HashSet<KeyCode> heldKeys = [];
    private readonly Dictionary<KeyCode, int> timedKeys = [];
    private readonly List<KeyCode> timing = [];
    private readonly List<KeyCode> taps = [];
    private readonly bool[] heldButtons = new bool[InputFrame.MouseButtonCount];
    private readonly List<int> buttonTaps = [];
    private readonly StringBuilder pendingText = new();
    private Vector2 pendingDelta;
    private Vector2 pendingScroll;

    /// <summary>Installs a new scripted source on the current loop's input service.</summary>
    public static ScriptedInputSource Install()
    {
        var source = new ScriptedInputSource();
        Input.State.Source = source;
        return source;
    }

    public Vector2 MousePosition { get; private set; }

    /// <summary>Holds a key from the next frame until <see cref="Release"/>.</summary>
    public ScriptedInputSource Press(KeyCode key)
    {
        heldKeys.Add(key);
        return this;
    }

    public ScriptedInputSource Release(KeyCode key)
    {
        heldKeys.Remove(key);
        timedKeys.Remove(key);
        return this;
    }

    /// <summary>Holds a key for the next <paramref name="frames"/> frames, then releases it.</summary>
    public ScriptedInputSource Hold(KeyCode key, int frames)
    {
        timedKeys[key] = Math.Max(1, frames);
        return this;
    }

    /// <summary>Down in the next frame and up in the one after.</summary>
    public ScriptedInputSource Tap(KeyCode key)
    {
        taps.Add(key);
        return this;
    }

    public ScriptedInputSource PressMouse(int button)
    {
        if (button is >= 0 and < InputFrame.MouseButtonCount)
        {
            heldButtons[button] = true;
        }
        return this;
    }

    public ScriptedInputSource ReleaseMouse(int button)
    {
        if (button is >= 0 and < InputFrame.MouseButtonCount)
        {
            heldButtons[button] = false;
        }
        return this;
    }

    public ScriptedInputSource Click(int button)
    {
        buttonTaps.Add(button);
        return this;
    }

    /// <summary>Moves the pointer to a window position (pixels, origin top-left).</summary>
    public ScriptedInputSource MoveMouseTo(Vector2 position)
    {
        pendingDelta += position - MousePosition;
        MousePosition = position;
        return this;
    }

    /// <summary>Moves the pointer by pixels (y downwards); the next frame reports it as mouse motion.</summary>
    public ScriptedInputSource MoveMouseBy(Vector2 delta)
    {
        pendingDelta += delta;
        MousePosition += delta;
        return this;
    }

    public ScriptedInputSource Scroll(float notches)
    {
        pendingScroll += new Vector2(0f, notches);
        return this;
    }

    public ScriptedInputSource Type(string text)
    {
        pendingText.Append(text);
        return this;
    }

    public ScriptedInputSource ReleaseAll()
    {
        heldKeys.Clear();
        timedKeys.Clear();
        Array.Clear(heldButtons);
        return this;
    }

    public void Poll(InputFrame frame)
    {
        frame.ReleaseAll();
        for (var b = 0; b < heldButtons.Length; b++)
        {
            if (heldButtons[b])
            {
                frame.SetMouseButton(b, true);
            }
        }
        foreach (var key in heldKeys)
        {
            frame.SetKey(key, true);
        }
        // Counting down changes the dictionary: walk a kept copy of its keys.
        timing.Clear();
        timing.AddRange(timedKeys.Keys);
        foreach (var key in timing)
        {
            frame.SetKey(key, true);
            if (--timedKeys[key] <= 0)
            {
                timedKeys.Remove(key);
            }
        }
        foreach (var key in taps)
        {
            frame.TapKey(key);
        }
        taps.Clear();
        foreach (var b in buttonTaps)
        {
            frame.TapMouseButton(b);
        }
        buttonTaps.Clear();
        frame.MousePosition = MousePosition;
        frame.MouseDelta = pendingDelta;
        frame.ScrollDelta = pendingScroll;
        frame.Type(pendingText.ToString());
        pendingDelta = Vector2.Zero;
        pendingScroll = Vector2.Zero;
        pendingText.Clear();
    }
}
