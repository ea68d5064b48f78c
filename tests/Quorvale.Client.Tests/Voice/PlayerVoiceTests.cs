/*
 * Checks that a remote player's voice comes from that player's copy on the receiving client, at
 * the copy's head and at the right level, and from no other copy. The constructor lays out the
 * scene; a test then calls JoinB, JoinPeer for a remote user and Speak if that user talks. The
 * order matters, because JoinPeer waits for the new copy to appear in B's container. CopyOn finds
 * that copy by actor number, the key that also ties a voice to its player. Network and audio
 * advance only as the loop is stepped, so the helpers step it before anything is measured.
 */
using System.Numerics;
using Quorvale.AndroidPlayer;
using Quorvale.AndroidPlayer.Components;
using Quorvale.AndroidPlayer.Components.Additional;
using Quorvale.Engine;
using Quorvale.Multiplayer;
using Quorvale.Net;
using Quorvale.ServerSide.PUN;
using Quorvale.ServerSide.Voice;
using Quorvale.Voice;

namespace Quorvale.Client.Tests.Voice;

/// <summary>
/// B is this loop's client with its own desktop player; A and C are bare clients whose players are writer copies
/// of the same template, each speaking into its own fake microphone. What B hears is measured at its null sink.
/// </summary>
public class PlayerVoiceTests : VoiceRig
{
    // On bins 10 and 20 of a 512-bin spectrum at 48 kHz.
    private const float AHz = 468.75f;
    /// <summary>
    /// A bin is 24000 / 512 = 46.875 Hz wide, so 937.5 Hz falls exactly on bin 20.
    /// </summary>
    private const float CHz = 937.5f;
    /// <summary>
    /// Falls on bin 30, so B's own tone cannot pass for A's or C's in a spectrum check.
    /// </summary>
    private const float BHz = 1406.25f;
    /// <summary>
    /// The RMS of a sine is its amplitude over the square root of 2: 0.5 / 1.414 = 0.354.
    /// </summary>
    private const float ToneRms = 0.354f;

    private readonly PhotonVoiceControl voice;
    private readonly PlayersContainer container;

    public PlayerVoiceTests()
    {
        CreateStore(AudioRules());
        // B's recorder is given no device name and takes the default, which is the microphone
        // plugged first. A and C name theirs in Speak.
        FakeMicrophone.Tone("B mic", BHz, 0.5f).Plug();
        FakeMicrophone.Tone("A mic", AHz, 0.5f).Plug();
        FakeMicrophone.Tone("C mic", CHz, 0.5f).Plug();
        PlayerTemplates.Register();
        var floor = new GameObject("Floor");
        // One metre thick and centred at y = -0.5, so its top is at y = 0, the height at which the
        // players are created.
        floor.AddComponent<BoxCollider>().size = new Vector3(200f, 1f, 200f);
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        container = new GameObject("Multiplayer").AddComponent<PlayersContainer>();
        voice = VoiceScene.AddTo();
    }

    /// <summary>
    /// Writer is the object the peer's client streams from. It is not the copy that B shows and
    /// plays the voice on; CopyOn returns that one.
    /// </summary>
    private sealed record Peer(NetClient Client, PlayerManager Writer)
    {
        public int Actor => Client.LocalPlayer.ActorNumber;

        public Transform Body => Writer.transform;
    }

    /// <summary>
    /// Usable only after JoinB, which installs the client in the multiplayer runtime.
    /// </summary>
    private NetClient B => MultiplayerRuntime.Current.Client;

    /// <summary>
    /// Must run before JoinPeer. It returns only once B's voice client has joined too, so a test
    /// can rely on voices being received from then on.
    /// </summary>
    private PlayerManager JoinB()
    {
        var b = JoinEngineClient();
        Assert.NotNull(b.Instantiate(PlayerTemplates.Player2D, Vector3.Zero, Quaternion.Identity));
        Assert.True(Loop.RunUntil(() => voice.PVCRef!.ClientState == VoiceClientState.Joined, 50, FrameSeconds));
        return container.LocalPlayerManager!;
    }

    private Peer JoinPeer(string template, Vector3 at)
    {
        var client = JoinBareClient();
        // Instantiate calls the registered callback, which creates the writer and fills the
        // captured variable. The factory therefore has to be in place before Instantiate, and
        // writer is null until then.
        var factory = new PlainNetObjectFactory();
        GameObject? writer = null;
        factory.Register(template, view =>
        {
            writer = Templates.Get(template).Instantiate(at, Quaternion.Identity);
            // Lends the writer's observed components to the peer's own view, so that SendStreams
            // sends the writer's state. Without them, moving the writer would not move B's copy.
            view.ObservedComponents.AddRange(writer.GetComponent<NetworkView>()!.ObservedComponents.OfType<INetObservable>());
        });
        client.ObjectFactory = factory;
        // Taken before the peer's object exists, so the wait below looks for one more copy and
        // works for a second peer as well.
        var others = container.PlayersOthers.Count;
        Assert.NotNull(client.Instantiate(template, at, Quaternion.Identity));
        Assert.True(Loop.RunUntil(() => container.PlayersOthers.Count == others + 1, 100, FrameSeconds), "the peer's player on B");
        return new Peer(client, writer!.GetComponent<PlayerManager>()!);
    }

    /// <summary>
    /// Single throws when the peer has no copy on B or more than one, so a duplicate fails the test
    /// here.
    /// </summary>
    private PlayerManager CopyOn(Peer peer) => container.PlayersOthers.Single(p => p.PlayerRef!.ActorNumber == peer.Actor);

    /// <summary>
    /// Transmitter has already started the recorder; this waits for the voice connection to join.
    /// The returned connection also receives, which the first test uses to listen to B from A's
    /// side.
    /// </summary>
    private VoiceConnection Speak(Peer peer, string mic)
    {
        var (connection, _) = Transmitter(peer.Client, mic);
        Assert.True(Loop.RunUntil(() => connection.ClientState == VoiceClientState.Joined, 50, FrameSeconds));
        return connection;
    }

    /// <summary>Moves the peer's player and streams it until B's copy stands there.</summary>
    private void MoveTo(Peer peer, Vector3 position)
    {
        peer.Body.position = position;
        var copy = CopyOn(peer).GetBodyRef!.GetTransformPoint()!;
        // Runs no step at all if the copy is already within 0.1 m. Otherwise the state is sent
        // before each step, as the copy only follows what arrives over the network.
        for (var i = 0; i < 200 && Vector3.Distance(copy.position, position) > 0.1f; i++)
        {
            peer.Client.SendStreams();
            Loop.Step(FrameSeconds);
        }
        // The loop also ends after 200 steps, so arrival has to be asserted.
        Assert.InRange(Vector3.Distance(copy.position, position), 0f, 0.1f);
    }

    /// <summary>
    /// Steps before each reading, so every sample comes from a new mix. The default 25 frames cover
    /// 25 * 0.02 = 0.5 s. The frame count must be above zero, or the division gives NaN.
    /// </summary>
    private float AverageRms(AudioSource source, int frames = 25)
    {
        var sum = 0f;
        for (var i = 0; i < frames; i++)
        {
            Loop.Step(FrameSeconds);
            sum += source.Levels.Rms;
        }
        return sum / frames;
    }

    /// <summary>
    /// Works from the actual positions of speaker and listener, so the expected level stays right
    /// whatever height the heads are at.
    /// </summary>
    private float ExpectedGain(AudioSource source)
    {
        var listener = Loop.Service<AudioSystem>().ActiveListener!;
        return source.DistanceGain(Vector3.Distance(source.transform.position, listener.transform.position));
    }

    private int PeakBin(VoiceControl control)
    {
        // The first request starts the source's spectrum; it fills with the next mix.
        control.SpeakerRef!.GetSpectrumData();
        Loop.RunFrames(3, FrameSeconds);
        var spectrum = control.SpeakerRef.GetSpectrumData()!;
        // IndexOf gives the first maximum, so a silent source yields 0 and fails a check for bin
        // 10 or 20.
        return spectrum.IndexOf(spectrum.Max());
    }

    /// <summary>
    /// Follows one voice from link to level: whose voice it is, where it plays, its tone, then its
    /// loudness at two distances. The last part listens in the opposite direction.
    /// </summary>
    [Fact]
    public void AsTone_ReachesBsCopyOfAsPlayer_AtItsHead_LouderNearThanFar()
    {
        var local = JoinB();
        var a = JoinPeer(PlayerTemplates.Player2D, new Vector3(0f, 0f, 2f));
        var aVoice = Speak(a, "A mic");
        var aOnB = CopyOn(a).GetVoiceRef!;
        var speaker = aOnB.SpeakerRef!;

        Assert.True(Loop.RunUntil(() => speaker.GetSpeaker!.IsPlaying, 100, FrameSeconds), "B plays A's voice");
        Assert.Equal(a.Actor, speaker.PlayerID);
        Assert.Equal(a.Actor, speaker.GetSpeaker!.Link!.PlayerId);
        // Speaker and amplifier must hold the same voice object, or the amplification would act on
        // another stream than the one played.
        Assert.Same(speaker.GetSpeaker.Link, speaker.GetAmplifier!.Link);
        Assert.Same(CopyOn(a).GetBodyRef!.GetHeadTransformRef, speaker.transform.parent);
        // B's own copy plays nobody's voice; its output is the voice system's own speaker.
        Assert.False(local.GetVoiceRef!.SpeakerRef!.GetSpeaker!.IsLinked);
        Assert.Same(voice.MySpeaker, local.GetVoiceRef.GetAudioOutput);
        Loop.RunFrames(30, FrameSeconds);

        // A was created at this spot, so this mainly makes sure that B's copy is there before the
        // near level is measured.
        MoveTo(a, new Vector3(0f, 0f, 2f));
        var nearGain = ExpectedGain(speaker.GetAudioOutput!);
        var near = AverageRms(speaker.GetAudioOutput!);
        Assert.Equal(10, PeakBin(aOnB));
        Assert.InRange(near, ToneRms * nearGain * 0.75f, ToneRms * nearGain * 1.25f);
        var nearOutput = Output.Levels.Rms;
        Assert.True(nearOutput > 0.1f, "B's output carries A's voice");

        MoveTo(a, new Vector3(0f, 0f, 19f));
        var farGain = ExpectedGain(speaker.GetAudioOutput!);
        var far = AverageRms(speaker.GetAudioOutput!);
        // On a linear roll-off from 1 to 25.5 m, 2 m gives about 0.96 and 19 m about 0.27, less
        // than a third. The lower bound keeps the far point within hearing, so the ratio below
        // means something.
        Assert.InRange(farGain, 0.05f, nearGain / 3f);
        // Comparing the two measurements cancels any constant loss on the way, such as the
        // codec's.
        Assert.InRange(far / near, farGain / nearGain * 0.7f, farGain / nearGain * 1.3f);
        Assert.True(Output.Levels.Rms < nearOutput / 2f, "farther away is quieter at B's output");

        // And the other way: B's own tone reaches A.
        Assert.True(aVoice.TryGetRemoteVoice(B.LocalPlayer.ActorNumber, out var fromB));
        // Large enough for the longest Opus frame; count tells how much of it a read filled.
        var frame = new float[OpusFormat.MaxFrameSamples];
        var heard = new List<float>();
        // Nobody played it so far: the decoder joins the stream in its middle, and its level settles within a few
        // frames (how it ramps differs between Opus implementations). The tenth of a second after that counts.
        var settling = 5 * 960;
        // The loop is not stepped here, so this drains what A has already buffered. It ends at
        // 4800 samples, 0.1 s at 48 kHz, or when nothing more is ready.
        while (heard.Count < 4800 && fromB.ReadFrame(frame, out var count) != JitterSlot.Waiting)
        {
            // Drops the first 4800 samples. With frames of 960, five are skipped whole and the
            // sixth is the first one kept; a frame across the border would be split.
            var skipped = Math.Min(settling, count);
            settling -= skipped;
            heard.AddRange(frame.AsSpan(skipped, count - skipped).ToArray());
        }
        Assert.True(heard.Count >= 4800, "A received a tenth of a second of B's voice after the first");
        Assert.InRange(AudioLevels.Of(heard.ToArray()).Rms, ToneRms * 0.8f, ToneRms * 1.2f);
    }

    /// <summary>
    /// Uses a VR player and a desktop player, so the separation is checked with both templates in
    /// one room.
    /// </summary>
    [Fact]
    public void AnotherPlayersVoice_NeverReachesTheFirstPlayersSpeakerOrAmplifier()
    {
        JoinB();
        var a = JoinPeer(PlayerTemplates.PlayerVR, new Vector3(-1f, 0f, 3f));
        var c = JoinPeer(PlayerTemplates.Player2D, new Vector3(1f, 0f, 3f));
        var aOnB = CopyOn(a).GetVoiceRef!;
        var cOnB = CopyOn(c).GetVoiceRef!;

        // C speaks first: A's copy, listening for a voice, must not take it.
        Speak(c, "C mic");
        Assert.True(Loop.RunUntil(() => cOnB.SpeakerRef!.GetSpeaker!.IsPlaying, 100, FrameSeconds));
        // Leaves time for a wrong link to show up before its absence is asserted.
        Loop.RunFrames(10, FrameSeconds);
        Assert.Null(aOnB.AmplifiedVoice);
        Assert.Null(aOnB.SpeakerRef!.GetAmplifier!.Link);
        Assert.False(aOnB.SpeakerRef.GetSpeaker!.IsLinked);
        Assert.Equal(0f, aOnB.GetAudioOutput!.Levels.Peak);

        Speak(a, "A mic");
        Assert.True(Loop.RunUntil(() => aOnB.SpeakerRef.GetSpeaker.IsPlaying, 100, FrameSeconds));
        Assert.Equal(a.Actor, aOnB.AmplifiedVoice!.PlayerId);
        Assert.Equal(c.Actor, cOnB.AmplifiedVoice!.PlayerId);
        Loop.RunFrames(30, FrameSeconds);
        // The actor numbers only prove the links; the peaks prove that each output carries its own
        // speaker's tone.
        Assert.Equal(10, PeakBin(aOnB));
        Assert.Equal(20, PeakBin(cOnB));

        // Silencing A's amplifier silences A only.
        var cBefore = AverageRms(cOnB.GetAudioOutput!);
        aOnB.SetSpeakerAmplifyFactor(0f);
        Loop.RunFrames(30, FrameSeconds);
        Assert.Equal(0f, AverageRms(aOnB.GetAudioOutput!), 3);
        Assert.InRange(AverageRms(cOnB.GetAudioOutput!), cBefore * 0.8f, cBefore * 1.2f);
    }

    /// <summary>
    /// Only B's voice connection is dropped. A stays connected and keeps transmitting, so the voice
    /// must come back without any action by A.
    /// </summary>
    [Fact]
    public void AfterTheVoiceIsLost_TheAmplifierTakesThePlayersNewVoice()
    {
        JoinB();
        var a = JoinPeer(PlayerTemplates.Player2D, new Vector3(0f, 0f, 3f));
        Speak(a, "A mic");
        var aOnB = CopyOn(a).GetVoiceRef!;
        Assert.True(Loop.RunUntil(() => aOnB.AmplifiedVoice is not null, 100, FrameSeconds));
        var first = aOnB.AmplifiedVoice!;

        // The asserts follow without a step in between, so Disconnect itself has to remove the
        // voice and clear both links.
        voice.PVCRef!.Disconnect();
        Assert.True(first.IsRemoved);
        Assert.Null(aOnB.AmplifiedVoice);
        Assert.Null(aOnB.SpeakerRef!.GetAmplifier!.Link);

        voice.PVCRef.ConnectAndJoinRoom();
        Assert.True(Loop.RunUntil(() => aOnB.AmplifiedVoice is not null, 100, FrameSeconds));
        Assert.NotSame(first, aOnB.AmplifiedVoice);
        Assert.Same(aOnB.AmplifiedVoice, aOnB.SpeakerRef.GetAmplifier.Link);
        Assert.True(Loop.RunUntil(() => aOnB.SpeakerRef.GetSpeaker!.IsPlaying, 100, FrameSeconds));
    }

    /// <summary>
    /// The speaker is a child of the head with no offset of its own, so it follows the head without
    /// being moved separately.
    /// </summary>
    [Fact]
    public void LocalCopy_CarriesTheVoiceSystemsOwnSpeakerOnItsHead()
    {
        var local = JoinB();
        var own = voice.GetSpeakerTransform!;

        Assert.Same(local.GetBodyRef!.GetHeadTransformRef, own.parent);
        Assert.Equal(Vector3.Zero, own.localPosition);
        Assert.Equal(Quaternion.Identity, own.localRotation);
        Assert.Same(voice.MySpeaker, local.GetVoiceRef!.SpeakerRef!.GetAudioOutput);
    }

    /// <summary>
    /// Level is twice the slider, volume is the level capped at 1, and amplification is the level
    /// but at least 1. A slider of 0.75 gives level 1.5, volume 1 and amplification 1.5; 0.25 gives
    /// 0.5, 0.5 and 1.
    /// </summary>
    public static TheoryData<float, float, float, float> Sliders => new()
    {
        // slider, volume level, output volume, amplification
        { 0.75f, 1.5f, 1f, 1.5f },
        { 0.25f, 0.5f, 0.5f, 1f },
        { 0.5f, 1f, 1f, 1f },
        { 1f, 2f, 1f, 2f },
        { 0f, 0f, 0f, 1f },
    };

    [Theory]
    [MemberData(nameof(Sliders))]
    public void VolumeSlider_UpToHalfSetsTheVolume_AboveItAmplifies(float slider, float level, float volume, float amplification)
    {
        JoinB();
        // A never speaks here: volume, amplification and mute must take effect with no voice
        // linked.
        var a = JoinPeer(PlayerTemplates.Player2D, new Vector3(0f, 0f, 3f));
        var control = CopyOn(a).GetVoiceRef!;
        var view = new GameObject("Volume").AddComponent<VolumeVisualize>();
        view.Init(control);
        // From the top of the slider, so an amplification left over would show.
        view.ChangeVolumeLevel(1f);

        view.ChangeVolumeLevel(slider);

        Assert.Equal(level, view.VolumeLevel);
        Assert.Equal(volume, control.GetAudioOutput!.volume);
        Assert.Equal(amplification, control.SpeakerRef!.GetAmplifier!.AmplificationFactor);
        view.SetMuteState(true);
        Assert.True(control.GetAudioOutput.mute);
        Assert.True(view.IsMute);
    }

    [Fact]
    public void LeavingPlayer_TakesItsSpeakerAlong()
    {
        JoinB();
        var a = JoinPeer(PlayerTemplates.Player2D, new Vector3(0f, 0f, 3f));
        Speak(a, "A mic");
        var speaker = CopyOn(a).GetVoiceRef!.SpeakerRef!;
        Assert.True(Loop.RunUntil(() => speaker.GetSpeaker!.IsPlaying, 100, FrameSeconds));

        // Single relies on A owning exactly one view, the player made in JoinPeer.
        Assert.True(a.Client.Destroy(a.Client.Views.Single(v => v.IsMine)));
        Assert.True(Loop.RunUntil(() => container.PlayersOthers.Count == 0, 100, FrameSeconds));
        Loop.Step(FrameSeconds);

        // Tests the engine object's conversion to bool, not the reference, which is still set
        // after the object is destroyed.
        Assert.False(speaker);
        Assert.DoesNotContain(EngineLoop.Current.Service<VoiceDirectory>().Speakers, s => s.PlayerId == a.Actor);
    }

    [Fact]
    public void A_remote_player_on_the_stage_is_heard_far_away_here_until_it_steps_off()
    {
        // The stage's area and stand as the main world's data writes them.
        var stage = new Quorvale.World.SceneData
        {
            Name = "VR_Main_Scene_PUN",
            Objects =
            [
                new Quorvale.World.ObjectData { Name = "Microphone Stand", Shape = "Cylinder", Position = [0f, 0.75f, 20f], Scale = [0.06f, 0.75f, 0.06f] },
                new Quorvale.World.ObjectData
                {
                    Name = "Stage Area", Shape = "Cube", Position = [0f, 1f, 20f], Scale = [9f, 2f, 5f],
                    Trigger = new Quorvale.World.TriggerData
                    {
                        Enter = [new Quorvale.World.TriggerEventData { IsPlayerCheck = true, Listeners = [new Quorvale.World.TriggerListenerData { Object = "Microphone Stage", Component = "MicrophoneControl", Method = "PlayerEnterToMicrophoneArea" }] }],
                        Exit = [new Quorvale.World.TriggerEventData { IsPlayerCheck = true, Listeners = [new Quorvale.World.TriggerListenerData { Object = "Microphone Stage", Component = "MicrophoneControl", Method = "PlayerExitFromMicrophoneArea" }] }],
                    },
                },
            ],
        };
        // The area is centred at z = 20 and 5 deep, so it spans z 17.5 to 22.5 and y 0 to 2. The
        // point at z = 20 lies inside it and the one at z = 2 well outside.
        new Quorvale.World.SceneBuilder(stage).Build();
        Assert.NotNull(Interactables.StageScene.AddTo());
        JoinB();
        var a = JoinPeer(PlayerTemplates.Player2D, new Vector3(0f, 0f, 2f));
        var output = CopyOn(a).GetVoiceRef!.GetAudioOutput!;
        Assert.Equal(25.5f, output.maxDistance);
        // Only the network moves B's copy, so the trigger has to react to a streamed player, not
        // just to a local one.
        MoveTo(a, new Vector3(0f, 0.2f, 20f));
        Assert.True(Loop.RunUntil(() => output.maxDistance == 200f, 50, FrameSeconds), "A's voice carries 200 m");
        Assert.Equal(AudioRolloffMode.Custom, output.rolloffMode);
        // Walking out must undo the change through the exit event; 25.5 is the distance asserted
        // before A went on stage.
        MoveTo(a, new Vector3(0f, 0.2f, 2f));
        Assert.True(Loop.RunUntil(() => output.maxDistance == 25.5f, 50, FrameSeconds), "A's voice back to normal");
    }
}
