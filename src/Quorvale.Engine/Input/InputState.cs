using System.Numerics;
using Quorvale.Engine.Logging;

namespace Quorvale.Engine;

/// <summary>A named axis: a key pair smoothed towards -1/0/1, or a mouse motion scaled per pixel or per notch.</summary>
public sealed class InputAxis
{
    public InputAxis(string name, KeyCode[] negative, KeyCode[] positive)
    {
        Name = name;
        NegativeKeys = negative;
        PositiveKeys = positive;
    }

    public InputAxis(string name, MouseAxis mouse, float scale)
    {
        Name = name;
        Mouse = mouse;
        Scale = scale;
    }

    public string Name { get; }

    public KeyCode[] NegativeKeys { get; } = [];

    public KeyCode[] PositiveKeys { get; } = [];

    public MouseAxis? Mouse { get; }

    /// <summary>For mouse axes: axis units per pixel (motion) or per notch (wheel).</summary>
    public float Scale { get; set; } = 1f;

    /// <summary>Units per second the value moves towards a held direction.</summary>
    public float Sensitivity { get; set; } = 3f;

    /// <summary>Units per second the value falls back to 0 when nothing is held.</summary>
    public float Gravity { get; set; } = 3f;

    /// <summary>Pressing the opposite direction jumps to 0 first instead of sliding through it.</summary>
    public bool Snap { get; set; } = true;

    internal float Value { get; set; }
}

public enum MouseAxis
{
    X,
    Y,
    ScrollWheel,
}

/// <summary>
/// Keyboard and mouse state of the current frame, polled from an <see cref="IInputSource"/> first in every frame.
/// "Down" and "up" hold for exactly the frame in which the change was seen.
/// </summary>
public sealed class InputState : EngineService
{
    private readonly InputFrame frame = new();
    private readonly bool[] held = new bool[InputFrame.KeySlots];
    private readonly bool[] carried = new bool[InputFrame.KeySlots];
    private readonly bool[] down = new bool[InputFrame.KeySlots];
    private readonly bool[] up = new bool[InputFrame.KeySlots];
    private readonly bool[] buttonHeld = new bool[InputFrame.MouseButtonCount];
    private readonly bool[] buttonCarried = new bool[InputFrame.MouseButtonCount];
    private readonly bool[] buttonDown = new bool[InputFrame.MouseButtonCount];
    private readonly bool[] buttonUp = new bool[InputFrame.MouseButtonCount];
    private readonly Dictionary<string, InputAxis> axes = new(StringComparer.Ordinal);
    private readonly HashSet<string> unknownAxesLogged = new(StringComparer.Ordinal);

    public InputState()
    {
        DefineAxis(new InputAxis("Horizontal", [KeyCode.A, KeyCode.LeftArrow], [KeyCode.D, KeyCode.RightArrow]));
        DefineAxis(new InputAxis("Vertical", [KeyCode.S, KeyCode.DownArrow], [KeyCode.W, KeyCode.UpArrow]));
        DefineAxis(new InputAxis("Mouse X", MouseAxis.X, 0.1f));
        DefineAxis(new InputAxis("Mouse Y", MouseAxis.Y, 0.1f));
        DefineAxis(new InputAxis("Mouse ScrollWheel", MouseAxis.ScrollWheel, 0.1f));
    }

    private IInputSource? source;
    private bool pointerKnown;

    /// <summary>Where input comes from; none leaves every key as it was, with no edges.</summary>
    public IInputSource? Source
    {
        get => source;
        set
        {
            source = value;
            pointerKnown = false;
        }
    }

    /// <summary>Runs after each poll; the XR rig's desktop driver hangs here so it reads this frame's keys.</summary>
    public event Action? Polled;

    /// <summary>Window pixels, origin top-left, y downwards.</summary>
    public Vector2 MousePosition { get; private set; }

    /// <summary>Pixels moved since the last frame, y downwards.</summary>
    public Vector2 MouseDelta { get; private set; }

    /// <summary>Wheel notches this frame, y positive away from the user.</summary>
    public Vector2 ScrollDelta { get; private set; }

    public string InputString { get; private set; } = string.Empty;

    public CursorLockMode CursorLockState { get; set; }

    public bool CursorVisible { get; set; } = true;

    public bool AnyKey { get; private set; }

    public bool AnyKeyDown { get; private set; }

    public IReadOnlyDictionary<string, InputAxis> Axes => axes;

    public void DefineAxis(InputAxis axis) => axes[axis.Name] = axis;

    protected internal override void OnAttached() => Loop.InputHook += Poll;

    public bool GetKey(KeyCode key) => Read(held, buttonHeld, key);

    public bool GetKeyDown(KeyCode key) => Read(down, buttonDown, key);

    public bool GetKeyUp(KeyCode key) => Read(up, buttonUp, key);

    public bool GetMouseButton(int button) => button is >= 0 and < InputFrame.MouseButtonCount && buttonHeld[button];

    public bool GetMouseButtonDown(int button) => button is >= 0 and < InputFrame.MouseButtonCount && buttonDown[button];

    public bool GetMouseButtonUp(int button) => button is >= 0 and < InputFrame.MouseButtonCount && buttonUp[button];

    /// <summary>The smoothed value of a named axis; an unknown name logs once and reads 0.</summary>
    public float GetAxis(string name) => FindAxis(name) is { } axis ? axis.Mouse is null ? axis.Value : MouseValue(axis) : 0f;

    /// <summary>The unsmoothed value: -1, 0 or 1 for key axes.</summary>
    public float GetAxisRaw(string name) => FindAxis(name) is { } axis ? axis.Mouse is null ? KeyTarget(axis) : MouseValue(axis) : 0f;

    /// <summary>Reads this frame's input. Installed on the loop's input hook; tests may call it through <see cref="EngineLoop.Step"/>.</summary>
    public void Poll()
    {
        frame.Begin(carried, buttonCarried, MousePosition, Loop.UnscaledDeltaTime, CursorLockState, CursorVisible);
        try
        {
            Source?.Poll(frame);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Input source failed; keeping the last input state");
        }

        var anyKey = false;
        var anyDown = false;
        for (var i = 1; i < InputFrame.KeySlots; i++)
        {
            var now = frame.KeyNow(i);
            down[i] = now && !held[i];
            up[i] = !now && held[i];
            held[i] = now;
            carried[i] = frame.KeyHeldPastFrame(i);
            anyKey |= now;
            anyDown |= down[i];
        }
        for (var b = 0; b < InputFrame.MouseButtonCount; b++)
        {
            var now = frame.ButtonNow(b);
            buttonDown[b] = now && !buttonHeld[b];
            buttonUp[b] = !now && buttonHeld[b];
            buttonHeld[b] = now;
            buttonCarried[b] = frame.ButtonHeldPastFrame(b);
            anyKey |= now;
            anyDown |= buttonDown[b];
        }
        AnyKey = anyKey;
        AnyKeyDown = anyDown;

        var position = Finite(frame.MousePosition) ? frame.MousePosition : MousePosition;
        // A source's first position is where the pointer already was, not a motion across the window.
        MouseDelta = frame.MouseDelta is { } reported && Finite(reported) ? reported : pointerKnown ? position - MousePosition : Vector2.Zero;
        pointerKnown = source is not null;
        MousePosition = position;
        ScrollDelta = Finite(frame.ScrollDelta) ? frame.ScrollDelta : Vector2.Zero;
        InputString = frame.Text;

        var dt = Loop.UnscaledDeltaTime;
        foreach (var axis in axes.Values)
        {
            if (axis.Mouse is null)
            {
                axis.Value = Smooth(axis, dt);
            }
        }

        try
        {
            Polled?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Input listener failed");
        }
    }

    private static bool Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    private static bool Read(bool[] keys, bool[] buttons, KeyCode key)
    {
        if (InputFrame.IsMouseKey(key))
        {
            return buttons[key - KeyCode.Mouse0];
        }
        var i = InputFrame.Slot(key);
        return i > 0 && keys[i];
    }

    private InputAxis? FindAxis(string name)
    {
        if (axes.TryGetValue(name, out var axis))
        {
            return axis;
        }
        if (unknownAxesLogged.Add(name))
        {
            Log.Error($"Input axis '{name}' is not defined");
        }
        return null;
    }

    private float MouseValue(InputAxis axis) => axis.Mouse switch
    {
        MouseAxis.X => MouseDelta.X * axis.Scale,
        // Up is positive, the window's y grows downwards.
        MouseAxis.Y => -MouseDelta.Y * axis.Scale,
        _ => ScrollDelta.Y * axis.Scale,
    };

    private float KeyTarget(InputAxis axis)
    {
        var target = 0f;
        if (AnyHeld(axis.PositiveKeys))
        {
            target += 1f;
        }
        if (AnyHeld(axis.NegativeKeys))
        {
            target -= 1f;
        }
        return target;
    }

    // A loop, not a query: every axis is read on every frame.
    private bool AnyHeld(KeyCode[] keys)
    {
        foreach (var key in keys)
        {
            if (GetKey(key))
            {
                return true;
            }
        }
        return false;
    }

    private float Smooth(InputAxis axis, float dt)
    {
        var target = KeyTarget(axis);
        var value = axis.Value;
        if (target == 0f)
        {
            return MathX.MoveTowards(value, 0f, axis.Gravity * dt);
        }
        if (axis.Snap && value != 0f && MathF.Sign(value) != MathF.Sign(target))
        {
            value = 0f;
        }
        return MathX.MoveTowards(value, target, axis.Sensitivity * dt);
    }
}
