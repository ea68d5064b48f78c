using System.Numerics;

namespace Quorvale.Engine;

/// <summary>Keyboard and mouse of the current loop. See <see cref="InputState"/>.</summary>
public static class Input
{
    public static InputState State => EngineLoop.Current.Service<InputState>();

    public static bool GetKey(KeyCode key) => State.GetKey(key);

    public static bool GetKeyDown(KeyCode key) => State.GetKeyDown(key);

    public static bool GetKeyUp(KeyCode key) => State.GetKeyUp(key);

    public static bool GetMouseButton(int button) => State.GetMouseButton(button);

    public static bool GetMouseButtonDown(int button) => State.GetMouseButtonDown(button);

    public static bool GetMouseButtonUp(int button) => State.GetMouseButtonUp(button);

    public static float GetAxis(string axisName) => State.GetAxis(axisName);

    public static float GetAxisRaw(string axisName) => State.GetAxisRaw(axisName);

    /// <summary>Window pixels with the origin at the top-left corner of the window, y growing downwards.</summary>
    public static Vector2 mousePosition => State.MousePosition;

    /// <summary>Wheel notches this frame; y positive when rolled away from the user.</summary>
    public static Vector2 mouseScrollDelta => State.ScrollDelta;

    /// <summary>Characters typed this frame; backspace as '\b', enter as '\n'.</summary>
    public static string inputString => State.InputString;

    public static bool anyKey => State.AnyKey;

    public static bool anyKeyDown => State.AnyKeyDown;
}

/// <summary>The cursor's lock and visibility, applied by the window's input source.</summary>
public static class Cursor
{
    public static CursorLockMode lockState
    {
        get => Input.State.CursorLockState;
        set => Input.State.CursorLockState = value;
    }

    public static bool visible
    {
        get => Input.State.CursorVisible;
        set => Input.State.CursorVisible = value;
    }
}
