using Quorvale.Engine.Logging;

namespace Quorvale.Engine;

/// <summary>
/// Listeners raised in the order they were added. A listener that throws is logged and the others still run,
/// so one broken listener cannot stop the rest or the code that raised the event. Raising works on a copy,
/// so a listener may add or remove listeners.
/// </summary>
public abstract class ListenerList<TListener> where TListener : Delegate
{
    private readonly List<TListener> listeners = [];

    public int ListenerCount => listeners.Count;

    public void AddListener(TListener listener) => listeners.Add(listener);

    public void RemoveListener(TListener listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>The log line for a listener that threw.</summary>
    protected abstract string FailureMessage(TListener listener);

    protected void Raise<TArgument>(TArgument argument, Action<TListener, TArgument> call)
    {
        foreach (var listener in listeners.ToArray())
        {
            try
            {
                call(listener, argument);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, FailureMessage(listener));
            }
        }
    }
}
