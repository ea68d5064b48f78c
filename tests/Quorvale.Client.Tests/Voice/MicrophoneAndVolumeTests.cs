/*
 * Checks microphone selection, the reader that pulls recorded samples, the volume mixers and the
 * speaker, using fake microphones and a loop that is stepped by hand. Recorded audio grows only
 * with the time passed to the loop, so sample counts are exact. Tests of the microphone control
 * create the settings store first, plug the microphones that should be there at start, then call
 * Watcher, and compare the events gathered in one list. Volume tests read their results from the
 * mixer groups of the current voice runtime and from the audio listener.
 */
using Quorvale.Audio.Mic;
using Quorvale.Audio.Volume;
using Quorvale.Engine;
using Quorvale.ServerSide.Voice;
using Quorvale.Settings;
using Quorvale.Voice;

namespace Quorvale.Client.Tests.Voice;

public class MicrophoneAndVolumeTests : VoiceRig
{
    /// <summary>
    /// Filled by the handlers in Watcher, in the order raised. xUnit makes a new instance for each
    /// test, so it starts empty.
    /// </summary>
    private readonly List<string> events = [];

    /// <summary>
    /// Subscribes before the component exists and then steps one frame so that it starts up.
    /// Microphones plugged before this call raise no connected event; only later changes reach the
    /// list.
    /// </summary>
    private MicrophoneControl Watcher()
    {
        MicrophoneControl.OnMicConnected += n => events.Add("connected " + n);
        MicrophoneControl.OnMicDisconnected += n => events.Add("disconnected " + n);
        MicrophoneControl.OnDefaultMicChanged += n => events.Add("default " + n);
        var control = new GameObject("Mics").AddComponent<MicrophoneControl>();
        Loop.Step(FrameSeconds);
        return control;
    }

    [Fact]
    public void NoMicrophone_DefaultIsTheWordDefault_AndTheReaderReportsItsError()
    {
        CreateStore(AudioRules());
        Watcher();
        Assert.False(MicrophoneControl.IsHaveMicrophoneDevice);
        Assert.Empty(MicrophoneControl.GetMicrophoneDevices);
        Assert.Equal("Default", MicrophoneControl.GetDefaultMic);
        Assert.False(MicrophoneControl.IsMicroConnected("Default"));
        Assert.Equal(-1, MicrophoneControl.ConvertMicNameToId("Default"));

        using var log = new LogCapture();
        var recorder = new GameObject("rec").AddComponent<Recorder>();
        recorder.MicrophoneDevice = MicrophoneControl.GetDefaultMic;
        // Without a device the constructor does not throw: it sets Error, leaves channels and rate
        // at 0 and has no clip, so callers must look at Error first.
        var reader = new CustomMicWrapperReader(recorder);
        Assert.NotNull(reader.Error);
        Assert.Equal((0, 0), (reader.Channels, reader.SamplingRate));
        Assert.False(reader.Read(new float[480]));
        Assert.Null(reader.GetClip);
        Assert.Contains(log.Entries, e => e.Level == Engine.Logging.LogLevel.Error && e.Message.StartsWith("[PV] MicWrapper: No microphones found", StringComparison.Ordinal));

        // The recorder on top of it sends nothing.
        recorder.InputFactory = () => reader;
        // The factory must be set before recording starts, so that the recorder takes its input
        // from the failed reader.
        recorder.StartRecording();
        Loop.RunFrames(10, FrameSeconds);
        Assert.Equal(0, recorder.FramesEncoded);
    }

    [Fact]
    public void OneMicrophone_ThenAHotPluggedOne_ThenBothGone()
    {
        CreateStore(AudioRules());
        var desk = FakeMicrophone.Tone("Desk mic").Plug();
        Watcher();
        Assert.Equal(["Desk mic"], MicrophoneControl.GetMicrophoneDevices);
        Assert.Equal("Desk mic", MicrophoneControl.GetDefaultMic);
        Assert.Equal(0, MicrophoneControl.ConvertMicNameToId("Desk mic"));

        using var log = new LogCapture();
        var headset = FakeMicrophone.Tone("Headset").Plug();
        // The events arrive within Plug itself, with no frame stepped. The default stays with the
        // desk microphone, so there is no default event.
        Assert.Equal(["connected Headset"], events);
        Assert.Equal(1, MicrophoneControl.ConvertMicNameToId("Headset"));

        desk.Unplug();
        // The disconnect is reported before the new default, so a listener hears that the old
        // device is gone first.
        Assert.Equal(["connected Headset", "disconnected Desk mic", "default Headset"], events);
        Assert.True(log.Contains("Disconnected mic [Desk mic]"));
        Assert.True(log.Contains("Cahange default mic from [Desk mic] to [Headset]"));

        headset.Unplug();
        // With no device left the default falls back to the word "Default", and the next one
        // plugged in takes over from it.
        Assert.Equal("default Default", events[^1]);
        FakeMicrophone.Tone("USB").Plug();
        Assert.Equal(["connected USB", "default USB"], events[^2..]);
        Assert.True(log.Contains("Cahange default mic from [Default] to [USB]"));
    }

    [Fact]
    public void AChosenMicrophone_KeepsTheDefaultFromChanging_AndAnUnpluggedChoiceIsReset()
    {
        // The argument is the saved microphone choice. Unplugging the first device moves the
        // default in the test above; here the choice is still plugged in, so no default event may
        // follow.
        CreateStore(AudioRules("Headset"));
        FakeMicrophone.Tone("Desk mic").Plug();
        FakeMicrophone.Tone("Headset").Plug();
        Watcher();
        Assert.Equal("Headset", MicrophoneControl.CurrentMic);
        FakeMicrophone.Tone("Front").Plug();
        Microphone.System.Unplug("Desk mic");
        Assert.DoesNotContain(events, e => e.StartsWith("default", StringComparison.Ordinal));
        Assert.Equal(["connected Front", "disconnected Desk mic"], events);
    }

    [Fact]
    public void ASavedMicrophoneMissingAtStart_ResetsTheSettingToDefault()
    {
        CreateStore(AudioRules("Gone mic"));
        FakeMicrophone.Tone("Desk mic").Plug();
        // Shows that the store holds the missing name until the control starts, so the reset below
        // is the control's doing.
        Assert.Equal("Gone mic", Setting(SettingType.SELECTED_MIC_SOURCE));
        Watcher();
        Assert.Equal("Default", Setting(SettingType.SELECTED_MIC_SOURCE));
    }

    /// <summary>
    /// A rate outside the device's range becomes the device's maximum, even when the request was
    /// too low: 8000 on a device for 16000 to 44100 gives 44100, not 16000. A range of 0 to 0 means
    /// no limit, so the request stands.
    /// </summary>
    [Theory]
    // asked, device min, device max → recorded at
    [InlineData(48000, 8000, 48000, 48000)]
    [InlineData(48000, 8000, 16000, 16000)]
    [InlineData(8000, 16000, 44100, 44100)]
    [InlineData(24000, 0, 0, 24000)]
    public void Reader_KeepsToTheDevicesFrequencyRange(int asked, int min, int max, int expected)
    {
        FakeMicrophone.Tone("mic", minFrequency: min, maxFrequency: max).Plug();
        var recorder = new GameObject("rec").AddComponent<Recorder>();
        recorder.SamplingRate = asked;
        using var log = new LogCapture();
        using var reader = new CustomMicWrapperReader(recorder);
        Assert.Null(reader.Error);
        Assert.Equal((expected, 1), (reader.SamplingRate, reader.Channels));
        // As many samples as the rate: the looping clip is one second long.
        Assert.Equal(expected, reader.GetClip!.samples);
        // The warning must appear exactly when the rate was changed.
        Assert.Equal(asked != expected, log.Contains("[PV] MicWrapper does not support suggested frequency"));
    }

    [Fact]
    public void Reader_FallsBackFromAnUnknownDevice_AndReadsWholeBuffersInOrder()
    {
        // The value of sample i is i / 16000, so the first value of a buffer tells which position
        // it was read from.
        FakeMicrophone.FromSamples("counter", Enumerable.Range(0, 16000).Select(i => i / 16000f).ToArray(), 16000).Plug();
        var recorder = new GameObject("rec").AddComponent<Recorder>();
        recorder.SamplingRate = 16000;
        recorder.MicrophoneDevice = "not plugged";
        using var log = new LogCapture();
        using var reader = new CustomMicWrapperReader(recorder);
        Assert.True(log.Contains("\"not plugged\" is not a valid microphone device"));
        // An unknown name turns into null, which selects the system's default device; that is no
        // error.
        Assert.Null(reader.Device);

        var buffer = new float[320];
        Assert.False(reader.Read(buffer));
        Loop.Step(0.05f); // 800 samples recorded
        Assert.True(reader.Read(buffer));
        Assert.Equal(0f, buffer[0]);
        // Two reads take 640 of the 800 samples. The reader hands out whole buffers or nothing,
        // and a failed read leaves the remaining samples for later.
        Assert.True(reader.Read(buffer));
        Assert.Equal(320 / 16000f, buffer[0], 5);
        Assert.False(reader.Read(buffer), "only 160 samples are left");

        // Round the looping clip: the reader follows the wrap.
        var read = 640L;
        // 60 steps of 320 samples bring the total to 20000, past the end of the 16000-sample clip.
        // As 320 divides 16000, the wrap falls between two buffers, and the next one starts at 0
        // again.
        for (var i = 0; i < 60; i++)
        {
            Loop.Step(0.02f);
            while (reader.Read(buffer))
            {
                Assert.Equal(read % 16000 / 16000f, buffer[0], 4);
                read += 320;
            }
        }
        Assert.True(read > 16000);
    }

    [Fact]
    public void Reader_WaitsForOneSampleBeyondABufferThatEndsExactlyAtTheRecordedPosition()
    {
        FakeMicrophone.FromSamples("counter", Enumerable.Range(0, 16000).Select(i => i / 16000f).ToArray(), 16000).Plug();
        var recorder = new GameObject("rec").AddComponent<Recorder>();
        recorder.SamplingRate = 16000;
        using var reader = new CustomMicWrapperReader(recorder);
        var buffer = new float[400];
        Loop.Step(0.05f); // 800 samples recorded
        Assert.Equal(800, Microphone.GetPosition(null));

        Assert.True(reader.Read(buffer));
        // The second buffer would end right at the recorded position: not yet.
        Assert.False(reader.Read(buffer));
        Loop.Step(0.001f);
        Assert.True(reader.Read(buffer));
        Assert.Equal(400 / 16000f, buffer[0], 5);
    }

    [Fact]
    public void Reader_GoesOnPastTwoToThe31SamplesRead()
    {
        // About 12.4 hours at 48 kHz: 32-bit counters would have turned negative here.
        FakeMicrophone.Tone("mic").Plug();
        var recorder = new GameObject("rec").AddComponent<Recorder>();
        recorder.SamplingRate = 48000;
        using var reader = new CustomMicWrapperReader(recorder);
        // 44739 whole loops, or 2,147,472,000 samples, which is 11,647 below int.MaxValue; the
        // 13th buffer of 960 crosses it.
        var loops = int.MaxValue / 48000L;
        // Loop count and read position must be set together: the position is the start of that
        // loop, which matches a recording that has just begun at sample 0.
        reader.micLoopCnt = loops;
        reader.readAbsPos = loops * 48000;
        var buffer = new float[960];
        var reads = 0;
        for (var i = 0; i < 150; i++)
        {
            Loop.Step(0.02f);
            while (reader.Read(buffer))
            {
                reads++;
            }
        }
        Assert.True(reader.readAbsPos > int.MaxValue);
        // 150 steps record exactly 150 buffers, but a buffer that ends right at the recorded
        // position has to wait, so slightly fewer reads are accepted.
        Assert.InRange(reads, 145, 150);
    }

    /// <summary>
    /// The level is 20 * log10(linear) + amplification * linear, so the boost shrinks with the
    /// volume: 0.1 with 20 gives -20 + 2 = -18, and 0.5 with 10 gives -6.02 + 5 = -1.02. Zero has
    /// no logarithm and gives the floor of -80, whatever the amplification.
    /// </summary>
    [Theory]
    // linear, amplification → dB
    [InlineData(0f, 10f, -80f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0.5f, 0f, -6.0206f)]
    [InlineData(0.5f, 10f, -1.0206f)]
    [InlineData(0.1f, 20f, -18f)]
    [InlineData(1f, 6f, 6f)]
    public void VolumeMixer_Decibels(float linear, float amplification, float db)
    {
        var runtime = VoiceRuntime.Current;
        var mixer = new VolumeMixer { VolumeType = VolumeGroupType.VOICES, AudioMixerRef = runtime.Mixer, MixerGroupName = VoiceRuntime.VoicesGroup, VolumeAmplification = amplification };
        Assert.Equal(db, mixer.ToDecibels(linear), 3);
        // Validate comes before the volume is set, because it decides whether the mixer and group
        // can be used; the conversion above works without it.
        mixer.Validate();
        mixer.SetVolumeAmplification(linear);
        Assert.Equal(db, runtime.Group(VoiceRuntime.VoicesGroup)!.VolumeDb, 3);
    }

    [Theory]
    [InlineData("", true, false)]
    [InlineData("Nowhere", true, false)]
    [InlineData("Voices", false, false)]
    [InlineData("Voices", true, true)]
    public void VolumeMixer_IsSetOnlyWithItsMixerAndGroup(string name, bool withMixer, bool settable)
    {
        var mixer = new VolumeMixer { MixerGroupName = name, AudioMixerRef = withMixer ? VoiceRuntime.Current.Mixer : null };
        mixer.Validate();
        Assert.Equal(settable, mixer.IsCanSet);
        // Zero is used because it would move the group to -80 dB, well away from its initial 0 dB.
        // An unusable mixer must ignore the call and not throw.
        mixer.SetVolumeAmplification(0f);
        Assert.Equal(settable ? -80f : 0f, VoiceRuntime.Current.Group(VoiceRuntime.VoicesGroup)!.VolumeDb);
    }

    /// <summary>
    /// The last row is a group outside the listed ones: it maps to setting value 0 and does not
    /// throw.
    /// </summary>
    [Theory]
    [InlineData(VolumeGroupType.GLOBAL, SettingType.GLOBAL_VOLUME)]
    [InlineData(VolumeGroupType.VOICES, SettingType.VOICES_VOLUME)]
    [InlineData(VolumeGroupType.PARCELS, SettingType.PARCELS_VOLUME)]
    [InlineData(VolumeGroupType.AMBIENT, SettingType.AMBIENT_VOLUME)]
    [InlineData(VolumeGroupType.CARS, SettingType.CARS_VOLUME)]
    [InlineData((VolumeGroupType)9, (SettingType)0)]
    public void VolumeMixer_FollowsItsSetting(VolumeGroupType group, SettingType setting) =>
        Assert.Equal(setting, new VolumeMixer { VolumeType = group }.GetSettingsType());

    [Fact]
    public void VolumeControl_AppliesTheSettingsToGroupsAndTheListener()
    {
        CreateStore(AudioRules());
        // These values are stored before the scene exists, so they test what is read at start; the
        // second round below tests changes while running.
        SettingsControl.ChangeSetting(new SettingValueData(SettingType.VOICES_VOLUME, 0.5f));
        SettingsControl.ChangeSetting(new SettingValueData(SettingType.PARCELS_VOLUME, 0.1f));
        SettingsControl.ChangeSetting(new SettingValueData(SettingType.GLOBAL_VOLUME, 0.8f));
        SettingsControl.ChangeSetting(new SettingValueData(SettingType.CARS_VOLUME, 0.1f));
        VoiceScene.AddTo();
        Loop.Step(FrameSeconds);
        var runtime = VoiceRuntime.Current;
        Assert.Equal(-6.0206f, runtime.Group(VoiceRuntime.VoicesGroup)!.VolumeDb, 3);
        // The cars group is read at start too.
        Assert.Equal(-20f, runtime.Group(VoiceRuntime.CarsGroup)!.VolumeDb, 3);
        Assert.Equal(0f, runtime.Group(VoiceRuntime.ParcelsGroup)!.VolumeDb); // applied only when it changes
        // The global volume goes to the listener as the linear value, not as decibels on a group.
        Assert.Equal(0.8f, AudioListener.volume, 4);

        // Writing the value that is already stored still counts as a change, and that is what
        // finally brings the parcels group to -20 dB. The checks below need no frame step, as
        // changes are applied at once.
        SettingsControl.ChangeSetting(new SettingValueData(SettingType.PARCELS_VOLUME, 0.1f));
        SettingsControl.ChangeSetting(new SettingValueData(SettingType.CARS_VOLUME, 0f));
        SettingsControl.ChangeSetting(new SettingValueData(SettingType.GLOBAL_VOLUME, 0.25f));
        Assert.Equal(-20f, runtime.Group(VoiceRuntime.ParcelsGroup)!.VolumeDb, 3);
        Assert.Equal(-80f, runtime.Group(VoiceRuntime.CarsGroup)!.VolumeDb, 3);
        Assert.Equal(0.25f, AudioListener.volume, 4);
    }

    [Fact]
    public void FrequencyBands_FromTheFirst34SpectrumValues()
    {
        var ones = Enumerable.Repeat(1f, 512).ToArray();
        // Seven bands take four values each and the last takes six, 34 in all. The divisor grows
        // from band to band, so equal input does not give equal bands.
        var bands = VoiceSpeaker.FrequencyBands(ones, new float[8]);
        // Band b sums the indexes + 1 of its values and divides by the values taken so far.
        // (1+2+3+4)/4, (5+…+8)/8, (9+…+12)/12, … (29+…+34)/34, each × 10.
        Assert.Equal([25f, 32.5f, 35f, 36.25f, 37f, 37.5f, 1060f / 28f, 1890f / 34f], bands, (x, y) => Math.Abs(x - y) < 1e-3f);
        var single = new float[512];
        // Index 29 lies in the last band (28 to 33) and has weight 30, so only that band may be
        // non-zero: 0.5 * 30 / 34 * 10, about 4.41.
        single[29] = 0.5f;
        Assert.Equal([0, 0, 0, 0, 0, 0, 0, 0.5f * 30 / 34f * 10], VoiceSpeaker.FrequencyBands(single, new float[8]), (x, y) => Math.Abs(x - y) < 1e-4f);
    }

    [Fact]
    public void Speaker_PlacementAndEffects()
    {
        var speaker = VoiceScene.CreateSpeaker(null);
        var point = new GameObject("head");
        point.transform.position = new System.Numerics.Vector3(4, 5, 6);
        speaker.Init(null, 7);
        // Far above the world, where no one hears it.
        Assert.Equal(new System.Numerics.Vector3(0, 15000, 0), speaker.transform.position);
        // Enabling moves the speaker from its parking place to the point's position.
        speaker.EnableSpeaker(point.transform);
        Assert.Equal(point.transform.position, speaker.transform.position);

        // The argument becomes the output's maximum distance, and the rolloff follows the
        // speaker's own curve instead of a linear one.
        speaker.EnableAudioEffects(200f);
        var output = speaker.GetAudioOutput!;
        Assert.Equal(AudioReverbPreset.Auditorium, speaker.GetComponent<AudioReverbFilter>()!.reverbPreset);
        Assert.Equal((AudioRolloffMode.Custom, 200f), (output.rolloffMode, output.maxDistance));
        Assert.Same(speaker.RollOffEffectCurve, output.customRolloffCurve);
        speaker.DisableAudioEffects();
        // One frame has to pass before the removed reverb filter is looked for; the output then
        // has linear rolloff from 1 to 25.5.
        Loop.Step(FrameSeconds);
        Assert.Null(speaker.GetComponent<AudioReverbFilter>());
        Assert.Equal((AudioRolloffMode.Linear, 1f, 25.5f), (output.rolloffMode, output.minDistance, output.maxDistance));

        speaker.SetAmplifierFactor(1.5f);
        Assert.Equal(1.5f, speaker.GetAmplifier!.AmplificationFactor);
        // A speaker without an audio output answers null to both queries, so callers have to check
        // before drawing on the data.
        var noOutput = new GameObject("bare").AddComponent<VoiceSpeaker>();
        Assert.Null(noOutput.GetSpectrumData());
        Assert.Null(noOutput.GetFrequencyData());
    }
}
