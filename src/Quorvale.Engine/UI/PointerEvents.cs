using System.Numerics;

namespace Quorvale.Engine.UI;

public interface IEventSystemHandler
{
}

public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData eventData);
}

public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}

public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}

/// <summary>Told on press that a drag may follow; may turn off the drag threshold.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}

public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}

public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}

public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}

public interface ISelectHandler : IEventSystemHandler
{
    void OnSelect(BaseEventData eventData);
}

public interface IDeselectHandler : IEventSystemHandler
{
    void OnDeselect(BaseEventData eventData);
}

/// <summary>Ids of the pointer sources.</summary>
public static class PointerIds
{
    public const int Mouse = -1;
    public const int LeftController = 1;
    public const int RightController = 2;
}

public enum PointerButton
{
    Left,
    Right,
    Middle,
}

public class BaseEventData
{
    public BaseEventData(EventSystem system)
    {
        eventSystem = system;
    }

    public EventSystem eventSystem { get; }

    public GameObject? selectedObject => eventSystem.currentSelectedGameObject;

    /// <summary>Set by a handler that consumed the event.</summary>
    public bool used { get; private set; }

    public void Use() => used = true;

    internal void Reset() => used = false;
}

/// <summary>
/// One pointer's state as handed to handlers. <see cref="position"/> is in the hit canvas's pixels, origin at the
/// lower left, y up (for a collider hit, the pointer's window position).
/// </summary>
public sealed class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem system)
        : base(system)
    {
    }

    public int pointerId { get; internal set; }

    public PointerButton button { get; internal set; } = PointerButton.Left;

    public Vector2 position { get; internal set; }

    public Vector2 delta { get; internal set; }

    public Vector2 pressPosition { get; internal set; }

    public Vector3 worldPosition { get; internal set; }

    public Vector3 worldNormal { get; internal set; }

    public Vector3 pointerPressWorldPosition { get; internal set; }

    public Vector2 scrollDelta { get; internal set; }

    /// <summary>The ray of this frame.</summary>
    public Ray ray { get; internal set; }

    /// <summary>The ray at the press.</summary>
    public Ray pressRay { get; internal set; }

    public bool dragging { get; internal set; }

    public bool eligibleForClick { get; internal set; }

    public bool useDragThreshold { get; set; } = true;

    public int clickCount { get; internal set; }

    public GameObject? pointerEnter { get; internal set; }

    public GameObject? pointerPress { get; internal set; }

    public GameObject? pointerDrag { get; internal set; }

    /// <summary>The object the ray hit, before handler search.</summary>
    public GameObject? pointerCurrentRaycast { get; internal set; }

    public List<GameObject> hovered { get; } = [];

    /// <summary>The canvas pressed on; drags keep using its plane off its edges.</summary>
    public UiCanvas? pressCanvas { get; internal set; }

    /// <summary>The pointer's point in a widget's own space (its plane met by this frame's ray).</summary>
    public bool TryGetLocalPoint(RectTransform rect, out Vector2 local)
    {
        return rect.RayToLocalPoint(ray, out local);
    }

    /// <summary>Where the pointer was pressed, in a widget's own space.</summary>
    public bool TryGetPressLocalPoint(RectTransform rect, out Vector2 local)
    {
        return rect.RayToLocalPoint(pressRay, out local);
    }

    public bool IsPointerMoving() => delta.LengthSquared() > 0f;
}

/// <summary>Finds and calls handlers on game objects.</summary>
public static class ExecuteEvents
{
    /// <summary>Calls the handler on every active component of the object; answers whether any took it.</summary>
    public static bool Execute<T>(GameObject? target, BaseEventData data, Action<T, BaseEventData> call) where T : class, IEventSystemHandler
    {
        if (target is null || !target)
        {
            return false;
        }
        var any = false;
        foreach (var handler in target.GetComponents<T>())
        {
            if (handler is Behaviour b && !b.isActiveAndEnabled)
            {
                continue;
            }
            any = true;
            try
            {
                call(handler, data);
            }
            catch (Exception ex)
            {
                Logging.Log.Exception(ex, $"UI handler {typeof(T).Name} failed on {target.name}");
            }
        }
        return any;
    }

    public static bool CanHandle<T>(GameObject go) where T : class, IEventSystemHandler =>
        go.GetComponents<T>().Any(h => h is not Behaviour b || b.isActiveAndEnabled);

    /// <summary>The object itself or the nearest ancestor that handles T.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? start) where T : class, IEventSystemHandler
    {
        for (var t = start?.transform; t is not null; t = t.parent)
        {
            if (t.gameObject.activeInHierarchy && CanHandle<T>(t.gameObject))
            {
                return t.gameObject;
            }
        }
        return null;
    }

    /// <summary>Sends to the nearest handler up the chain; answers the object that took it.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? start, BaseEventData data, Action<T, BaseEventData> call) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(start);
        if (target is not null)
        {
            Execute(target, data, call);
        }
        return target;
    }

    public static readonly Action<IPointerEnterHandler, BaseEventData> pointerEnter = (h, d) => h.OnPointerEnter((PointerEventData)d);
    public static readonly Action<IPointerExitHandler, BaseEventData> pointerExit = (h, d) => h.OnPointerExit((PointerEventData)d);
    public static readonly Action<IPointerDownHandler, BaseEventData> pointerDown = (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly Action<IPointerUpHandler, BaseEventData> pointerUp = (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly Action<IPointerClickHandler, BaseEventData> pointerClick = (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly Action<IInitializePotentialDragHandler, BaseEventData> initializePotentialDrag = (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    public static readonly Action<IBeginDragHandler, BaseEventData> beginDrag = (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly Action<IDragHandler, BaseEventData> drag = (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly Action<IEndDragHandler, BaseEventData> endDrag = (h, d) => h.OnEndDrag((PointerEventData)d);
    public static readonly Action<IScrollHandler, BaseEventData> scroll = (h, d) => h.OnScroll((PointerEventData)d);
    public static readonly Action<ISelectHandler, BaseEventData> select = (h, d) => h.OnSelect(d);
    public static readonly Action<IDeselectHandler, BaseEventData> deselect = (h, d) => h.OnDeselect(d);
}
