using Quorvale.Audio.Mic;
using Quorvale.Audio.Volume;
using Quorvale.Engine;
using Quorvale.ServerSide.Voice;

namespace Quorvale.Voice;

/// <summary>The voice objects of a world scene and the speaker each remote player gets.</summary>
public static class VoiceScene
{
    /// <summary>Adds the voice connection, recorder and controller, the microphone watcher and the volume control.</summary>
    public static PhotonVoiceControl AddTo()
    {
        var runtime = VoiceRuntime.Current;
        var root = new GameObject("Voice");
        root.SetActive(false);
        var connect = root.AddComponent<PhotonVoiceConnect>();
        var recorder = root.AddComponent<Recorder>();
        var amplifier = root.AddComponent<MicAmplifier>();
        recorder.Amplifier = amplifier;
        connect.PrimaryRecorder = recorder;

        // The own microphone plays back silently: it is there for its spectrum, not to be heard.
        var mySpeaker = new GameObject("My speaker");
        mySpeaker.transform.SetParent(root.transform, false);
        var playback = mySpeaker.AddComponent<AudioSource>();
        playback.mute = true;
        playback.loop = true;
        playback.playOnAwake = false;

        var control = root.AddComponent<PhotonVoiceControl>();
        control.PVCRef = connect;
        control.RecorderRef = recorder;
        control.SimpleAmplifierRef = amplifier;
        control.MySpeaker = playback;

        root.AddComponent<MicrophoneControl>();
        var volumes = root.AddComponent<VolumeControl>();
        volumes.Mixers =
        [
            new VolumeMixer { VolumeType = VolumeGroupType.GLOBAL, AudioMixerRef = runtime.Mixer, MixerGroupName = runtime.Mixer.Master.name },
            new VolumeMixer { VolumeType = VolumeGroupType.VOICES, AudioMixerRef = runtime.Mixer, MixerGroupName = VoiceRuntime.VoicesGroup },
            new VolumeMixer { VolumeType = VolumeGroupType.PARCELS, AudioMixerRef = runtime.Mixer, MixerGroupName = VoiceRuntime.ParcelsGroup },
            new VolumeMixer { VolumeType = VolumeGroupType.AMBIENT, AudioMixerRef = runtime.Mixer, MixerGroupName = VoiceRuntime.AmbientGroup },
            new VolumeMixer { VolumeType = VolumeGroupType.CARS, AudioMixerRef = runtime.Mixer, MixerGroupName = VoiceRuntime.CarsGroup },
        ];
        root.SetActive(true);
        return control;
    }

    /// <summary>
    /// A remote player's voice output under <paramref name="parent"/>: positional (linear roll-off from 1 to
    /// 25.5 m), in the Voices group, with its speaker and amplifier. <see cref="VoiceSpeaker.Init"/> binds it.
    /// </summary>
    public static VoiceSpeaker CreateSpeaker(Transform? parent)
    {
        var go = new GameObject("Voice speaker");
        go.SetActive(false);
        go.transform.SetParent(parent, false);
        var source = go.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.spatialBlend = 1f;
        source.rolloffMode = AudioRolloffMode.Linear;
        source.minDistance = 1f;
        source.maxDistance = 25.5f;
        source.outputAudioMixerGroup = VoiceRuntime.Current.Group(VoiceRuntime.VoicesGroup);
        var speaker = go.AddComponent<Speaker>();
        speaker.Source = source;
        go.AddComponent<SpeakerAmplifier>();
        var voice = go.AddComponent<VoiceSpeaker>();
        go.SetActive(true);
        return voice;
    }
}
