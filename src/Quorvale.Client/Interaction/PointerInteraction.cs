/*
 * Turns pointer input into events that a panel can bind. PointerInteraction keeps two sets: VR
 * events without data, raised by the VRPointer methods, and 2D events that hand on the engine's
 * pointer data; both update one hover flag. The name PointerEvent stands for two types: inside the
 * namespace it is the listener list used by the 2D events, outside it a hint component that
 * destroys itself on hover.
 */
using Quorvale.Engine;
using Quorvale.Engine.UI;

namespace Quorvale.Interaction.Pointer
{
    /// <summary>An event that carries the engine's pointer data.</summary>
    public sealed class PointerEvent : ListenerList<Action<PointerEventData>>
    {
        /// <summary>
        /// The data travels as an argument and the lambda is static, so raising the event captures
        /// nothing and creates no closure.
        /// </summary>
        public void Invoke(PointerEventData data) => Raise(data, static (listener, d) => listener(d));

        protected override string FailureMessage(Action<PointerEventData> listener) => "A pointer event listener failed (" + listener.Method.Name + ").";
    }

    /// <summary>What a panel can be told by a controller's ray (bound to the XR interactable's events) and by the mouse.</summary>
    public interface IPointerInteraction : IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        void VRPointerEnter();

        void VRPointerExit();

        void VRPointerDown(bool down);

        void VRPointerUp(bool up);

        void VRPointerPress(bool press);
    }

    /// <summary>Forwards pointer events, from the rays and from the mouse, to events the panel binds.</summary>
    public class PointerInteraction : Behaviour, IPointerInteraction
    {
        /// <summary>
        /// Shared by rays and mouse, so the latest enter or exit from either decides it. It changes
        /// before the event is raised, and listeners already see the new value.
        /// </summary>
        public bool IsPointerOver;
        /// <summary>
        /// This and the events below may be set to null, in which case the call is skipped.
        /// </summary>
        public UiEvent? OnVRPointerEnterEvent = new();
        public UiEvent? OnVRPointerExitEvent = new();
        public UiEvent? OnVRPointerDownEvent = new();
        public UiEvent? OnVRPointerUpEvent = new();
        public UiEvent? OnVRPointerPressEvent = new();
        public PointerEvent? On2DPointerEnterEvent = new();
        public PointerEvent? On2DPointerExitEvent = new();
        public PointerEvent? On2DPointerDownEvent = new();
        public PointerEvent? On2DPointerUpEvent = new();
        public PointerEvent? On2DPointerClickEvent = new();

        public void VRPointerEnter()
        {
            IsPointerOver = true;
            OnVRPointerEnterEvent?.Invoke();
        }

        public void VRPointerExit()
        {
            IsPointerOver = false;
            OnVRPointerExitEvent?.Invoke();
        }

        public void VRPointerDown(bool down)
        {
            // Only true counts, so a binding that reports both true and false raises the event
            // once per press.
            if (down)
            {
                OnVRPointerDownEvent?.Invoke();
            }
        }

        public void VRPointerUp(bool up)
        {
            // Here true means that the release happened; false raises nothing.
            if (up)
            {
                OnVRPointerUpEvent?.Invoke();
            }
        }

        /// <summary>
        /// Unlike down and up, this raises the event for true and false alike, and listeners are
        /// not told which it was.
        /// </summary>
        public void VRPointerPress(bool press) => OnVRPointerPressEvent?.Invoke();

        public void OnPointerEnter(PointerEventData eventData)
        {
            IsPointerOver = true;
            On2DPointerEnterEvent?.Invoke(eventData);
        }

        public void OnPointerExit(PointerEventData eventData)
        {
            IsPointerOver = false;
            On2DPointerExitEvent?.Invoke(eventData);
        }

        public void OnPointerDown(PointerEventData eventData) => On2DPointerDownEvent?.Invoke(eventData);

        public void OnPointerUp(PointerEventData eventData) => On2DPointerUpEvent?.Invoke(eventData);

        public void OnPointerClick(PointerEventData eventData) => On2DPointerClickEvent?.Invoke(eventData);
    }
}

/// <summary>A one-time hint: it removes its own object as soon as a pointer comes over it; a click raises <see cref="OnClick"/>.</summary>
public class PointerEvent : Quorvale.Engine.Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public Color normalColor = Color.white;
    public Color enterColor = Color.white;
    public Color downColor = Color.white;
    public UiEvent OnClick = new();

    /// <summary>
    /// Destroys the whole game object, not just this component, so anything else on it goes too.
    /// </summary>
    public void OnPointerEnter(PointerEventData eventData) => Destroy(gameObject);

    /// <summary>
    /// Empty because the handler interface demands the method; the hint reacts only to enter and
    /// click.
    /// </summary>
    public void OnPointerExit(PointerEventData eventData)
    {
    }

    public void OnPointerDown(PointerEventData eventData)
    {
    }

    public void OnPointerUp(PointerEventData eventData)
    {
    }

    /// <summary>
    /// Listeners get no pointer data, as OnClick takes none.
    /// </summary>
    public void OnPointerClick(PointerEventData eventData) => OnClick.Invoke();
}

/// <summary>Paints its image pure red (a panel's "pointed at" mark).</summary>
public class UIColorChanger : Quorvale.Engine.Behaviour
{
    public Image? imageToChange;

    /// <summary>
    /// Overwrites the colour, alpha included, without keeping the old one, so a caller that wants
    /// it back must save it first. An unset or destroyed image is skipped.
    /// </summary>
    public void ChangeColor()
    {
        if (imageToChange is not null && imageToChange)
        {
            imageToChange.color = new Color(1f, 0f, 0f, 1f);
        }
    }
}
