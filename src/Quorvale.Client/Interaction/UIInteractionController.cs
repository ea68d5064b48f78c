using System.Collections;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.Engine.XR;
using Quorvale.Interaction.UI;

/// <summary>
/// On a world panel: shows a controller's ray line only while that ray is over the panel. Enter and exit are looked
/// at a moment later, so a ray that moved straight onto another panel keeps its line.
/// </summary>
public class UIInteractionController : Behaviour
{
    public const float HoverDelaySeconds = 0.02f;

    public Camera? _camera;
    public ActionBasedController? controller1;
    public ActionBasedController? controller2;
    public XRUIPointer? interactor1;
    public XRUIPointer? interactor2;
    public bool interactor1Active;
    public bool interactor2Active;

    protected override void Awake()
    {
        var trigger = GetComponent<EventTrigger>() ?? gameObject.AddComponent<EventTrigger>();
        trigger.AddListener(EventTriggerType.PointerEnter, Hover);
        trigger.AddListener(EventTriggerType.PointerExit, Exit);
    }

    protected override void Start()
    {
        if (GetComponent<UiCanvas>() is { } canvas)
        {
            _camera = PointerCameras.Current();
            canvas.worldCamera = _camera;
        }
    }

    public void Hover(BaseEventData eventData) => StartRoutine(OnHoverDelayed());

    public void Exit(BaseEventData eventData) => StartRoutine(OnExitDelayed());

    private IEnumerator OnHoverDelayed()
    {
        yield return new WaitForSeconds(HoverDelaySeconds);
        GetControllers();
        if (interactor1 is not null && interactor1 && !interactor1Active && OnValidTarget(interactor1))
        {
            interactor1Active = true;
            ToggleRays(interactor1.gameObject, true);
        }
        if (interactor2 is not null && interactor2 && !interactor2Active && OnValidTarget(interactor2))
        {
            interactor2Active = true;
            ToggleRays(interactor2.gameObject, true);
        }
    }

    private IEnumerator OnExitDelayed()
    {
        yield return new WaitForSeconds(HoverDelaySeconds);
        GetControllers();
        if (interactor1 is not null && interactor1 && !OnValidTarget(interactor1))
        {
            interactor1Active = false;
            ToggleRays(interactor1.gameObject, false);
        }
        if (interactor2 is not null && interactor2 && !OnValidTarget(interactor2))
        {
            interactor2Active = false;
            ToggleRays(interactor2.gameObject, false);
        }
    }

    private static bool OnValidTarget(XRUIPointer interactor) =>
        interactor.TryGetCurrentUIRaycastResult(out var hit) && hit.IsValidTarget;

    /// <summary>Finds the rig's controllers and their rays once; the first found is the first controller.</summary>
    public void GetControllers()
    {
        if (controller1 is not null && controller1 && controller2 is not null && controller2)
        {
            return;
        }
        if (_camera is null || !_camera || _camera.GetComponentInParent<XROrigin>() is null)
        {
            // A panel that started before the player came keeps looking for the player's camera.
            _camera = PointerCameras.Current();
        }
        if (_camera is null || !_camera)
        {
            return;
        }
        var rig = (Component?)_camera.GetComponentInParent<XROrigin>() ?? _camera.transform.parent;
        if (rig is null)
        {
            return;
        }
        var controllers = rig.GetComponentsInChildren<ActionBasedController>(true);
        if (controllers.Length == 0)
        {
            return;
        }
        controller1 = controllers[0];
        interactor1 = controller1.GetComponentInChildren<XRUIPointer>(true);
        if (controllers.Length > 1)
        {
            controller2 = controllers[1];
            interactor2 = controller2.GetComponentInChildren<XRUIPointer>(true);
        }
    }

    /// <summary>Shows or hides the ray's line; the ray itself keeps pointing.</summary>
    public static void ToggleRays(GameObject rayObject, bool turnOn)
    {
        if (rayObject.GetComponent<XRInteractorLineVisual>() is { } line)
        {
            line.enabled = turnOn;
        }
    }
}
