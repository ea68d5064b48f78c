/*
 * Compares the microphone list with a stored snapshot and reports the differences as events. Start
 * takes the snapshot and subscribes to the microphone system, whose change signal runs
 * CheckMicrophoneProcess. A changed count leads to the connect or disconnect check, and the
 * default check follows in either case. Handlers are held by the current VoiceRuntime, not by this
 * component, and are called through Raise.
 */
using Quorvale.Engine;
using Quorvale.Settings;
using Quorvale.Voice;
using EngineLog = Quorvale.Engine.Logging.Log;

namespace Quorvale.Audio.Mic;

public enum MicrophoneType
{
    HEADPHONE = 1,
    DESKTOP = 2,
    HEADSET = 3,
}

/// <summary>
/// Watches the microphone devices: tells when one is connected or lost, and when the default one (the first
/// device) changes while the user's choice is "Default".
/// </summary>
public class MicrophoneControl : Behaviour
{
    public const string DEFAULT_MIC = "Default";

    /// <summary>
    /// The device list as last handled. Its first entry is the default that later lists are
    /// compared with.
    /// </summary>
    private string[] _micList = [];
    /// <summary>
    /// Kept so that OnDestroy unsubscribes from the same system that Start subscribed to.
    /// </summary>
    private MicrophoneSystem? _watched;

    public static event Action<string>? OnDefaultMicChanged
    {
        add => VoiceRuntime.Current.DefaultMicChanged += value;
        remove => VoiceRuntime.Current.DefaultMicChanged -= value;
    }

    public static event Action<string>? OnMicConnected
    {
        add => VoiceRuntime.Current.MicConnected += value;
        remove => VoiceRuntime.Current.MicConnected -= value;
    }

    public static event Action<string>? OnMicDisconnected
    {
        add => VoiceRuntime.Current.MicDisconnected += value;
        remove => VoiceRuntime.Current.MicDisconnected -= value;
    }

    /// <summary>The user's microphone choice (the setting's text).</summary>
    public static string CurrentMic => SettingsControl.GetSetting(SettingType.SELECTED_MIC_SOURCE).GetValue<string>() ?? string.Empty;

    public static bool IsHaveMicrophoneDevice => Microphone.devices.Length > 0;

    public static string[] GetMicrophoneDevices => Microphone.devices;

    /// <summary>The first device, or "Default" when there is none.</summary>
    public static string GetDefaultMic => Microphone.devices is { Length: > 0 } devices ? devices[0] : DEFAULT_MIC;

    public static bool IsMicroConnected(string? name) => name is not null && Microphone.devices.Contains(name);

    /// <summary>
    /// Gives -1 for null and for a name that is not in the list.
    /// </summary>
    public static int ConvertMicNameToId(string? name) => name is null ? -1 : Array.IndexOf(Microphone.devices, name);

    protected override void Start()
    {
        _micList = Microphone.devices;
        _watched = Microphone.System;
        _watched.DevicesChanged += CheckMicrophoneProcess;
        var chosen = CurrentMic;
        // A chosen device that is not present at start is replaced in the settings by "Default".
        if (chosen != DEFAULT_MIC && !IsMicroConnected(chosen))
        {
            SettingsControl.ChangeSetting(new SettingValueData(SettingType.SELECTED_MIC_SOURCE, DEFAULT_MIC));
        }
    }

    protected override void OnDestroy()
    {
        if (_watched is not null)
        {
            _watched.DevicesChanged -= CheckMicrophoneProcess;
            _watched = null;
        }
    }

    private static bool ChoiceIsDefault => CurrentMic == DEFAULT_MIC;

    internal void CheckMicrophoneProcess()
    {
        var devices = Microphone.devices;
        // Only a changed count is reported as a connect or disconnect. A swap or reorder at equal
        // count goes straight to the default check.
        if (devices.Length != _micList.Length)
        {
            if (devices.Length > 0 && devices.Length > _micList.Length)
            {
                CheckConnect(devices);
            }
            else
            {
                CheckDisconnect(devices);
            }
        }
        // Reads the list afresh, since handlers may have run in between. This catches a reorder:
        // [A, B] becoming [B, A] reports B as the new default.
        CheckDefaultMic(Microphone.devices);
    }

    private void CheckConnect(string[] devices)
    {
        // Reports the first new name only, even if several devices arrived together. The name is
        // empty when no name is new, as when a second device has the same name.
        var name = devices.FirstOrDefault(d => !_micList.Contains(d)) ?? string.Empty;
        EngineLog.Info("Connected mic [" + name + "]");
        Raise(VoiceRuntime.Current.MicConnected, name);
        // A new device changes the default only by taking first place: [B] becoming [A, B] does,
        // [B, A] does not.
        if (devices[0] == name && ChoiceIsDefault)
        {
            EngineLog.Info("Cahange default mic from [" + (_micList.Length > 0 ? _micList[0] : DEFAULT_MIC) + "] to [" + name + "]");
            // The snapshot is updated before the handlers run, so a check started from one of them
            // does not report this default change again.
            _micList = devices;
            Raise(VoiceRuntime.Current.DefaultMicChanged, name);
        }
        _micList = devices;
    }

    private void CheckDisconnect(string[] devices)
    {
        var name = _micList.FirstOrDefault(d => !devices.Contains(d)) ?? string.Empty;
        EngineLog.Info("Disconnected mic [" + name + "]");
        Raise(VoiceRuntime.Current.MicDisconnected, name);
        // Losing the first device passes the default on: [A, B] becoming [B] reports B, and an
        // empty list reports "Default".
        if (_micList.Length > 0 && _micList[0] == name && ChoiceIsDefault)
        {
            var next = devices.Length > 0 ? devices[0] : DEFAULT_MIC;
            EngineLog.Info("Cahange default mic from [" + name + "] to [" + next + "]");
            _micList = devices;
            Raise(VoiceRuntime.Current.DefaultMicChanged, next);
        }
        _micList = devices;
    }

    private void CheckDefaultMic(string[] devices)
    {
        if (_micList.Length > 0 && devices.Length > 0 && _micList[0] != devices[0] && ChoiceIsDefault)
        {
            EngineLog.Info("Cahange default mic from [" + _micList[0] + "] to [" + devices[0] + "]");
            _micList = devices;
            Raise(VoiceRuntime.Current.DefaultMicChanged, devices[0]);
        }
    }

    private static void Raise(Action<string>? handlers, string name)
    {
        if (handlers is null)
        {
            return;
        }
        // Handlers are called one by one because an exception in a combined call would keep the
        // later ones from running. Here it is logged and the loop goes on.
        foreach (var handler in handlers.GetInvocationList().Cast<Action<string>>())
        {
            try
            {
                handler(name);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, "A microphone listener failed");
            }
        }
    }
}
