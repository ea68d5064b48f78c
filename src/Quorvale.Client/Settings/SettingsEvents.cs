using Quorvale.Engine;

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
public class ListenerEvent<T> : ListenerList<Action<T>>
{
    public void Invoke(T argument) => Raise(argument, static (listener, value) => listener(value));

    protected override string FailureMessage(Action<T> listener) => "A settings listener failed (" + listener.Method.Name + ").";
}

/// <summary>A parameterless list of listeners with the same isolation as <see cref="ListenerEvent{T}"/>.</summary>
public class ListenerEvent : ListenerList<Action>
{
    public void Invoke() => Raise(0, static (listener, _) => listener());

    protected override string FailureMessage(Action listener) => "A settings listener failed (" + listener.Method.Name + ").";
}

/// <summary>The event that carries one changed setting.</summary>
public class SettingChangeEvent : ListenerEvent<SettingValueData>
{
}
