using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.Engine.XR;

namespace Builder.Controllers;

/// <summary>
/// Scene wiring of a parcel item's press: the mouse or a controller pointer pressing its collider, or a hand's
/// ray selecting it, calls the item.
/// </summary>
public static class ItemPointer
{
    public static void OnPress(GameObject target, Action press)
    {
        var trigger = target.GetComponent<EventTrigger>() ?? target.AddComponent<EventTrigger>();
        trigger.AddListener(EventTriggerType.PointerDown, _ => press());
        var interactable = target.GetComponent<XRSimpleInteractable>() ?? target.AddComponent<XRSimpleInteractable>();
        interactable.selectEntered += _ => press();
    }

    /// <summary>Pointer enter and exit, handed the object they happened on (the items grow and shrink their buttons).</summary>
    public static void OnHover(GameObject target, Action<Transform> enter, Action<Transform> exit)
    {
        var trigger = target.GetComponent<EventTrigger>() ?? target.AddComponent<EventTrigger>();
        trigger.AddListener(EventTriggerType.PointerEnter, _ => enter(target.transform));
        trigger.AddListener(EventTriggerType.PointerExit, _ => exit(target.transform));
    }
}
