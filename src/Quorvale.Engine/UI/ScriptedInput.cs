using System.Numerics;

namespace Quorvale.Engine.UI;

/// <summary>A pointer driven by code (tests, simulations): set the ray and the button, the event system reads them each frame.</summary>
public sealed class ScriptedPointer : IPointerSource
{
    public ScriptedPointer(int pointerId = PointerIds.Mouse)
    {
        PointerId = pointerId;
    }

    public int PointerId { get; }

    public Ray? Ray { get; set; }

    public Vector2? ScreenPosition { get; set; }

    public bool Pressed { get; set; }

    /// <summary>Wheel movement for the next frame only.</summary>
    public Vector2 Scroll { get; set; }

    public bool Tracked { get; set; } = true;

    /// <summary>Aims at a world point from a spot in front of it (along -forward of the given canvas by default).</summary>
    public void AimAt(Vector3 target, Vector3 from) => Ray = new Ray(from, target - from);

    /// <summary>Aims straight at a canvas point (canvas pixels, y up, origin at the canvas centre) from 1 unit in front.</summary>
    public void AimAt(UiCanvas canvas, Vector2 canvasPoint)
    {
        var world = canvas.transform.TransformPoint(new Vector3(canvasPoint, 0));
        Ray = new Ray(world - canvas.transform.forward, canvas.transform.forward);
    }

    /// <summary>Aims at the centre of a widget, or at an offset from it in the widget's own pixels.</summary>
    public void AimAt(RectTransform widget, Vector2 offset = default)
    {
        var canvas = widget.gameObject.GetComponentInParent<UiCanvas>(true)!;
        canvas.RefreshLayout();
        var world = widget.transform.TransformPoint(new Vector3(widget.rect.center + offset, 0));
        Ray = new Ray(world - canvas.transform.forward, canvas.transform.forward);
    }

    public bool TryGetSample(out PointerSample sample)
    {
        sample = new PointerSample(PointerId, Ray, Pressed, Scroll, ScreenPosition);
        Scroll = Vector2.Zero;
        return Tracked;
    }
}

/// <summary>A keyboard driven by code: typed text and key presses are handed over on the next frame.</summary>
public sealed class ScriptedKeyboard : IUiKeyboard
{
    private readonly System.Text.StringBuilder typed = new();
    private readonly List<UiKey> keys = [];

    public bool Shift { get; set; }

    public void Type(string text) => typed.Append(text);

    public void Press(UiKey key) => keys.Add(key);

    public UiKeyboardFrame ReadFrame()
    {
        var frame = new UiKeyboardFrame(typed.ToString(), keys.ToArray(), Shift);
        typed.Clear();
        keys.Clear();
        return frame;
    }
}
