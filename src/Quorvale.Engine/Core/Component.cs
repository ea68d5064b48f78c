/*
 * Links a component to the game object that owns it and forwards tag, transform and lookup
 * requests over that link. GameObject calls Attach when it takes a component in, so a component's
 * constructor runs before it has an owner. Forwarded members go through gameObject and throw until
 * then, while name has a fallback.
 */
namespace Quorvale.Engine;

/// <summary>A piece attached to a game object. Plain components have no life cycle; see <see cref="Behaviour"/>.</summary>
public abstract class Component : EngineObject
{
    private GameObject? owner;

    public GameObject gameObject => owner ?? throw new InvalidOperationException("Component is not attached to a game object.");

    public Transform transform => gameObject.transform;

    /// <summary>
    /// Without an owner this reads as an empty string and a written value is dropped. With one,
    /// renaming the component renames its game object.
    /// </summary>
    public override string name
    {
        get => owner?.name ?? string.Empty;
        set
        {
            if (owner is not null)
            {
                owner.name = value;
            }
        }
    }

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    public bool CompareTag(string value) => gameObject.CompareTag(value);

    internal void Attach(GameObject go) => owner = go;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);

    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentInParent<T>(includeInactive);

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentsInParent<T>(includeInactive);

    /// <summary>Called by the owner when the object's active-in-hierarchy state changes.</summary>
    internal virtual void OnHierarchyActiveChanged(bool active)
    {
    }

    internal virtual void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }
        // Leave the list before being marked: it compares through EngineObject.Equals, which
        // treats destroyed objects as equal to one another. owner stays set, so gameObject still
        // answers afterwards.
        owner?.RemoveComponent(this);
        IsDestroyed = true;
    }
}
