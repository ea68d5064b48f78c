/*
 * Turns the trigger records of scene data into TriggerAction components whose listeners are looked
 * up by name. AddTo marks the colliders as triggers and fills the enter, stay and exit containers;
 * Bind registers each listener with a resolver instead of a ready delegate. Resolve then goes from
 * object to component to method by reflection, and returns null while any of them is missing.
 */
using System.Reflection;
using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.World;

namespace Quorvale.Trigger;

/// <summary>
/// Makes trigger volumes from scene data: each listener named there is bound as a persistent (scene) listener
/// and found on first use, since the component it names may be added after the scene's shapes are built.
/// </summary>
public static class TriggerBindings
{
    /// <summary>Turns the object's collider into a trigger volume with the events the data lists.</summary>
    public static TriggerAction AddTo(GameObject volume, TriggerData data)
    {
        foreach (var collider in volume.GetComponents<Collider>())
        {
            collider.isTrigger = true;
        }
        // A missing collider is only logged; the TriggerAction and its events are still added.
        if (volume.GetComponent<Collider>() is null)
        {
            Log.Error("Trigger volume without a collider [" + volume.name + "]; give it a solid shape");
        }
        var action = volume.AddComponent<TriggerAction>();
        action.OnTrigerEnterEvents = Container(volume, data.Enter);
        action.OnTrigerStayEvents = Container(volume, data.Stay);
        action.OnTrigerExitEvents = Container(volume, data.Exit);
        return action;
    }

    /// <summary>
    /// A null list gives an empty container, which reports no listeners, so TriggerAction.Send
    /// returns early for that kind of contact.
    /// </summary>
    private static TriggerEventContainer Container(GameObject volume, List<TriggerEventData>? events)
    {
        var container = new TriggerEventContainer();
        foreach (var e in events ?? [])
        {
            if (e is null)
            {
                continue;
            }
            var entry = new TriggerEvent
            {
                IsPlayerCheck = e.IsPlayerCheck,
                IsMyCheck = e.IsMyCheck,
                IsHaveLayerCondition = e.IsHaveLayerCondition,
                LayerCondition = e.LayerCondition,
            };
            foreach (var listener in e.Listeners ?? [])
            {
                Bind(entry.Event!, volume, listener);
            }
            container.Events!.Add(entry);
        }
        return container;
    }

    public static void Bind(TriggerActionEvent target, GameObject volume, TriggerListenerData listener)
    {
        // Both names are required because Resolve matches on them. Object may be empty, which
        // means the volume itself.
        if (string.IsNullOrEmpty(listener.Component) || string.IsNullOrEmpty(listener.Method))
        {
            Log.Error("Trigger listener skipped: it needs a component and a method [" + volume.name + "]");
            return;
        }
        var description = (listener.Object ?? volume.name) + ":" + listener.Component + "." + listener.Method;
        // Captured by the resolver, so each listener has its own flag and its missing method is
        // logged once, however often it is resolved.
        var reported = false;
        target.AddPersistentListener(description, () => Resolve(volume, listener, ref reported));
    }

    private static Action<TriggerActionArgs>? Resolve(GameObject volume, TriggerListenerData listener, ref bool reported)
    {
        // The inner test turns a destroyed volume into a real null, which the "is null" check
        // below can see.
        var holder = string.IsNullOrEmpty(listener.Object) ? (volume ? volume : null) : FindByPath(listener.Object);
        if (holder is null)
        {
            return null;
        }
        foreach (var component in holder.GetComponents<Behaviour>())
        {
            // Compares the exact runtime type name without namespace, so the name of a base class
            // does not match.
            if (component.GetType().Name != listener.Component)
            {
                continue;
            }
            // Only a public instance method taking TriggerActionArgs will do. It must also return
            // void, as CreateDelegate would throw for one that returns a value.
            var method = component.GetType().GetMethod(listener.Method!, BindingFlags.Public | BindingFlags.Instance, [typeof(TriggerActionArgs)]);
            if (method is null || method.ReturnType != typeof(void))
            {
                if (reported)
                {
                    return null;
                }
                reported = true;
                Log.Error("Trigger listener method not found [" + listener.Component + "." + listener.Method + "(TriggerActionArgs)]");
                return null;
            }
            return (Action<TriggerActionArgs>)Delegate.CreateDelegate(typeof(Action<TriggerActionArgs>), component, method);
        }
        // No error is logged for a missing component, because it may still be added and found by a
        // later call.
        return null;
    }

    /// <summary>"Root/Child/Grandchild" from any loaded scene's roots.</summary>
    public static GameObject? FindByPath(string path)
    {
        // Splits at the first slash only: "VR_Main_Scene_PUN/Microphone Stand" gives the root name
        // and "Microphone Stand", and a longer remainder goes whole to Transform.Find.
        var parts = path.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0)
        {
            return null;
        }
        foreach (var root in SceneManager.AllRootObjects())
        {
            if (root.name != parts[0])
            {
                continue;
            }
            var found = parts.Length == 1 ? root.transform : root.transform.Find(parts[1]);
            // Roots can share a name, so one that lacks the child does not end the search.
            if (found is not null)
            {
                return found.gameObject;
            }
        }
        return null;
    }
}
