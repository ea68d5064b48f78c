/*
 * Implements the node of the scene tree: an object holds components, while its Transform holds the
 * links to parent and children. Activation flows down the tree, so a change in SetActive is passed
 * on by PropagateActive only where the effective state flipped. Lookups walk the same tree, down
 * for children and up for parents, and skip destroyed components. Scene membership is read from
 * the root, so moving a root carries its subtree along. Destruction first deactivates the tree,
 * then marks it from the leaves up, and last unlinks the top object.
 */
using Quorvale.Engine.Logging;

namespace Quorvale.Engine;

public sealed class GameObject : EngineObject
{
    private readonly List<Component> components = [];
    private bool selfActive = true;
    private int layerIndex;
    /// <summary>
    /// Consulted on the root only; the scene property of a child reads its root's value.
    /// </summary>
    private Scene? ownScene;

    public GameObject(string name = "GameObject")
        : this(name, SceneManager.ActiveSceneOrDefault)
    {
    }

    internal GameObject(string name, Scene? scene)
    {
        this.name = name;
        // The transform is attached and listed directly, without AddComponent, so it gets no
        // activation callback. It comes before AddRoot, so the scene receives an object that
        // already has its transform.
        transform = new Transform();
        transform.Attach(this);
        components.Add(transform);
        ownScene = scene;
        scene?.AddRoot(this);
    }

    public Transform transform { get; }

    public string tag { get; set; } = "Untagged";

    /// <summary>Layer 0-31, used by physics masks and cameras.</summary>
    public int layer
    {
        get => layerIndex;
        set
        {
            // Both ends are allowed: 0 and 31 pass, while -1 and 32 throw and leave the old layer
            // in place.
            if (value is < 0 or > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Layer must be 0-31.");
            }
            layerIndex = value;
        }
    }

    /// <summary>
    /// Scenery that stays where it was built: the render layer may merge its mesh with its neighbours'. One that
    /// moves or changes anyway is taken out of the merge and drawn on its own from then on.
    /// </summary>
    public bool isStatic { get; set; }

    public bool activeSelf => selfActive;

    /// <summary>Set while a template builds the tree, so no life-cycle callback runs on a half-built object.</summary>
    internal bool ActivationSuspended { get; set; }

    /// <summary>
    /// Computed on each read by walking up the parents, so nothing cached can go stale. One
    /// inactive, suspended or destroyed ancestor makes the whole subtree inactive: a child with
    /// activeSelf true under a switched-off parent answers false.
    /// </summary>
    public bool activeInHierarchy => selfActive && !ActivationSuspended && !IsDestroyed && (transform.parent is null || transform.parent.gameObject.activeInHierarchy);

    public Scene scene => transform.root.gameObject.ownScene ?? SceneManager.ActiveSceneOrDefault;

    internal IReadOnlyList<Component> Components => components;

    public bool CompareTag(string value) => tag == value;

    public void SetActive(bool value)
    {
        if (selfActive == value || IsDestroyed)
        {
            return;
        }
        // The effective state is taken before and after the flag changes. Under an inactive parent
        // both are false, so only the flag is stored; the child is told later, when the parent's
        // own activation reaches it.
        var wasActive = activeInHierarchy;
        selfActive = value;
        var isActive = activeInHierarchy;
        if (wasActive != isActive)
        {
            PropagateActive(isActive);
        }
    }

    /// <summary>Tells this object and its descendants that their active-in-hierarchy state flipped.</summary>
    internal void PropagateActive(bool active)
    {
        // Snapshot: callbacks may add or remove components and children.
        foreach (var component in components.ToArray())
        {
            // An earlier callback in this pass may have destroyed a component that is still in the
            // snapshot.
            if (!component.IsDestroyed)
            {
                component.OnHierarchyActiveChanged(active);
            }
        }
        for (var i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i).gameObject;
            // A child that is switched off was inactive before and stays so, hence neither it nor
            // its descendants flipped.
            if (child.activeSelf)
            {
                child.PropagateActive(active);
            }
        }
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a component type.", nameof(type));
        }
        // Needs a public parameterless constructor; without one CreateInstance throws.
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponent(Component component)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add a component to destroyed object {name}.");
        }
        // The order matters. The owner is set and the component listed before any callback, so
        // code run on activation can use gameObject and find the component. A behaviour is
        // registered with the loop even on an inactive object; its activation callback then waits
        // for PropagateActive.
        component.Attach(this);
        components.Add(component);
        if (component is Behaviour behaviour)
        {
            EngineLoop.Current.Register(behaviour);
        }
        if (activeInHierarchy)
        {
            component.OnHierarchyActiveChanged(true);
        }
        return component;
    }

    /// <summary>
    /// Only takes the component off the list; no life-cycle callback runs here, and an absent
    /// component is ignored.
    /// </summary>
    internal void RemoveComponent(Component component) => components.Remove(component);

    /// <summary>
    /// T may be a base class or an interface. The first match in the order of adding wins, so
    /// asking for Component itself normally gives the transform.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    public Component? GetComponent(Type type) => components.FirstOrDefault(c => !c.IsDestroyed && type.IsInstanceOfType(c));

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        // Counts first so that the array is allocated once at its exact size; no match gives an
        // empty array, not null.
        var count = 0;
        foreach (var c in components)
        {
            if (c is T && !c.IsDestroyed)
            {
                count++;
            }
        }
        if (count == 0)
        {
            return [];
        }
        var result = new T[count];
        var i = 0;
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                result[i++] = t;
            }
        }
        return result;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the components of type T; allocates nothing once it has grown.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>Searches this object, then its descendants in pre-order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object has no active descendants, so the whole branch can be skipped.
        if (!includeInactive && !activeInHierarchy)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        for (var i = 0; i < transform.childCount; i++)
        {
            var found = transform.GetChild(i).gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) as <see cref="GetComponentsInChildren{T}(bool)"/> answers.</summary>
    internal void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    /// <summary>
    /// Appends to one shared list through the recursion, which is why clearing is left to the
    /// caller. Own components come first, then each child's subtree in child order.
    /// </summary>
    private void CollectInChildren<T>(List<T> result, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
        {
            return;
        }
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                result.Add(t);
            }
        }
        for (var i = 0; i < transform.childCount; i++)
        {
            transform.GetChild(i).gameObject.CollectInChildren(result, includeInactive);
        }
    }

    /// <summary>Searches this object, then its ancestors up to the root.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            if (!includeInactive && !t.gameObject.activeInHierarchy)
            {
                // Goes on instead of stopping, because an inactive object can have an active
                // parent: with the child off and the parent on, the parent is still searched.
                continue;
            }
            var found = t.gameObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>
    /// Results run from this object outwards, nearest ancestor first.
    /// </summary>
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        for (var t = transform; t is not null; t = t.parent)
        {
            if (includeInactive || t.gameObject.activeInHierarchy)
            {
                result.AddRange(t.gameObject.GetComponents<T>());
            }
        }
        return result.ToArray();
    }

    /// <summary>
    /// The query is lazy, so roots after the first match are not searched. Inactive objects are not
    /// found, and the name must match exactly, including case.
    /// </summary>
    public static GameObject? Find(string name) =>
        SceneManager.AllRootObjects().Select(r => FindActive(r, name)).FirstOrDefault(g => g is not null);

    private static GameObject? FindActive(GameObject node, string name)
    {
        if (!node.activeInHierarchy)
        {
            return null;
        }
        if (node.name == name)
        {
            return node;
        }
        for (var i = 0; i < node.transform.childCount; i++)
        {
            var found = FindActive(node.transform.GetChild(i).gameObject, name);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public static GameObject? FindWithTag(string tag) => FindGameObjectsWithTag(tag).FirstOrDefault();

    /// <summary>
    /// Every object is built with a Transform, so collecting transforms reaches each active object,
    /// tagged or not, before the filter. FindWithTag therefore pays for the full search too.
    /// </summary>
    public static GameObject[] FindGameObjectsWithTag(string tag) =>
        SceneManager.AllRootObjects()
            .SelectMany(r => r.GetComponentsInChildren<Transform>())
            .Select(t => t.gameObject)
            .Where(g => g.tag == tag)
            .ToArray();

    internal void MoveToScene(Scene target)
    {
        // A child takes its scene from its root, so moving it alone would have no meaning.
        if (transform.parent is not null)
        {
            throw new InvalidOperationException("Only root objects move between scenes.");
        }
        ownScene?.RemoveRoot(this);
        ownScene = target;
        target.AddRoot(this);
    }

    internal void DetachFromScene()
    {
        ownScene?.RemoveRoot(this);
        ownScene = null;
    }

    internal void AttachToSceneAsRoot(Scene? target)
    {
        // With no target given, the object joins the active scene.
        ownScene = target ?? SceneManager.ActiveSceneOrDefault;
        ownScene?.AddRoot(this);
    }

    internal void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }
        // Must come before DestroyTree: once objects are marked destroyed they read as inactive
        // and PropagateActive skips their components. A tree that is already inactive gets no
        // deactivation pass, but its behaviours still get RunOnDestroy.
        if (activeInHierarchy)
        {
            PropagateActive(false);
        }
        DestroyTree();
        // Only the top object is unlinked; descendants keep their places inside the destroyed
        // tree.
        if (transform.parent is not null)
        {
            transform.DetachFromParentForDestroy();
        }
        else
        {
            DetachFromScene();
        }
    }

    private void DestroyTree()
    {
        // Children go before their parent, last child first. With children A and B, the order is
        // B's subtree, A's subtree, then this object's components.
        for (var i = transform.childCount - 1; i >= 0; i--)
        {
            transform.GetChild(i).gameObject.DestroyTree();
        }
        foreach (var component in components.ToArray())
        {
            if (component is Behaviour behaviour)
            {
                behaviour.RunOnDestroy();
            }
            // Marked directly instead of through DestroyNow, so the components stay in the list.
            component.IsDestroyed = true;
        }
        // Set last, so this object still reads as alive while its behaviours run their destroy
        // callbacks.
        IsDestroyed = true;
    }

    /// <summary>
    /// Passes the action itself as the state, so the static lambda captures nothing.
    /// </summary>
    internal static void SafeCall(EngineObject owner, string what, Action action) => SafeCall(owner, what, action, static a => a());

    /// <summary>As the other form; a static callback with its state spares a closure on calls made every step.</summary>
    internal static void SafeCall<TState>(EngineObject owner, string what, TState state, Action<TState> action)
    {
        try
        {
            action(state);
        }
        catch (Exception ex)
        {
            // The exception ends here, so one failing callback does not stop the caller's
            // remaining work.
            Log.Exception(ex, $"{what} failed in {owner}");
        }
    }
}
