using System.Numerics;
using Quorvale.Engine.Logging;

namespace Quorvale.Engine.XR;

public enum InputActionPhase
{
    Disabled,
    Waiting,
    Started,
    Performed,
    Canceled,
}

public enum InputActionType
{
    /// <summary>Started and performed when the value reaches the press point, cancelled when it falls below it.</summary>
    Button,

    /// <summary>Started when the value leaves zero, performed on every change, cancelled when it returns to zero.</summary>
    Value,
}

/// <summary>One source of an action's value, read once per frame from the rig and the keyboard.</summary>
public abstract record InputBinding
{
    /// <summary>The current value; floats in X, 2D vectors in X and Y.</summary>
    public abstract Vector3 Read(XrRig rig, InputState input);
}

public sealed record XrButtonBinding(XrHand Hand, XrButton Button) : InputBinding
{
    public override Vector3 Read(XrRig rig, InputState input) => new(rig[Hand].GetButton(Button) ? 1f : 0f, 0f, 0f);
}

public enum XrAnalog
{
    Trigger,
    Grip,
}

public sealed record XrAnalogBinding(XrHand Hand, XrAnalog Analog) : InputBinding
{
    public override Vector3 Read(XrRig rig, InputState input) =>
        new(Analog == XrAnalog.Trigger ? rig[Hand].trigger : rig[Hand].grip, 0f, 0f);
}

public sealed record XrStickBinding(XrHand Hand) : InputBinding
{
    public override Vector3 Read(XrRig rig, InputState input) => new(rig[Hand].stick, 0f);
}

/// <summary>One direction of a stick as a 0..1 value (forward is +Y).</summary>
public sealed record XrStickDirectionBinding(XrHand Hand, Vector2 Direction) : InputBinding
{
    public override Vector3 Read(XrRig rig, InputState input) => new(MathF.Max(0f, Vector2.Dot(rig[Hand].stick, Direction)), 0f, 0f);
}

/// <summary>A device's velocity in rig space.</summary>
public enum XrTouch
{
    Trigger,
    Stick,
}

/// <summary>1 while a finger rests on the trigger or the thumb on the stick; pulling or deflecting counts as touching.</summary>
public sealed record XrTouchBinding(XrHand Hand, XrTouch Touch) : InputBinding
{
    public override Vector3 Read(XrRig rig, InputState input)
    {
        var c = rig[Hand];
        var touched = Touch == XrTouch.Trigger ? c.triggerTouch || c.trigger > 0f : c.stickTouch || c.stick.LengthSquared() > 0f;
        return new(touched ? 1f : 0f, 0f, 0f);
    }
}

public sealed record XrVelocityBinding(XrNode Node) : InputBinding
{
    public override Vector3 Read(XrRig rig, InputState input) => rig.Device(Node).velocity;
}

public sealed record KeyBinding(KeyCode Key) : InputBinding
{
    public override Vector3 Read(XrRig rig, InputState input) => new(input.GetKey(Key) ? 1f : 0f, 0f, 0f);
}

/// <summary>Four keys as a 2D vector (up is +Y, right is +X).</summary>
public sealed record KeyVectorBinding(KeyCode Up, KeyCode Down, KeyCode Left, KeyCode Right) : InputBinding
{
    public override Vector3 Read(XrRig rig, InputState input) =>
        new((input.GetKey(Right) ? 1f : 0f) - (input.GetKey(Left) ? 1f : 0f), (input.GetKey(Up) ? 1f : 0f) - (input.GetKey(Down) ? 1f : 0f), 0f);
}

/// <summary>What an action hands its listeners.</summary>
public readonly record struct InputActionContext(InputAction Action, InputActionPhase Phase, Vector3 Value)
{
    public float ReadFloat() => Value.X;

    public Vector2 ReadVector2() => new(Value.X, Value.Y);

    public Vector3 ReadVector3() => Value;

    public bool ReadButton() => Action.IsPressedValue(Value);
}

/// <summary>
/// A named input whose value comes from its bindings (the one with the largest magnitude wins). While enabled it is
/// evaluated once per frame right after the rig is updated, and raises started, performed and cancelled as its value
/// changes. Scripts may also drive it by <see cref="SetOverride"/>.
/// </summary>
public sealed class InputAction
{
    private Vector3 value;
    private Vector3? overrideValue;

    public InputAction(string name, InputActionType type = InputActionType.Button, params InputBinding[] bindings)
    {
        Name = name;
        Type = type;
        Bindings.AddRange(bindings);
    }

    public string Name { get; }

    public InputActionType Type { get; }

    public List<InputBinding> Bindings { get; } = [];

    /// <summary>The value at which a button counts as pressed.</summary>
    public float PressPoint { get; set; } = 0.5f;

    public InputActionPhase phase { get; private set; } = InputActionPhase.Disabled;

    public bool enabled => phase != InputActionPhase.Disabled;

    public event Action<InputActionContext>? started;

    public event Action<InputActionContext>? performed;

    public event Action<InputActionContext>? canceled;

    public bool IsPressed() => enabled && IsPressedValue(value);

    /// <summary>True only in the frame the button went down.</summary>
    public bool WasPressedThisFrame { get; private set; }

    public bool WasReleasedThisFrame { get; private set; }

    public float ReadFloat() => enabled ? value.X : 0f;

    public Vector2 ReadVector2() => enabled ? new Vector2(value.X, value.Y) : Vector2.Zero;

    public Vector3 ReadVector3() => enabled ? value : Vector3.Zero;

    public void Enable()
    {
        if (enabled)
        {
            return;
        }
        phase = InputActionPhase.Waiting;
        value = Vector3.Zero;
        EngineLoop.Current.Service<InputActionSystem>().Add(this);
    }

    public void Disable()
    {
        if (!enabled)
        {
            return;
        }
        var wasActive = phase is InputActionPhase.Started or InputActionPhase.Performed;
        phase = InputActionPhase.Disabled;
        value = Vector3.Zero;
        WasPressedThisFrame = WasReleasedThisFrame = false;
        EngineLoop.Current.Service<InputActionSystem>().Remove(this);
        if (wasActive)
        {
            Raise(canceled, InputActionPhase.Canceled);
        }
    }

    /// <summary>Replaces the bindings' value until <see cref="ClearOverride"/> (scripts and tests).</summary>
    public void SetOverride(Vector3 forced) => overrideValue = forced;

    public void SetOverride(float forced) => overrideValue = new Vector3(forced, 0f, 0f);

    public void SetOverride(Vector2 forced) => overrideValue = new Vector3(forced, 0f);

    public void ClearOverride() => overrideValue = null;

    internal bool IsPressedValue(Vector3 v) => Type == InputActionType.Button ? v.Length() >= PressPoint : v != Vector3.Zero;

    internal void Evaluate(XrRig rig, InputState input)
    {
        var next = overrideValue ?? ReadBindings(rig, input);
        if (!MathX.IsFinite(next))
        {
            next = Vector3.Zero;
        }
        var wasActive = IsPressedValue(value);
        var changed = next != value;
        value = next;
        var isActive = IsPressedValue(value);
        WasPressedThisFrame = isActive && !wasActive;
        WasReleasedThisFrame = !isActive && wasActive;
        if (WasPressedThisFrame)
        {
            phase = InputActionPhase.Started;
            Raise(started, InputActionPhase.Started);
            phase = InputActionPhase.Performed;
            Raise(performed, InputActionPhase.Performed);
        }
        else if (WasReleasedThisFrame)
        {
            phase = InputActionPhase.Canceled;
            Raise(canceled, InputActionPhase.Canceled);
            phase = InputActionPhase.Waiting;
        }
        else if (isActive && changed && Type == InputActionType.Value)
        {
            Raise(performed, InputActionPhase.Performed);
        }
    }

    private Vector3 ReadBindings(XrRig rig, InputState input)
    {
        var best = Vector3.Zero;
        foreach (var binding in Bindings)
        {
            var v = binding.Read(rig, input);
            if (v.LengthSquared() > best.LengthSquared())
            {
                best = v;
            }
        }
        return best;
    }

    private void Raise(Action<InputActionContext>? handlers, InputActionPhase raised)
    {
        if (handlers is null)
        {
            return;
        }
        var context = new InputActionContext(this, raised, value);
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<InputActionContext>)handler)(context);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"A {raised} listener of input action {Name} failed");
            }
        }
    }

    public override string ToString() => $"{Name} ({phase})";
}

/// <summary>Evaluates the enabled actions of the loop once per frame, after the rig has its new poses and buttons.</summary>
public sealed class InputActionSystem : EngineService
{
    private readonly List<InputAction> actions = [];
    // The actions of this pass: a listener may enable or disable actions while they run.
    private readonly List<InputAction> evaluating = [];

    public IReadOnlyList<InputAction> Enabled => actions;

    protected internal override void OnAttached() => Loop.Service<XrRig>().Updated += Evaluate;

    internal void Add(InputAction action)
    {
        if (!actions.Contains(action))
        {
            actions.Add(action);
        }
    }

    internal void Remove(InputAction action) => actions.Remove(action);

    private void Evaluate()
    {
        var rig = Loop.Service<XrRig>();
        var input = Loop.Service<InputState>();
        evaluating.Clear();
        evaluating.AddRange(actions);
        foreach (var action in evaluating)
        {
            if (action.enabled)
            {
                action.Evaluate(rig, input);
            }
        }
        evaluating.Clear();
    }
}
