using Quorvale.Engine.Logging;

namespace Quorvale.Engine.XR;

/// <summary>What select and hover events carry.</summary>
public sealed record InteractionEventArgs(XRBaseInteractor Interactor, XRBaseInteractable Interactable);

/// <summary>Whether a controller's select (or activate) input is held, and its edges this frame.</summary>
public struct InteractionState
{
    public bool active;
    public bool activatedThisFrame;
    public bool deactivatedThisFrame;

    internal void Set(bool now)
    {
        activatedThisFrame = now && !active;
        deactivatedThisFrame = !now && active;
        active = now;
    }
}

/// <summary>
/// A hand controller driven by input actions: its select action decides when the interactors on it and below it
/// select. The select action may be swapped at run time (the teleport button takes it over while held).
/// </summary>
public sealed class ActionBasedController : Behaviour
{
    private InputAction? select;

    public XrHand hand { get; set; } = XrHand.Left;

    public InputAction? selectAction
    {
        get => select;
        set
        {
            select = value;
            if (isActiveAndEnabled)
            {
                select?.Enable();
            }
        }
    }

    public InputAction? activateAction { get; set; }

    public InteractionState selectInteractionState;

    public InteractionState activateInteractionState;

    protected override void OnEnable()
    {
        select?.Enable();
        activateAction?.Enable();
        EngineLoop.Current.Service<XRInteractionManager>().Register(this);
    }

    protected override void OnDisable()
    {
        selectInteractionState.Set(false);
        activateInteractionState.Set(false);
        EngineLoop.Current.Service<XRInteractionManager>().Unregister(this);
    }

    internal void UpdateStates()
    {
        selectInteractionState.Set(select?.IsPressed() ?? false);
        activateInteractionState.Set(activateAction?.IsPressed() ?? false);
    }
}

/// <summary>Something interactors hover and select. Its colliders (itself and below) are what interactors find.</summary>
public abstract class XRBaseInteractable : Behaviour
{
    private readonly List<XRBaseInteractor> selecting = [];
    private readonly List<XRBaseInteractor> hovering = [];

    public event Action<InteractionEventArgs>? selectEntered;

    public event Action<InteractionEventArgs>? selectExited;

    public event Action<InteractionEventArgs>? hoverEntered;

    public event Action<InteractionEventArgs>? hoverExited;

    public IReadOnlyList<XRBaseInteractor> interactorsSelecting => selecting;

    public IReadOnlyList<XRBaseInteractor> interactorsHovering => hovering;

    public bool isSelected => selecting.Count > 0;

    public bool isHovered => hovering.Count > 0;

    /// <summary>Bit mask of the interaction layers this object is on; an interactor meets it where their masks overlap.</summary>
    public int interactionLayers { get; set; } = ~0;

    /// <summary>Whether this interactor may select it now; override to refuse.</summary>
    public virtual bool IsSelectableBy(XRBaseInteractor interactor) => isActiveAndEnabled;

    protected override void OnEnable() => EngineLoop.Current.Service<XRInteractionManager>().Register(this);

    protected override void OnDisable() => EngineLoop.Current.Service<XRInteractionManager>().Unregister(this);

    public static XRBaseInteractable? Of(Collider? collider) =>
        collider is null ? null : collider.GetComponentInParent<XRBaseInteractable>();

    protected virtual void OnSelectEntered(InteractionEventArgs args) => Raise(selectEntered, args, "select entered");

    protected virtual void OnSelectExited(InteractionEventArgs args) => Raise(selectExited, args, "select exited");

    protected virtual void OnHoverEntered(InteractionEventArgs args) => Raise(hoverEntered, args, "hover entered");

    protected virtual void OnHoverExited(InteractionEventArgs args) => Raise(hoverExited, args, "hover exited");

    internal void SelectEnter(InteractionEventArgs args)
    {
        selecting.Add(args.Interactor);
        OnSelectEntered(args);
    }

    internal void SelectExit(InteractionEventArgs args)
    {
        selecting.Remove(args.Interactor);
        OnSelectExited(args);
    }

    internal void HoverEnter(InteractionEventArgs args)
    {
        hovering.Add(args.Interactor);
        OnHoverEntered(args);
    }

    internal void HoverExit(InteractionEventArgs args)
    {
        hovering.Remove(args.Interactor);
        OnHoverExited(args);
    }

    internal static void Raise(Action<InteractionEventArgs>? handlers, InteractionEventArgs args, string what)
    {
        if (handlers is null)
        {
            return;
        }
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<InteractionEventArgs>)handler)(args);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"A {what} listener of {args.Interactable} failed");
            }
        }
    }
}

/// <summary>A plain interactable with no behaviour of its own; scenes wire its events.</summary>
public sealed class XRSimpleInteractable : XRBaseInteractable;

/// <summary>
/// Finds interactables, hovers them and selects the first valid one while its controller's select input is held;
/// releasing the input (or disabling the interactor) ends the selection.
/// </summary>
public abstract class XRBaseInteractor : Behaviour
{
    private readonly List<XRBaseInteractable> hovered = [];
    private readonly List<XRBaseInteractable> selected = [];

    public event Action<InteractionEventArgs>? selectEntered;

    public event Action<InteractionEventArgs>? selectExited;

    public event Action<InteractionEventArgs>? hoverEntered;

    public event Action<InteractionEventArgs>? hoverExited;

    public IReadOnlyList<XRBaseInteractable> interactablesSelected => selected;

    public IReadOnlyList<XRBaseInteractable> interactablesHovered => hovered;

    public bool hasSelection => selected.Count > 0;

    /// <summary>Bit mask of the interaction layers this interactor works on.</summary>
    public int interactionLayers { get; set; } = ~0;

    private Transform? attach;

    /// <summary>Where a held object is attached: a child of the interactor's object, made at its pose when first asked for.</summary>
    public Transform attachTransform
    {
        get
        {
            if (attach is null || !attach)
            {
                var go = new GameObject($"[{gameObject.name}] Attach");
                go.transform.SetParent(transform, false);
                attach = go.transform;
            }
            return attach;
        }
        set => attach = value;
    }

    public XRBaseInteractable? firstInteractableSelected => selected.Count > 0 ? selected[0] : null;

    /// <summary>The controller whose select input drives this interactor: on this object or above it.</summary>
    public ActionBasedController? xrController => GetComponentInParent<ActionBasedController>(true);

    /// <summary>Fills <paramref name="targets"/> with what this interactor could select now, best first.</summary>
    public abstract void GetValidTargets(List<XRBaseInteractable> targets);

    protected override void OnEnable() => EngineLoop.Current.Service<XRInteractionManager>().Register(this);

    protected override void OnDisable()
    {
        var manager = EngineLoop.Current.Service<XRInteractionManager>();
        manager.ReleaseAll(this);
        manager.Unregister(this);
    }

    internal bool IsHovering(XRBaseInteractable interactable) => hovered.Contains(interactable);

    internal void AddHover(XRBaseInteractable interactable)
    {
        hovered.Add(interactable);
        var args = new InteractionEventArgs(this, interactable);
        interactable.HoverEnter(args);
        XRBaseInteractable.Raise(hoverEntered, args, "hover entered");
    }

    internal void RemoveHover(XRBaseInteractable interactable)
    {
        hovered.Remove(interactable);
        var args = new InteractionEventArgs(this, interactable);
        interactable.HoverExit(args);
        XRBaseInteractable.Raise(hoverExited, args, "hover exited");
    }

    internal void AddSelect(XRBaseInteractable interactable)
    {
        selected.Add(interactable);
        var args = new InteractionEventArgs(this, interactable);
        XRBaseInteractable.Raise(selectEntered, args, "select entered");
        interactable.SelectEnter(args);
    }

    internal void RemoveSelect(XRBaseInteractable interactable)
    {
        selected.Remove(interactable);
        var args = new InteractionEventArgs(this, interactable);
        XRBaseInteractable.Raise(selectExited, args, "select exited");
        interactable.SelectExit(args);
    }
}

/// <summary>
/// Runs the interactions once per frame after Update: each controller's input state, then each interactor's hover
/// and select changes. Selection follows the select input's held state.
/// </summary>
public sealed class XRInteractionManager : EngineService
{
    private readonly List<ActionBasedController> controllers = [];
    private readonly List<XRBaseInteractor> interactors = [];
    private readonly List<XRBaseInteractable> interactables = [];
    private readonly List<XRBaseInteractable> targets = [];

    public IReadOnlyList<XRBaseInteractor> Interactors => interactors;

    public IReadOnlyList<XRBaseInteractable> Interactables => interactables;

    protected internal override void OnAttached() => Loop.AfterUpdateSystems.Add(FrameSystems.XrInteraction, _ => Process());

    internal void Register(ActionBasedController controller) => AddOnce(controllers, controller);

    internal void Unregister(ActionBasedController controller) => controllers.Remove(controller);

    internal void Register(XRBaseInteractor interactor) => AddOnce(interactors, interactor);

    internal void Unregister(XRBaseInteractor interactor) => interactors.Remove(interactor);

    internal void Register(XRBaseInteractable interactable) => AddOnce(interactables, interactable);

    internal void Unregister(XRBaseInteractable interactable)
    {
        interactables.Remove(interactable);
        foreach (var interactor in interactors.ToArray())
        {
            if (interactor.interactablesSelected.Contains(interactable))
            {
                interactor.RemoveSelect(interactable);
            }
            if (interactor.IsHovering(interactable))
            {
                interactor.RemoveHover(interactable);
            }
        }
    }

    /// <summary>Ends every selection and hover of an interactor (it is being disabled).</summary>
    internal void ReleaseAll(XRBaseInteractor interactor)
    {
        foreach (var interactable in interactor.interactablesSelected.ToArray())
        {
            interactor.RemoveSelect(interactable);
        }
        foreach (var interactable in interactor.interactablesHovered.ToArray())
        {
            interactor.RemoveHover(interactable);
        }
    }

    /// <summary>One interaction pass; the loop runs it after Update, tests may call it directly.</summary>
    public void Process()
    {
        // Copies, since a handler may register or leave; kept, since this runs every frame (a fresh pair when a
        // handler runs a pass of its own meanwhile).
        var nested = processing;
        processing = true;
        var controllerPass = nested ? [] : this.controllerPass;
        var interactorPass = nested ? [] : this.interactorPass;
        try
        {
            Process(controllerPass, interactorPass);
        }
        finally
        {
            controllerPass.Clear();
            interactorPass.Clear();
            processing = nested;
        }
    }

    private readonly List<ActionBasedController> controllerPass = [];
    private readonly List<XRBaseInteractor> interactorPass = [];
    private readonly List<XRBaseInteractable> leaving = [];
    private bool processing;

    private void Process(List<ActionBasedController> controllerPass, List<XRBaseInteractor> interactorPass)
    {
        controllerPass.AddRange(controllers);
        foreach (var controller in controllerPass)
        {
            if (controller)
            {
                controller.UpdateStates();
            }
        }
        interactorPass.AddRange(interactors);
        foreach (var interactor in interactorPass)
        {
            if (!interactor || !interactor.isActiveAndEnabled)
            {
                continue;
            }
            try
            {
                Process(interactor);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"Interaction of {interactor} failed");
            }
        }
    }

    private void Process(XRBaseInteractor interactor)
    {
        targets.Clear();
        interactor.GetValidTargets(targets);
        targets.RemoveAll(static t => !t || !t.isActiveAndEnabled);

        Leaving(interactor.interactablesHovered, targets);
        foreach (var old in leaving)
        {
            interactor.RemoveHover(old);
        }
        leaving.Clear();
        foreach (var target in targets)
        {
            if (!interactor.IsHovering(target))
            {
                interactor.AddHover(target);
            }
        }

        var controller = interactor.xrController;
        var selectHeld = controller is not null && controller.isActiveAndEnabled && controller.selectInteractionState.active;
        if (!selectHeld)
        {
            Leaving(interactor.interactablesSelected, null);
            foreach (var interactable in leaving)
            {
                interactor.RemoveSelect(interactable);
            }
            leaving.Clear();
            return;
        }
        if (!interactor.hasSelection)
        {
            foreach (var target in targets)
            {
                if (target.IsSelectableBy(interactor))
                {
                    interactor.AddSelect(target);
                    break;
                }
            }
        }
    }

    // Into the kept list: those of a set that are not among the ones staying (all of them without any).
    private void Leaving(IReadOnlyList<XRBaseInteractable> from, List<XRBaseInteractable>? staying)
    {
        leaving.Clear();
        for (var i = 0; i < from.Count; i++)
        {
            if (staying is null || !staying.Contains(from[i]))
            {
                leaving.Add(from[i]);
            }
        }
    }

    private static void AddOnce<T>(List<T> list, T item)
    {
        if (!list.Contains(item))
        {
            list.Add(item);
        }
    }
}

/// <summary>
/// Something a hand picks up. While selected it follows the selecting interactor's attach point: by default it
/// keeps the pose it had relative to that point when it was taken; with <see cref="matchAttachTransform"/> its own
/// attach point (<see cref="attachTransform"/>, else its body's centre of mass, else its origin) is put onto the
/// interactor's. A rigid body is kinematic while held and gets its own setting back when let go, where it is.
/// </summary>
public class XRGrabInteractable : XRBaseInteractable
{
    private XRBaseInteractor? holder;
    private System.Numerics.Vector3 heldPosition;
    private System.Numerics.Quaternion heldRotation = System.Numerics.Quaternion.Identity;
    private RigidBody? heldBody;
    private bool wasKinematic;

    /// <summary>The point of this object that meets the hand when <see cref="matchAttachTransform"/> is set.</summary>
    public Transform? attachTransform { get; set; }

    public bool matchAttachTransform { get; set; }

    /// <summary>The interactor holding it, or null.</summary>
    public XRBaseInteractor? Holder => holder is not null && holder ? holder : null;

    protected override void OnSelectEntered(InteractionEventArgs args)
    {
        if (holder is null || !holder)
        {
            holder = args.Interactor;
            var hand = args.Interactor.attachTransform;
            if (matchAttachTransform)
            {
                // The object's attach pose in its own frame; held so that pose lands on the hand's attach point.
                var (position, rotation) = OwnAttachPose();
                var inverse = System.Numerics.Quaternion.Inverse(transform.rotation);
                var localRotation = inverse * rotation;
                var localPosition = System.Numerics.Vector3.Transform(position - transform.position, inverse);
                heldRotation = System.Numerics.Quaternion.Inverse(localRotation);
                heldPosition = System.Numerics.Vector3.Transform(-localPosition, heldRotation);
            }
            else
            {
                heldPosition = hand.InverseTransformPoint(transform.position);
                heldRotation = System.Numerics.Quaternion.Inverse(hand.rotation) * transform.rotation;
            }
            heldBody = GetComponent<RigidBody>();
            if (heldBody is not null)
            {
                wasKinematic = heldBody.isKinematic;
                heldBody.isKinematic = true;
                heldBody.velocity = System.Numerics.Vector3.Zero;
                heldBody.angularVelocity = System.Numerics.Vector3.Zero;
            }
            Follow();
        }
        base.OnSelectEntered(args);
    }

    /// <summary>World pose of the point that meets the hand.</summary>
    protected (System.Numerics.Vector3 Position, System.Numerics.Quaternion Rotation) OwnAttachPose()
    {
        if (attachTransform is not null && attachTransform)
        {
            return (attachTransform.position, attachTransform.rotation);
        }
        return GetComponent<RigidBody>() is { } body ? (body.worldCenterOfMass, transform.rotation) : (transform.position, transform.rotation);
    }

    protected override void OnSelectExited(InteractionEventArgs args)
    {
        if (ReferenceEquals(holder, args.Interactor))
        {
            Follow();
            holder = null;
            if (heldBody is not null && heldBody)
            {
                heldBody.isKinematic = wasKinematic;
            }
            heldBody = null;
        }
        base.OnSelectExited(args);
    }

    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        if (Holder is not { } h)
        {
            return;
        }
        var hand = h.attachTransform;
        transform.SetPositionAndRotation(hand.TransformPoint(heldPosition), System.Numerics.Quaternion.Normalize(hand.rotation * heldRotation));
    }
}
