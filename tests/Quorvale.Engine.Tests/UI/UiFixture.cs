/*
 * Sets up the scene that UI tests share: a loop, a canvas, and a scripted pointer and keyboard
 * plugged into the event system. A test changes the pointer's state and then steps the loop, since
 * input reaches the widgets during a frame. EventRecorder can be put on a widget to note the order
 * in which its pointer events arrive.
 */
using System.Numerics;
using Quorvale.Engine.UI;

namespace Quorvale.Engine.Tests.UI;

/// <summary>A headless loop with one world canvas of 400x300 pixels, 4 units wide, at the origin facing +Z.</summary>
internal sealed class UiFixture
{
    public UiFixture(RenderMode mode = RenderMode.WorldSpace)
    {
        Loop = EngineLoop.CreateHeadless();
        Canvas = UiFactory.CreateCanvas("Canvas", new Vector2(400, 300), mode);
        if (mode == RenderMode.WorldSpace)
        {
            // 400 px over 4 units makes 100 px per unit.
            Canvas.SetWorldSize(4f);
        }
        Events = EventSystem.current;
        Pointer = new ScriptedPointer();
        Keyboard = new ScriptedKeyboard();
        Events.AddSource(Pointer);
        Events.Keyboard = Keyboard;
    }

    public EngineLoop Loop { get; }

    public UiCanvas Canvas { get; }

    public EventSystem Events { get; }

    public ScriptedPointer Pointer { get; }

    public ScriptedKeyboard Keyboard { get; }

    public Transform Root => Canvas.transform;

    public void Step(int frames = 1) => Loop.RunFrames(frames);

    public void Aim(RectTransform widget, Vector2 offset = default) => Pointer.AimAt(widget, offset);

    /// <summary>Aims, presses, releases: a full click over a few frames.</summary>
    public void Click(RectTransform widget, Vector2 offset = default)
    {
        // Each state gets its own frame, so the widget sees hover, press and release one after
        // another. The pointer stays on the widget afterwards.
        Aim(widget, offset);
        Step();
        Pointer.Pressed = true;
        Step();
        Pointer.Pressed = false;
        Step();
    }

    public void AimAway()
    {
        // The world canvas reaches 2 units sideways and 1.5 up from the origin, so a ray at (100,
        // 100) along +Z misses it.
        Pointer.Ray = new Ray(new Vector3(100, 100, -1), Vector3.UnitZ);
    }
}

/// <summary>Writes every pointer event it receives into a shared log as "name:event".</summary>
internal sealed class EventRecorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Give several recorders the same list to see the order across widgets.
    /// </summary>
    public List<string> Log { get; set; } = [];

    private void Add(string what) => Log.Add(name + ":" + what);

    public void OnPointerEnter(PointerEventData eventData) => Add("enter");

    public void OnPointerExit(PointerEventData eventData) => Add("exit");

    public void OnPointerDown(PointerEventData eventData) => Add("down");

    public void OnPointerUp(PointerEventData eventData) => Add("up");

    public void OnPointerClick(PointerEventData eventData) => Add("click");

    public void OnBeginDrag(PointerEventData eventData) => Add("begindrag");

    public void OnDrag(PointerEventData eventData) => Add("drag");

    public void OnEndDrag(PointerEventData eventData) => Add("enddrag");

    public void OnScroll(PointerEventData eventData) => Add("scroll");
}
