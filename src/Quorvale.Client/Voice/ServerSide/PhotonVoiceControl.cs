/*
 * Ties the scene's recorder, voice connection and local playback source to the settings and
 * network events. Awake registers the controller in VoiceRuntime, and OnEnable and OnDisable add
 * and remove its subscriptions in pairs. When voice reaches Joined, the recorder gets a factory
 * for microphone readers, then LoadSetting applies the stored settings, the last of which restarts
 * recording. Later setting changes take the same ChangeSetting path. The newest reader stays in
 * _micWrapperReader, from which GetClip feeds the local playback and which OnDestroy disposes.
 */
using Quorvale.Audio.Mic;
using Quorvale.Engine;
using Quorvale.ServerSide.PUN;
using Quorvale.Settings;
using Quorvale.Startup;
using Quorvale.Voice;
using EngineLog = Quorvale.Engine.Logging.Log;

namespace Quorvale.ServerSide.Voice;

/// <summary>
/// The scene's voice controller: configures the recorder from the voice configuration, feeds it from the chosen
/// microphone, applies the microphone settings, obeys the authority's transmit switch and reconnects lost voice.
/// </summary>
public class PhotonVoiceControl : Behaviour, ISettingsWatcher
{
    public PhotonVoiceConnect? PVCRef;
    public Recorder? RecorderRef;
    public MicAmplifier? SimpleAmplifierRef;

    /// <summary>Plays the local microphone clip back (its spectrum drives the local voice views).</summary>
    public AudioSource? MySpeaker;

    private CustomMicWrapperReader? _micWrapperReader;

    /// <summary>
    /// A reference that is not null still counts as absent when the object's own bool conversion
    /// gives false.
    /// </summary>
    public static PhotonVoiceControl? Instance =>
        VoiceRuntime.Current.VoiceControl is { } control && control ? control : null;

    internal CustomMicWrapperReader? MicWrapperReader => _micWrapperReader;

    protected override void Awake()
    {
        var runtime = VoiceRuntime.Current;
        // The first live controller keeps the place; a second one does not replace it.
        if (!(runtime.VoiceControl is { } existing && existing))
        {
            runtime.VoiceControl = this;
        }
    }

    protected override void OnEnable()
    {
        PhotonEventControl.OnReceiveEvent += ReceivePhotonEvent;
        if (PVCRef)
        {
            PVCRef!.OnVoiceClientStateChanged += PhotonVoiceStateChanged;
        }
        SettingsControl.AddSettingWatcher(this);
        MicrophoneControl.OnDefaultMicChanged += DefaultMicChanged;
    }

    protected override void OnDisable()
    {
        PhotonEventControl.OnReceiveEvent -= ReceivePhotonEvent;
        if (PVCRef)
        {
            // Removes the handler from whatever PVCRef holds now, so the reference must not change
            // between enabling and disabling.
            PVCRef!.OnVoiceClientStateChanged -= PhotonVoiceStateChanged;
        }
        SettingsControl.RemoveSettingWatcher(this);
        MicrophoneControl.OnDefaultMicChanged -= DefaultMicChanged;
    }

    protected override void OnDestroy()
    {
        // Only the registered controller clears the entry, so destroying a duplicate leaves the
        // registered one reachable.
        if (ReferenceEquals(VoiceRuntime.Current.VoiceControl, this))
        {
            VoiceRuntime.Current.VoiceControl = null;
        }
        _micWrapperReader?.Dispose();
    }

    /// <summary>Takes the recorder's format and the playback delays from the voice configuration (its defaults when null).</summary>
    public void SetConfig(VoiceConfig? config)
    {
        config ??= new VoiceConfig().GetDefault();
        if (RecorderRef)
        {
            RecorderRef!.Bitrate = config.VoiceBitrate;
            RecorderRef.FrameDuration = config.FrameDuration;
            // CustomMicWrapperReader reads this rate in its constructor, so a new value reaches
            // the microphone with the next reader.
            RecorderRef.SamplingRate = config.SamplingRate;
        }
        if (PVCRef)
        {
            PVCRef!.GlobalPlaybackDelaySettings = new PlaybackDelaySettings(config.MinDelaySoft, config.MaxDelaySoft, config.MaxDelayHard);
        }
    }

    public Transform? GetSpeakerTransform => MySpeaker ? MySpeaker!.transform : null;

    public AudioClip? GetClip => _micWrapperReader?.GetClip;

    public void SetMicrophone(string? name)
    {
        // An empty name, the default marker and a device no longer connected all resolve to the
        // current default microphone.
        if (string.IsNullOrEmpty(name) || name == MicrophoneControl.DEFAULT_MIC || !MicrophoneControl.IsMicroConnected(name))
        {
            name = MicrophoneControl.GetDefaultMic;
        }
        EngineLog.Error("Start record from micro " + name);
        if (RecorderRef)
        {
            Microphone.End(name);
            // Set before the restart, because a new reader takes its device from the recorder when
            // it is constructed.
            RecorderRef!.MicrophoneDevice = name;
            RecorderRef.StopRecording();
            RecorderRef.StartRecording();
        }
        if (MySpeaker)
        {
            MySpeaker!.Stop();
            // Fetched after the restart, so that a reader made by it supplies the clip; null while
            // there is no reader or its microphone failed to start.
            MySpeaker.clip = GetClip;
            MySpeaker.Play();
        }
    }

    public void SetMicrophoneAmplifyValue(float value)
    {
        if (SimpleAmplifierRef)
        {
            // The setter clamps to 0..10, so 12 becomes 10, and keeps the old factor when given
            // NaN or infinity.
            SimpleAmplifierRef!.AmplificationFactor = value;
        }
    }

    public void SetMicrophoneState(bool state)
    {
        if (RecorderRef)
        {
            RecorderRef!.TransmitEnabled = state;
        }
    }

    public void LoadSetting()
    {
        // Transmission and gain are applied first, so both are in place when the microphone source
        // restarts the recorder.
        ChangeSetting(SettingsControl.GetSetting(SettingType.SELECTED_MIC_ENABLE));
        ChangeSetting(SettingsControl.GetSetting(SettingType.SELECTED_MIC_VOLUME));
        ChangeSetting(SettingsControl.GetSetting(SettingType.SELECTED_MIC_SOURCE));
    }

    public void ChangeSetting(SettingValueData data)
    {
        // Settings without a case here are ignored. Each case must ask for the type its setting is
        // stored as.
        switch (data.Setting)
        {
            case SettingType.SELECTED_MIC_ENABLE:
                SetMicrophoneState(data.GetValue<bool>());
                break;
            case SettingType.SELECTED_MIC_VOLUME:
                SetMicrophoneAmplifyValue(data.GetValue<float>());
                break;
            case SettingType.SELECTED_MIC_SOURCE:
                SetMicrophone(data.GetValue<string>());
                break;
        }
    }

    // Only the room's master client reaches here: the event dispatcher drops this code from anyone else.
    private void ReceivePhotonEvent(PhotonEventCodeType code, object?[]? data)
    {
        // Other event codes and a null or empty payload are dropped silently; a first value of the
        // wrong type is logged below.
        if (code != PhotonEventCodeType.VOICE_TRANSMIT_ENABLE || data is not { Length: >= 1 })
        {
            return;
        }
        if (data[0] is not bool stop)
        {
            EngineLog.Warning("Event [VOICE_TRANSMIT_ENABLE] carries " + (data[0]?.GetType().Name ?? "null") + " instead of a boolean; ignored.");
            return;
        }
        if (RecorderRef)
        {
            // The payload means stop, so true turns transmission off. This is the same flag
            // SetMicrophoneState writes, and the last writer wins.
            RecorderRef!.TransmitEnabled = !stop;
        }
    }

    private void PhotonVoiceStateChanged(VoiceClientState state)
    {
        switch (state)
        {
            case VoiceClientState.Disconnected:
                EngineLog.Info("Photon Voice is disconnected. Try reconnect.");
                // Makes one attempt per Disconnected state, and only in the main room.
                if (PVCRef && PhotonMultiplayerControl.IsMainRoom)
                {
                    PVCRef!.ConnectAndJoinRoom();
                }
                break;
            case VoiceClientState.Joined:
                if (RecorderRef)
                {
                    // The factory captures this local, so it goes on using the same recorder even
                    // if RecorderRef is reassigned.
                    var recorder = RecorderRef!;
                    // Must be set before LoadSetting, which restarts recording through
                    // SetMicrophone. Storing each new reader in the field lets GetClip and
                    // OnDestroy reach it.
                    recorder.InputFactory = () =>
                    {
                        _micWrapperReader = new CustomMicWrapperReader(recorder);
                        return _micWrapperReader;
                    };
                    LoadSetting();
                }
                break;
        }
    }

    /// <summary>
    /// The event's name is not used: the device is read from GetDefaultMic at the time of the call.
    /// </summary>
    private void DefaultMicChanged(string name) => SetMicrophone(MicrophoneControl.GetDefaultMic);
}
