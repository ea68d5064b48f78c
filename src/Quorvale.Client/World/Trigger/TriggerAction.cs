using Quorvale.Engine;

namespace Quorvale.Trigger;

/// <summary>The bindable event of a trigger volume: listeners get the args of the object that touched it.</summary>
public sealed class TriggerActionEvent : SceneEvent<TriggerActionArgs>;

/// <summary>One conditional event of a trigger volume, as the scene configures it.</summary>
public sealed class TriggerEvent
{
    public TriggerActionEvent? Event = new();

    /// <summary>Compared as a whole number with the object's layer number (not as a mask of bits).</summary>
    public int LayerCondition;

    public bool IsMyCheck;
    public bool IsPlayerCheck;
    public bool IsHaveLayerCondition;

    public void Invoke(TriggerActionArgs args)
    {
        if (IsPlayerCheck)
        {
            if (!args.IsPlayer || (IsMyCheck && !args.IsMy))
            {
                return;
            }
        }
        else if (IsHaveLayerCondition && LayerCondition != args.GetLayer)
        {
            return;
        }
        Event?.Invoke(args);
    }

    /// <summary>Only listeners bound in the scene count.</summary>
    public bool IsHaveListeners() => Event is not null && Event.GetPersistentEventCount() > 0;
}

/// <summary>The events of one kind of contact (enter, stay or leave), each deciding for itself.</summary>
public sealed class TriggerEventContainer
{
    public List<TriggerEvent>? Events = [];

    public bool IsHaveListeners() => Events is not null && Events.Any(e => e is not null && e.IsHaveListeners());

    public void SendEvent(TriggerActionArgs args)
    {
        if (Events is null)
        {
            return;
        }
        foreach (var entry in Events.ToArray())
        {
            entry?.Invoke(args);
        }
    }

    public bool IsEmpty() => Events is null || Events.Count == 0;
}

/// <summary>
/// Turns a trigger collider into an event source: whatever touches the volume is wrapped in
/// <see cref="TriggerActionArgs"/> and handed to the enter, stay or leave events that scene data bound.
/// </summary>
public sealed class TriggerAction : Behaviour
{
    public TriggerEventContainer? OnTrigerEnterEvents = new();
    public TriggerEventContainer? OnTrigerStayEvents = new();
    public TriggerEventContainer? OnTrigerExitEvents = new();

    protected override void OnTriggerEnter(Collider other) => Send(OnTrigerEnterEvents, other);

    protected override void OnTriggerStay(Collider other) => Send(OnTrigerStayEvents, other);

    protected override void OnTriggerExit(Collider other) => Send(OnTrigerExitEvents, other);

    private static void Send(TriggerEventContainer? container, Collider other)
    {
        if (container is null || !container.IsHaveListeners())
        {
            return;
        }
        container.SendEvent(new TriggerActionArgs(other.gameObject));
    }
}
