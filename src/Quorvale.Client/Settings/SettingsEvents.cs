using Quorvale.Engine.Logging;

namespace Quorvale.Settings;

/// <summary>
/// Reacts to settings: registers with <see cref="SettingsControl.AddSettingWatcher"/> when enabled,
/// unregisters when disabled, and reads its settings once when it starts.
/// </summary>
public interface ISettingsWatcher
{
    /// <summary>All settings were reset to their defaults.</summary>
    void LoadSetting();

    /// <summary>One setting changed (any setting: watchers pick their own).</summary>
    void ChangeSetting(SettingValueData data);
}

/// <summary>
/// A list of listeners raised in order. A listener that throws is logged and the others still run,
/// so one broken watcher cannot stop the rest or the code that raised the event.
/// </summary>
public class ListenerEvent<T>
{
    private readonly List<Action<T>> listeners = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T> listener) => listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T argument)
    {
        foreach (var listener in listeners.ToArray())
        {
            try
            {
                listener(argument);
            }
            catch (Exception exception)
            {
                Log.Exception(exception, "A settings listener failed (" + listener.Method.Name + ").");
            }
        }
    }
}

/// <summary>A parameterless list of listeners with the same isolation as <see cref="ListenerEvent{T}"/>.</summary>
public class ListenerEvent
{
    private readonly List<Action> listeners = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener) => listeners.Add(listener);

    public void RemoveListener(Action listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        foreach (var listener in listeners.ToArray())
        {
            try
            {
                listener();
            }
            catch (Exception exception)
            {
                Log.Exception(exception, "A settings listener failed (" + listener.Method.Name + ").");
            }
        }
    }
}

/// <summary>The event that carries one changed setting.</summary>
public class SettingChangeEvent : ListenerEvent<SettingValueData>
{
}
