using Quorvale.Engine.Logging;

namespace Quorvale.Engine;

/// <summary>
/// An event with one argument whose listeners come in two kinds: persistent ones, bound where the scene or a
/// template is built (from content data or the template's own code), and run-time ones added by code while the
/// game runs. Only persistent listeners are counted by <see cref="GetPersistentEventCount"/>; raising calls the
/// persistent ones first, then the run-time ones. A persistent binding may name its target by description and
/// resolve it on first use; one that cannot be resolved is logged once and skipped.
/// </summary>
public class SceneEvent<T>
{
    private readonly List<PersistentCall> persistent = [];
    private readonly RuntimeListeners runtime = new();

    /// <summary>Persistent bindings, resolved or not (an unresolved binding still counts, as it is still bound).</summary>
    public int GetPersistentEventCount() => persistent.Count;

    /// <summary>Run-time listeners.</summary>
    public int RuntimeListenerCount => runtime.ListenerCount;

    /// <summary>What each persistent binding names, in binding order.</summary>
    public IEnumerable<string> PersistentDescriptions => persistent.Select(p => p.Description);

    /// <summary>Binds a listener as part of the scene or template being built.</summary>
    public void AddPersistentListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var description = listener.Target is EngineObject target ? target + "." + listener.Method.Name : listener.Method.Name;
        persistent.Add(new PersistentCall(description, () => listener, listener.Target as EngineObject));
    }

    /// <summary>Binds a listener that is found on first use (its target may be built later than the event).</summary>
    public void AddPersistentListener(string description, Func<Action<T>?> resolve)
    {
        ArgumentNullException.ThrowIfNull(resolve);
        persistent.Add(new PersistentCall(description, resolve, null));
    }

    public void AddListener(Action<T> listener) => runtime.AddListener(listener);

    public void RemoveListener(Action<T> listener) => runtime.RemoveListener(listener);

    /// <summary>Removes the run-time listeners; the persistent bindings stay, as the scene made them.</summary>
    public void RemoveAllListeners() => runtime.RemoveAllListeners();

    public void Invoke(T value)
    {
        foreach (var call in persistent.ToArray())
        {
            call.Invoke(value);
        }
        runtime.Invoke(value);
    }

    private sealed class PersistentCall(string description, Func<Action<T>?> resolve, EngineObject? owner)
    {
        private Action<T>? listener;
        private bool resolved;
        private bool reported;

        public string Description { get; } = description;

        public void Invoke(T value)
        {
            if (!resolved)
            {
                listener = Resolve();
                resolved = listener is not null;
            }
            // A listener whose object was destroyed is skipped, as a missing target is.
            if (listener is null || (owner is not null && !owner) || (listener.Target is EngineObject target && !target))
            {
                return;
            }
            try
            {
                listener(value);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "Scene event listener failed [" + Description + "]");
            }
        }

        private Action<T>? Resolve()
        {
            Action<T>? found = null;
            try
            {
                found = resolve();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "Scene event binding failed [" + Description + "]");
            }
            if (found is null && !reported)
            {
                reported = true;
                Log.Error("Scene event binding has no target [" + Description + "]");
            }
            return found;
        }
    }

    private sealed class RuntimeListeners : ListenerList<Action<T>>
    {
        public void Invoke(T value) => Raise(value, static (listener, argument) => listener(argument));

        protected override string FailureMessage(Action<T> listener) => "Scene event listener failed";
    }
}
