using Quorvale.AndroidPlayer;
using Quorvale.Engine;

namespace Quorvale.Trigger;

/// <summary>
/// What a trigger volume hands its listeners: the object whose collider touched it (the collider's own object,
/// not its body's). Every property is read afresh from the object, so a value kept for later tells the truth then.
/// </summary>
public readonly struct TriggerActionArgs : IEquatable<TriggerActionArgs>
{
    public static readonly TriggerActionArgs NULL = new(null);

    public readonly GameObject? _triggerObject;

    public TriggerActionArgs(GameObject? triggerObject)
    {
        _triggerObject = triggerObject;
    }

    private GameObject? Object => _triggerObject ? _triggerObject : null;

    /// <summary>The player trigger on the object itself; parents and children do not count.</summary>
    public PlayerTrigger? Player => Object?.GetComponent<PlayerTrigger>();

    public bool IsPlayer => Object is not null && Player is not null;

    public long Id => IsPlayer ? Player!.Id : -1;

    public bool IsMy => IsPlayer && Player!.IsMy;

    public int GetLayer => Object?.layer ?? -10;

    public T? GetComponent<T>() where T : Component => Object?.GetComponent<T>();

    public T? GetComponentInChildren<T>() where T : Component => Object?.GetComponentInChildren<T>();

    public T? GetComponentInParent<T>() where T : Component => Object?.GetComponentInParent<T>();

    public bool IsName(string nameValue) => Object is { } o && string.Equals(o.name, nameValue, StringComparison.Ordinal);

    /// <summary>The same object, by the engine's identity (a destroyed object is none).</summary>
    public static bool operator ==(TriggerActionArgs a, TriggerActionArgs b) => a._triggerObject == b._triggerObject;

    public static bool operator !=(TriggerActionArgs a, TriggerActionArgs b) => !(a == b);

    /// <summary>Also compares what the two values read now: id, own-player flag, player flag, player, layer and object.</summary>
    public bool Equals(TriggerActionArgs other) =>
        Id == other.Id && IsMy == other.IsMy && IsPlayer == other.IsPlayer && Equals(Player, other.Player)
        && GetLayer == other.GetLayer && Equals(_triggerObject, other._triggerObject);

    public override bool Equals(object? obj) => obj is TriggerActionArgs other && Equals(other);

    public override int GetHashCode()
    {
        unchecked
        {
            const int factor = -1521134295;
            var hash = Id.GetHashCode();
            hash = hash * factor + IsMy.GetHashCode();
            hash = hash * factor + IsPlayer.GetHashCode();
            hash = hash * factor + (Player?.GetHashCode() ?? 0);
            hash = hash * factor + GetLayer.GetHashCode();
            hash = hash * factor + (_triggerObject?.GetHashCode() ?? 0);
            return hash;
        }
    }

    public override string ToString() => Object is { } o ? "Trigger args [" + o.name + "]" : "Trigger args [none]";
}
