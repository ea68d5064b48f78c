using System.Numerics;
using Quorvale.Engine.Logging;

namespace Quorvale.Engine.UI;

/// <summary>
/// One pointer's input for a frame: its ray in the world (the mouse through the main camera, or a controller's
/// aim), the window position for overlay canvases when it is the mouse, its main button and its scroll.
/// </summary>
public readonly record struct PointerSample(int PointerId, Ray? Ray, bool Pressed, Vector2 Scroll = default, Vector2? ScreenPosition = null);

/// <summary>Gives the event system a pointer each frame; false when the pointer is absent (an untracked controller).</summary>
public interface IPointerSource
{
    bool TryGetSample(out PointerSample sample);
}

/// <summary>A collider met by a pointer ray.</summary>
public readonly record struct ColliderRayHit(GameObject GameObject, Vector3 Point, Vector3 Normal, float Distance);

/// <summary>What a pointer pointed at in its last frame (for ray visuals and hover queries).</summary>
public readonly record struct PointerHitInfo(bool Valid, GameObject? Target, Vector3 Position, Vector3 Normal, float Distance, bool OnCanvas);

public enum UiKey
{
    Backspace,
    Delete,
    Enter,
    Tab,
    Left,
    Right,
    Home,
    End,
    Escape,
}

/// <summary>Keyboard input for text widgets: the characters typed this frame and the editing keys pressed.</summary>
public interface IUiKeyboard
{
    UiKeyboardFrame ReadFrame();
}

public sealed class UiKeyboardFrame
{
    public static readonly UiKeyboardFrame Empty = new(string.Empty, [], false);

    public UiKeyboardFrame(string typed, IReadOnlyCollection<UiKey> pressed, bool shift)
    {
        Typed = typed;
        Pressed = pressed;
        Shift = shift;
    }

    /// <summary>Printable characters in the order typed.</summary>
    public string Typed { get; }

    public IReadOnlyCollection<UiKey> Pressed { get; }

    public bool Shift { get; }

    public bool WasPressed(UiKey key) => Pressed.Contains(key);
}

/// <summary>Sent each frame to the selected object, with the frame's keyboard input.</summary>
public interface IUpdateSelectedHandler : IEventSystemHandler
{
    void OnUpdateSelected(BaseEventData eventData);
}

/// <summary>
/// Turns pointer rays into pointer events on canvases and on colliders, and keeps the selection. One per loop;
/// it runs in the Update phase through a small driver object kept across scene loads.
/// </summary>
public sealed class EventSystem : EngineService
{
    private readonly List<UiCanvas> canvases = [];
    private readonly List<IPointerSource> sources = [];
    // Kept lists for the pass of each frame: canvases and sources may come and go while it runs.
    private readonly List<UiCanvas> canvasPass = [];
    private readonly List<IPointerSource> sourcePass = [];
    private readonly List<UiCanvas> overlays = [];
    private readonly Dictionary<int, PointerState> pointers = [];
    private GameObject? selected;
    private bool selecting;

    private sealed class PointerState
    {
        public PointerState(EventSystem system)
        {
            Data = new PointerEventData(system);
        }

        public PointerEventData Data { get; }

        public bool WasPressed { get; set; }

        public bool HasPosition { get; set; }

        public PointerHitInfo LastHit { get; set; }
    }

    public static EventSystem current => EngineLoop.Current.Service<EventSystem>();

    /// <summary>Pixels a pressed pointer must move before a drag starts.</summary>
    public float pixelDragThreshold { get; set; } = 10f;

    /// <summary>How far rays look for canvases and colliders, in world units.</summary>
    public float maxRayDistance { get; set; } = 100f;

    /// <summary>Layers whose colliders take pointer events (and block canvases behind them).</summary>
    public int eventMask { get; set; } = Physics.DefaultRaycastLayers;

    /// <summary>Finds the nearest collider along a ray; by default a physics raycast that ignores triggers.</summary>
    public Func<Ray, float, ColliderRayHit?>? ColliderRaycaster { get; set; }

    private ColliderRayHit? PhysicsRaycast(Ray ray, float maxDistance)
    {
        if (!Physics.Raycast(ray, out var hit, maxDistance, eventMask, QueryTriggerInteraction.Ignore) || hit.collider is null)
        {
            return null;
        }
        return new ColliderRayHit(hit.collider.gameObject, hit.point, hit.normal, hit.distance);
    }

    public IUiKeyboard? Keyboard { get; set; }

    /// <summary>This frame's keyboard input, read once per frame.</summary>
    public UiKeyboardFrame keyboardFrame { get; private set; } = UiKeyboardFrame.Empty;

    public IReadOnlyList<UiCanvas> Canvases => canvases;

    public GameObject? currentSelectedGameObject => selected is not null && selected ? selected : null;

    public bool alreadySelecting => selecting;

    protected internal override void OnAttached()
    {
        Keyboard = new InputKeyboard();
        ColliderRaycaster = PhysicsRaycast;
        var driver = new GameObject("EventSystem");
        driver.AddComponent<EventSystemDriver>();
        EngineObject.DontDestroyOnLoad(driver);
    }

    public void AddSource(IPointerSource source)
    {
        if (!sources.Contains(source))
        {
            sources.Add(source);
        }
    }

    public void RemoveSource(IPointerSource source)
    {
        sources.Remove(source);
        foreach (var state in pointers.Values)
        {
            state.HasPosition = false;
        }
    }

    internal void RegisterCanvas(UiCanvas canvas)
    {
        if (!canvases.Contains(canvas))
        {
            canvases.Add(canvas);
        }
    }

    internal void UnregisterCanvas(UiCanvas canvas) => canvases.Remove(canvas);

    public PointerHitInfo GetLastHit(int pointerId) =>
        pointers.TryGetValue(pointerId, out var state) ? state.LastHit : default;

    /// <summary>Whether the pointer is over a canvas widget.</summary>
    public bool IsPointerOverGameObject(int pointerId = PointerIds.Mouse) =>
        pointers.TryGetValue(pointerId, out var state) && state.LastHit.Valid && state.LastHit.OnCanvas;

    public void SetSelectedGameObject(GameObject? target, BaseEventData? data = null)
    {
        if (selecting)
        {
            Log.Warning("Selection changed while a selection change was running; ignored.");
            return;
        }
        if (ReferenceEquals(target, currentSelectedGameObject))
        {
            return;
        }
        selecting = true;
        try
        {
            data ??= new BaseEventData(this);
            ExecuteEvents.Execute(currentSelectedGameObject, data, ExecuteEvents.deselect);
            selected = target;
            ExecuteEvents.Execute(target, data, ExecuteEvents.select);
        }
        finally
        {
            selecting = false;
        }
    }

    /// <summary>One frame of event processing: pointers, then the selected object's update.</summary>
    public void Process()
    {
        keyboardFrame = ReadKeyboard();
        canvasPass.Clear();
        canvasPass.AddRange(canvases);
        foreach (var canvas in canvasPass)
        {
            if (canvas)
            {
                canvas.RefreshLayout();
            }
        }
        canvasPass.Clear();
        sourcePass.Clear();
        sourcePass.AddRange(sources);
        foreach (var source in sourcePass)
        {
            PointerSample sample;
            try
            {
                if (!source.TryGetSample(out sample))
                {
                    continue;
                }
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "Pointer source failed");
                continue;
            }
            ProcessPointer(sample);
        }
        var current = currentSelectedGameObject;
        if (current is not null)
        {
            ExecuteEvents.Execute<IUpdateSelectedHandler>(current, new BaseEventData(this), (h, d) => h.OnUpdateSelected(d));
        }
    }

    private UiKeyboardFrame ReadKeyboard()
    {
        try
        {
            return Keyboard?.ReadFrame() ?? UiKeyboardFrame.Empty;
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Keyboard source failed");
            return UiKeyboardFrame.Empty;
        }
    }

    private readonly record struct Hit(GameObject Target, UiCanvas? Canvas, Vector2 CanvasPosition, Vector3 World, Vector3 Normal, float Distance, Ray Ray);

    private void ProcessPointer(PointerSample sample)
    {
        if (!pointers.TryGetValue(sample.PointerId, out var state))
        {
            state = new PointerState(this);
            pointers[sample.PointerId] = state;
        }
        var data = state.Data;
        data.Reset();
        data.pointerId = sample.PointerId;
        data.scrollDelta = sample.Scroll;

        var hit = Raycast(sample);
        var previous = data.position;
        if (hit is { } h)
        {
            data.ray = h.Ray;
            data.position = h.Canvas is null ? ScreenPosition(sample) : ToBottomLeft(h.Canvas, h.CanvasPosition);
            data.worldPosition = h.World;
            data.worldNormal = h.Normal;
            state.LastHit = new PointerHitInfo(true, h.Target, h.World, h.Normal, h.Distance, h.Canvas is not null);
        }
        else
        {
            state.LastHit = default;
            if (sample.Ray is { } r)
            {
                data.ray = r;
            }
        }
        if (state.WasPressed && data.pressCanvas is { } held && held && (hit is null || hit.Value.Canvas != held))
        {
            // A held pointer keeps sliding on the plane it pressed, so drags run on past the canvas edge.
            var ray = held.renderMode == RenderMode.ScreenSpaceOverlay && sample.ScreenPosition is { } sp
                ? held.ScreenPointToRay(sp)
                : sample.Ray;
            if (ray is { } hr && held.RayToCanvasPoint(hr, false, out var cp, out var wp))
            {
                data.ray = hr;
                data.position = ToBottomLeft(held, cp);
                data.worldPosition = wp;
            }
        }
        data.delta = state.HasPosition ? data.position - previous : Vector2.Zero;
        state.HasPosition = true;
        var target = hit?.Target;
        data.pointerCurrentRaycast = target;

        HandleEnterExit(data, target);
        if (sample.Pressed && !state.WasPressed)
        {
            Press(data, target, hit?.Canvas);
        }
        else if (!sample.Pressed && state.WasPressed)
        {
            Release(data, target);
        }
        state.WasPressed = sample.Pressed;
        if (sample.Pressed)
        {
            Drag(data);
        }
        if (sample.Scroll != Vector2.Zero && target is not null)
        {
            ExecuteEvents.ExecuteHierarchy(target, data, ExecuteEvents.scroll);
        }
    }

    private static Vector2 ScreenPosition(PointerSample sample) =>
        sample.ScreenPosition is { } p ? new Vector2(p.X, Screen.height - p.Y) : Vector2.Zero;

    private static Vector2 ToBottomLeft(UiCanvas canvas, Vector2 canvasPoint) => canvasPoint - canvas.rectTransform.rect.min;

    private Hit? Raycast(PointerSample sample)
    {
        if (sample.ScreenPosition is { } screen)
        {
            foreach (var canvas in OverlaysTopFirst())
            {
                var ray = canvas.ScreenPointToRay(screen);
                if (canvas.RayToCanvasPoint(ray, true, out var cp, out var wp) && canvas.HitTest(cp) is { } g)
                {
                    return new Hit(g.gameObject, canvas, cp, wp, -canvas.transform.forward, 0f, ray);
                }
            }
        }
        if (sample.Ray is not { } worldRay)
        {
            return null;
        }
        Hit? best = null;
        var bestOrder = int.MinValue;
        foreach (var canvas in canvases)
        {
            if (!canvas || canvas.renderMode != RenderMode.WorldSpace)
            {
                continue;
            }
            if (!canvas.RayToCanvasPoint(worldRay, true, out var cp, out var wp))
            {
                continue;
            }
            var distance = Vector3.Distance(worldRay.origin, wp);
            if (distance > maxRayDistance)
            {
                continue;
            }
            var closer = best is null || distance < best.Value.Distance - 1e-5f
                || (MathF.Abs(distance - best.Value.Distance) <= 1e-5f && canvas.sortingOrder > bestOrder);
            if (closer && canvas.HitTest(cp) is { } g)
            {
                best = new Hit(g.gameObject, canvas, cp, wp, -canvas.transform.forward, distance, worldRay);
                bestOrder = canvas.sortingOrder;
            }
        }
        if (ColliderRaycaster is { } raycaster)
        {
            ColliderRayHit? colliderHit = null;
            try
            {
                colliderHit = raycaster(worldRay, maxRayDistance);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "Pointer collider raycast failed");
            }
            if (colliderHit is { } c && (best is null || c.Distance < best.Value.Distance))
            {
                best = new Hit(c.GameObject, null, default, c.Point, c.Normal, c.Distance, worldRay);
            }
        }
        return best;
    }

    /// <summary>The overlay canvases, highest sorting order first; equal orders in the order they came.</summary>
    private List<UiCanvas> OverlaysTopFirst()
    {
        overlays.Clear();
        foreach (var canvas in canvases)
        {
            if (!canvas || canvas.renderMode != RenderMode.ScreenSpaceOverlay)
            {
                continue;
            }
            UiCanvas.InsertBySortingOrder(overlays, canvas, topFirst: true);
        }
        return overlays;
    }

    // Kept for the enter and exit pass: the pointer moves onto other objects all the time.
    private readonly List<GameObject> newChain = [];
    private readonly List<GameObject> oldHovered = [];

    private void HandleEnterExit(PointerEventData data, GameObject? target)
    {
        if (ReferenceEquals(data.pointerEnter, target) && (target is null || target))
        {
            return;
        }
        // A handler may move the pointer on again: a nested pass works on lists of its own.
        var chain = newChain.Count == 0 && oldHovered.Count == 0 ? newChain : [];
        var exiting = ReferenceEquals(chain, newChain) ? oldHovered : [];
        try
        {
            for (var t = target?.transform; t is not null; t = t.parent)
            {
                chain.Add(t.gameObject);
            }
            // Exit the old objects that are not above the new target, deepest first.
            exiting.AddRange(data.hovered);
            for (var i = exiting.Count - 1; i >= 0; i--)
            {
                var old = exiting[i];
                if (!chain.Contains(old))
                {
                    ExecuteEvents.Execute(old, data, ExecuteEvents.pointerExit);
                    data.hovered.Remove(old);
                }
            }
            data.pointerEnter = target;
            // Enter the new ones from the top down to the target.
            for (var i = chain.Count - 1; i >= 0; i--)
            {
                var go = chain[i];
                if (!data.hovered.Contains(go))
                {
                    data.hovered.Add(go);
                    ExecuteEvents.Execute(go, data, ExecuteEvents.pointerEnter);
                }
            }
        }
        finally
        {
            chain.Clear();
            exiting.Clear();
        }
    }

    private void Press(PointerEventData data, GameObject? target, UiCanvas? canvas)
    {
        data.eligibleForClick = true;
        data.delta = Vector2.Zero;
        data.dragging = false;
        data.useDragThreshold = true;
        data.pressPosition = data.position;
        data.pressRay = data.ray;
        data.pointerPressWorldPosition = data.worldPosition;
        data.pressCanvas = canvas;

        var selectable = ExecuteEvents.GetEventHandler<ISelectHandler>(target);
        if (!ReferenceEquals(selectable, currentSelectedGameObject))
        {
            SetSelectedGameObject(selectable, data);
        }
        var pressed = ExecuteEvents.ExecuteHierarchy(target, data, ExecuteEvents.pointerDown)
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(target);
        data.pointerPress = pressed;
        data.clickCount = 1;
        data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(target);
        if (data.pointerDrag is not null)
        {
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.initializePotentialDrag);
        }
    }

    private static void Release(PointerEventData data, GameObject? target)
    {
        ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUp);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(target);
        if (data.pointerPress is not null && ReferenceEquals(data.pointerPress, clickHandler) && data.eligibleForClick)
        {
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerClick);
        }
        if (data.dragging && data.pointerDrag is not null)
        {
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.endDrag);
        }
        data.eligibleForClick = false;
        data.pointerPress = null;
        data.pointerDrag = null;
        data.dragging = false;
        data.pressCanvas = null;
    }

    private void Drag(PointerEventData data)
    {
        if (data.pointerDrag is null || !data.pointerDrag)
        {
            return;
        }
        var began = false;
        if (!data.dragging)
        {
            var moved = (data.position - data.pressPosition).Length();
            if (data.useDragThreshold && moved < pixelDragThreshold)
            {
                return;
            }
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.beginDrag);
            data.dragging = true;
            began = true;
            if (!ReferenceEquals(data.pointerPress, data.pointerDrag))
            {
                // The drag takes over: the pressed widget is released without a click.
                ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUp);
                data.eligibleForClick = false;
                data.pointerPress = null;
            }
        }
        if (began || data.IsPointerMoving())
        {
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.drag);
        }
    }
}

/// <summary>Runs the event system once per frame in the Update phase.</summary>
internal sealed class EventSystemDriver : Behaviour
{
    protected override void Update() => EventSystem.current.Process();
}
