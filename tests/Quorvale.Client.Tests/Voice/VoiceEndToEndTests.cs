/*
 * Runs the voice path from a fake microphone through encoder, room server and decoder to a
 * speaker, and checks how room events, configuration and settings steer the recorder. Speakers are
 * created by hand and bound to an actor number, with no player objects involved. Tests add the
 * voice scene, join the clients, and step the loop until the voice connection reports Joined
 * before they rely on it. Event effects need a few more steps to arrive, while settings and
 * configuration are checked right after the call.
 */
using System.Numerics;
using Quorvale.Engine;
using Quorvale.Net;
using Quorvale.Net.Wire;
using Quorvale.ServerSide.Voice;
using Quorvale.Settings;
using Quorvale.Startup;
using Quorvale.Voice;

namespace Quorvale.Client.Tests.Voice;

/// <summary>
/// The bare client plays A or the room's master; the engine client is B, whose recorder and
/// speakers belong to the voice scene.
/// </summary>
public class VoiceEndToEndTests : VoiceRig
{
    // 468.75 Hz sits on bin 10 of a 512-bin spectrum at 48 kHz.
    private const float ToneHz = 468.75f;

    private readonly AudioListener listener;

    public VoiceEndToEndTests()
    {
        CreateStore(AudioRules());
        // Stays at the origin, so the z of a speaker straight ahead is its distance in metres.
        listener = new GameObject("B's ears").AddComponent<AudioListener>();
        // B's own microphone (the default device) is silent; A speaks into the second one.
        FakeMicrophone.Tone("B mic", amplitude: 0f).Plug();
        FakeMicrophone.Tone("A mic", ToneHz, 0.5f).Plug();
    }

    /// <summary>
    /// Each reading follows a step, so it belongs to a new mix; frames must be above zero.
    /// </summary>
    private float AverageRms(AudioSource source, int frames)
    {
        var sum = 0f;
        for (var i = 0; i < frames; i++)
        {
            Loop.Step(FrameSeconds);
            sum += source.Levels.Rms;
        }
        return sum / frames;
    }

    [Fact]
    public void AsTone_ReachesBsSpeakerForA_LouderNearThanFar()
    {
        var control = VoiceScene.AddTo();
        new GameObject("Events").AddComponent<ServerSide.PUN.PhotonEventControl>();
        var a = JoinBareClient();
        var b = JoinEngineClient();
        var (sender, recorder) = Transmitter(a, "A mic");
        Assert.True(Loop.RunUntil(() => sender.ClientState == VoiceClientState.Joined && control.PVCRef!.ClientState == VoiceClientState.Joined, 50, FrameSeconds));

        // B's speakers: one for A, one for someone who never speaks.
        var aPoint = new GameObject("A's head");
        aPoint.transform.position = new Vector3(0, 0, 3);
        var forA = VoiceScene.CreateSpeaker(null);
        forA.Init(aPoint.transform, a.LocalPlayer.ActorNumber);
        var forOther = VoiceScene.CreateSpeaker(null);
        // No client here has actor number 999. Both speakers share one point, so only the number
        // can decide which of them plays.
        forOther.Init(aPoint.transform, 999);
        Assert.Equal("Voice speaker for player [" + a.LocalPlayer.ActorNumber + "]", forA.gameObject.name);

        Assert.True(Loop.RunUntil(() => forA.GetSpeaker!.IsPlaying, 100, FrameSeconds), "B plays A's voice");
        Assert.Equal(a.LocalPlayer.ActorNumber, forA.GetSpeaker!.Link!.PlayerId);
        Assert.False(forOther.GetSpeaker!.IsLinked);
        Assert.All(forA.GetSpectrumData()!, v => Assert.Equal(0f, v)); // the spectrum is kept from the first request on
        // Thirty frames, 0.6 s, let the voice fill the spectrum and reach a steady level before it
        // is measured.
        Loop.RunFrames(30, FrameSeconds);

        var near = AverageRms(forA.GetAudioOutput!, 25);
        var spectrum = forA.GetSpectrumData()!;
        // Bins are 24000 / 512 = 46.875 Hz wide, and 468.75 / 46.875 = 10.
        Assert.Equal(10, spectrum.IndexOf(spectrum.Max()));
        Assert.Equal(0f, forOther.GetAudioOutput!.Levels.Peak);

        // 3 m ahead on a linear roll-off from 1 to 25.5 m: 0.918 of a 0.5 sine's 0.354 RMS.
        Assert.InRange(near, 0.354f * 0.918f * 0.75f, 0.354f * 0.918f * 1.25f);
        Assert.True(Output.Levels.Rms > 0.1f, "B's output carries the voice");

        // The speaker follows the point given to Init. Gain is (25.5 - d) / 24.5, so 22.5 / 24.5 =
        // 0.918 at 3 m and 5.5 / 24.5 = 0.224 at 20 m.
        aPoint.transform.position = new Vector3(0, 0, 20);
        var far = AverageRms(forA.GetAudioOutput!, 25);
        // 20 m: 0.224 of full level.
        Assert.InRange(far / near, 0.224f / 0.918f * 0.7f, 0.224f / 0.918f * 1.3f);
        // The measurements alone take 30 + 25 + 25 = 80 steps of 20 ms, and a frame is 20 ms long,
        // so 50 leaves a margin.
        Assert.True(recorder.FramesEncoded > 50);
    }

    [Fact]
    public void TransmitSwitch_IsObeyedFromTheMasterOnly_AndTheVoiceComesBackAfterARoomChange()
    {
        // Joins first and so creates the room, which makes it the master; B and the later client
        // are not.
        var master = JoinBareClient();
        var control = VoiceScene.AddTo();
        JoinEngineClient();
        new GameObject("Events").AddComponent<ServerSide.PUN.PhotonEventControl>();
        var connect = control.PVCRef!;
        Assert.True(Loop.RunUntil(() => connect.ClientState == VoiceClientState.Joined, 50, FrameSeconds));
        Assert.True(Loop.RunUntil(() => control.RecorderRef!.IsRecording, 10, FrameSeconds), "joined: the recorder records the microphone");
        Assert.Equal("B mic", control.RecorderRef!.MicrophoneDevice);
        Assert.True(control.RecorderRef.TransmitEnabled);

        // The flag works in reverse: true switches transmission off and false switches it on.
        master.RaiseEvent(KnownEventCodes.VoiceTransmitEnable, new object?[] { true }, new EventOptions());
        Loop.RunFrames(5, FrameSeconds);
        Assert.False(control.RecorderRef.TransmitEnabled);
        // A payload that is not a bool must leave the state as it was, here off.
        master.RaiseEvent(KnownEventCodes.VoiceTransmitEnable, new object?[] { "yes" }, new EventOptions());
        Loop.RunFrames(5, FrameSeconds);
        Assert.False(control.RecorderRef.TransmitEnabled);
        master.RaiseEvent(KnownEventCodes.VoiceTransmitEnable, new object?[] { false }, new EventOptions());
        Loop.RunFrames(5, FrameSeconds);
        Assert.True(control.RecorderRef.TransmitEnabled);

        // Someone who is not the master: the order is not obeyed (the server refuses it too).
        var other = JoinBareClient();
        // Sent while transmission is on, because true would switch it off if it were obeyed.
        other.RaiseEvent(KnownEventCodes.VoiceTransmitEnable, new object?[] { true }, new EventOptions());
        Loop.RunFrames(5, FrameSeconds);
        Assert.True(control.RecorderRef.TransmitEnabled);

        // Outside the main room a voice disconnect is only logged: no new attempt.
        using var log = new LogCapture();
        // B leaves the multiplayer room and its voice connection goes down with it. The capture
        // has to be open before this, or the message would be missed.
        MultiplayerClient().LeaveRoom();
        Assert.True(Loop.RunUntil(() => connect.ClientState == VoiceClientState.Disconnected, 20, FrameSeconds));
        Assert.True(log.Contains("Photon Voice is disconnected. Try reconnect."));
        // Extra steps in which a new attempt would show; the test ends with the connection still
        // Disconnected.
        Loop.RunFrames(5, FrameSeconds);
        Assert.Equal(VoiceClientState.Disconnected, connect.ClientState);
    }

    private static NetClient MultiplayerClient() => Quorvale.Multiplayer.MultiplayerRuntime.Current.Client;

    [Fact]
    public void SetConfig_SetsTheRecorderAndTheDelays_NullGivesTheDefaults()
    {
        var control = VoiceScene.AddTo();
        // These values differ from the defaults, so the later null call has something to reset.
        control.SetConfig(new VoiceConfig(64000, 50, (int)FrameDurationType.Frame10ms, (int)SamplingRateType.Sampling16000, 100, 300, 500));
        // The recorder keeps the frame duration in microseconds: 10 ms becomes 10000.
        Assert.Equal((64000, 10000, 16000), (control.RecorderRef!.Bitrate, control.RecorderRef.FrameDuration, control.RecorderRef.SamplingRate));
        Assert.Equal(new PlaybackDelaySettings(100, 300, 500), control.PVCRef!.GlobalPlaybackDelaySettings);
        // Null does not mean "leave as is": it overwrites the earlier values, delays included.
        control.SetConfig(null);
        Assert.Equal((85000, 20000, 48000), (control.RecorderRef.Bitrate, control.RecorderRef.FrameDuration, control.RecorderRef.SamplingRate));
        Assert.Equal(new PlaybackDelaySettings(200, 400, 400), control.PVCRef.GlobalPlaybackDelaySettings);
        Assert.Same(control, PhotonVoiceControl.Instance);
        Assert.Same(control.MySpeaker!.transform, control.GetSpeakerTransform);
    }

    [Fact]
    public void MicSettings_EnableVolumeAndSource_ReachTheRecorder()
    {
        var control = VoiceScene.AddTo();
        JoinEngineClient();
        Assert.True(Loop.RunUntil(() => control.PVCRef!.ClientState == VoiceClientState.Joined, 50, FrameSeconds));
        // Changes reach the recorder within the call, since no step follows before the asserts.
        SettingsControl.ChangeSetting(new SettingValueData(SettingType.SELECTED_MIC_ENABLE, false));
        SettingsControl.ChangeSetting(new SettingValueData(SettingType.SELECTED_MIC_VOLUME, 2.5f));
        Assert.False(control.RecorderRef!.TransmitEnabled);
        Assert.Equal(2.5f, control.SimpleAmplifierRef!.AmplificationFactor);

        SettingsControl.ChangeSetting(new SettingValueData(SettingType.SELECTED_MIC_SOURCE, "A mic"));
        Assert.Equal("A mic", control.RecorderRef.MicrophoneDevice);
        Assert.True(Microphone.IsRecording("A mic"));
        // B's own speaker must play the clip of the newly chosen microphone, not that of the
        // previous one.
        Assert.Same(control.GetClip, control.MySpeaker!.clip);
        Assert.True(control.MySpeaker.isPlaying);

        // A name that is not connected falls back to the default device.
        SettingsControl.ChangeSetting(new SettingValueData(SettingType.SELECTED_MIC_SOURCE, "Gone mic"));
        // Falling back must also stop the device used so far, which the next assert checks.
        Assert.Equal("B mic", control.RecorderRef.MicrophoneDevice);
        Assert.False(Microphone.IsRecording("A mic"));
    }
}
