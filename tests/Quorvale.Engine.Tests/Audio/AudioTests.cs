/*
 * Measures what the audio system mixes by playing clips of known level into an output that only
 * reports its levels. The constructor installs that output in the loop's audio service; tests then
 * place a listener and sources, step the loop and compare RMS or peak values with the expected
 * gain. Distance rolloff, volumes, panning, looping, one-shots and mixer groups are checked this
 * way, while mixer naming and clip data are tested without running frames.
 */
using System.Numerics;

namespace Quorvale.Engine.Tests.Audio;

public class AudioTests
{
    private readonly EngineLoop loop = EngineLoop.CreateHeadless();
    private readonly AudioSystem audio;
    private readonly NullAudioOutput output = new(48000);

    public AudioTests()
    {
        audio = loop.Service<AudioSystem>();
        audio.Output = output;
    }

    // A constant full-scale clip, so the heard level equals the gain.
    private static AudioClip Dc(float seconds = 1f)
    {
        // The length is given in samples, so 0.2 s becomes 9600. The rate equals that of the
        // output.
        var clip = AudioClip.Create("dc", (int)(48000 * seconds), 1, 48000);
        clip.SetData(Enumerable.Repeat(1f, clip.samples).ToArray(), 0);
        return clip;
    }

    private AudioListener Listener(Vector3 at)
    {
        var go = new GameObject("ears");
        go.transform.position = at;
        return go.AddComponent<AudioListener>();
    }

    /// <summary>
    /// The object is inactive while it is being set up, so that a source which plays on awake
    /// starts with its clip and settings in place. The setup callback runs after the defaults and
    /// can replace the clip or turn looping off.
    /// </summary>
    private AudioSource Source(Vector3 at, Action<AudioSource> setup)
    {
        var go = new GameObject("speaker");
        go.SetActive(false);
        go.transform.position = at;
        var s = go.AddComponent<AudioSource>();
        s.clip = Dc();
        s.loop = true;
        setup(s);
        go.SetActive(true);
        return s;
    }

    // Distance table for a source with min 1 m and max 10 m.
    [Theory]
    [InlineData(AudioRolloffMode.Linear, 1f, 0.5f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 1f, 1f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 1f, 5.5f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 1f, 10f, 0f)]
    [InlineData(AudioRolloffMode.Linear, 1f, 30f, 0f)]
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 0.5f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 2f, 0.5f)]
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 10f, 0.1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 30f, 0.1f)]
    [InlineData(AudioRolloffMode.Linear, 0f, 5.5f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 0f, 30f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 0.5f, 5.5f, 0.75f)]
    [InlineData(AudioRolloffMode.Logarithmic, 0.5f, 2f, 0.75f)]
    [InlineData(AudioRolloffMode.Custom, 1f, 5f, 0.25f)]
    [InlineData(AudioRolloffMode.Custom, 1f, 50f, 0f)]
    public void ListenerHears_TheAttenuationTable(AudioRolloffMode mode, float blend, float distance, float expected)
    {
        // Linear falls from min to max: (10 − 5.5) / (10 − 1) = 0.5. Logarithmic is min /
        // distance, 1 / 2 = 0.5, and stops falling at the maximum, so 30 m still gives 0.1. The
        // blend mixes the result with full level: at 0.5 an attenuation of 0.5 becomes 0.75.
        Listener(Vector3.Zero);
        var source = Source(new Vector3(0, 0, distance), s =>
        {
            s.rolloffMode = mode;
            s.spatialBlend = blend;
            s.minDistance = 1f;
            s.maxDistance = 10f;
            // Custom: full at the source, a quarter at half the maximum distance, silent at the maximum.
            s.customRolloffCurve = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.5f, 0.25f), new Keyframe(1f, 0f));
        });
        loop.Step(0.1f);
        Assert.Equal(expected, output.Levels.Rms, 3);
        Assert.Equal(expected, source.Levels.Peak, 3);
    }

    [Fact]
    public void VolumesMultiply_AndMixedSourcesAdd()
    {
        // The listener volume scales each source: 0.5 × 0.4 = 0.2 and 0.5 × 0.2 = 0.1. The
        // sources' own levels already include it, and the output carries their sum, 0.3. Muting b
        // leaves the 0.2 of a.
        AudioListener.volume = 0.5f;
        Listener(Vector3.Zero);
        var a = Source(Vector3.Zero, s => s.volume = 0.4f);
        var b = Source(Vector3.Zero, s => s.volume = 0.2f);
        loop.Step(0.1f);
        Assert.Equal(0.2f, a.Levels.Rms, 3);
        Assert.Equal(0.1f, b.Levels.Rms, 3);
        Assert.Equal(0.3f, output.Levels.Rms, 3);
        b.mute = true;
        loop.Step(0.1f);
        Assert.Equal(0.2f, output.Levels.Rms, 3);
    }

    [Fact]
    public void Pan_FollowsTheListenersRight()
    {
        Listener(Vector3.Zero);
        // The listener is not rotated, so its right is +X. A fully spatial source there must leave
        // the left channel silent.
        Source(new Vector3(1, 0, 0), s => s.spatialBlend = 1f);
        loop.Step(0.1f);
        Assert.Equal(1f, output.RightLevels.Rms, 3);
        Assert.Equal(0f, output.LeftLevels.Rms, 3);
    }

    [Fact]
    public void NoListener_IsSilentButTimeMoves()
    {
        var s = Source(Vector3.Zero, _ => { });
        // Without a listener nothing is mixed into the output, yet the play position has to
        // advance by the full frame.
        loop.Step(0.25f);
        Assert.Equal(0f, output.Levels.Peak);
        Assert.Equal(0.25f, s.time, 2);
    }

    [Fact]
    public void Playback_EndsOrLoops_PauseKeepsThePlace()
    {
        Listener(Vector3.Zero);
        var once = Source(Vector3.Zero, s =>
        {
            s.clip = Dc(0.2f);
            s.loop = false;
        });
        var looping = Source(Vector3.Zero, s => s.clip = Dc(0.2f));
        looping.pitch = 2f;
        // At pitch 2, 0.15 s plays 0.3 s of a 0.2 s loop, which wraps to 0.1. The second frame
        // brings the unlooped clip to 0.3 s, past its end, while the paused one holds its place.
        // After UnPause, 0.05 s adds another 0.1 and lands on the loop point, 0.
        loop.Step(0.15f);
        Assert.True(once.isPlaying);
        Assert.Equal(0.1f, looping.time, 2);
        looping.Pause();
        loop.Step(0.15f);
        Assert.False(once.isPlaying);
        Assert.Equal(0.1f, looping.time, 2);
        looping.UnPause();
        Assert.True(looping.isPlaying);
        loop.Step(0.05f);
        Assert.Equal(0f, looping.time, 2);
    }

    [Fact]
    public void PlayOnAwakeOff_WaitsForPlay_OneShotPlaysOverIt()
    {
        Listener(Vector3.Zero);
        var s = Source(Vector3.Zero, x => x.playOnAwake = false);
        loop.Step(0.1f);
        Assert.False(s.isPlaying);
        // A one-shot sounds although the source itself was never started. Its 0.05 s are over
        // after the two frames, and finished one-shots must leave the list.
        s.PlayOneShot(Dc(0.05f), 0.5f);
        loop.Step(0.02f);
        Assert.Equal(0.5f, output.Levels.Peak, 3);
        loop.Step(0.1f);
        Assert.Empty(s.OneShots);
        s.Play();
        loop.Step(0.1f);
        Assert.True(s.isPlaying);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-80f, 0f)]
    [InlineData(-200f, 0f)]
    public void MixerGroupDb_ScalesTheSource(float db, float expected)
    {
        var mixer = new AudioMixer("Main");
        var voices = mixer.AddGroup("Voices");
        mixer.ExposeVolume("VoicesVolume", voices);
        // Decibels become a factor of 10^(dB / 20): −20 gives 0.1, and −80 gives 0.0001 at most,
        // which is 0 at three decimals. Values below MinDb are accepted but read back as MinDb.
        Assert.True(mixer.SetFloat("VoicesVolume", db));
        Listener(Vector3.Zero);
        Source(Vector3.Zero, s => s.outputAudioMixerGroup = voices);
        loop.Step(0.1f);
        Assert.Equal(expected, output.Levels.Rms, 3);
        Assert.True(mixer.GetFloat("VoicesVolume", out var read));
        Assert.Equal(Math.Max(db, AudioMixer.MinDb), read, 3);
    }

    [Fact]
    public void Mixer_GroupsNestAndUnknownNamesFail()
    {
        var mixer = new AudioMixer();
        var ambient = mixer.AddGroup("Ambient");
        var birds = mixer.AddGroup("Birds", ambient);
        mixer.ExposeVolume("Master", mixer.Master);
        mixer.ExposeVolume("AmbientVolume", ambient);
        // A group's gain includes its parents: Master and Ambient each contribute about 0.5, so
        // Birds, at its own default, ends at 0.25.
        mixer.SetFloat("Master", -6.0206f);
        mixer.SetFloat("AmbientVolume", -6.0206f);
        Assert.Equal(0.25f, birds.Gain, 3);
        Assert.Equal("Master/Ambient/Birds", birds.Path);
        Assert.Equal(3, mixer.FindMatchingGroups("").Length);
        // The search looks at the whole path, so Birds is found through its parent's name.
        Assert.Equal([ambient, birds], mixer.FindMatchingGroups("Ambient"));
        Assert.False(mixer.SetFloat("Nothing", 0f));
        Assert.False(mixer.SetFloat("Master", float.NaN));
        Assert.False(mixer.GetFloat("Nothing", out _));
    }

    [Fact]
    public void Clip_DataWrapsAroundTheEnd()
    {
        var clip = AudioClip.Create("ring", 4, 1, 8000);
        // Writing three samples from index 3 of 4 fills index 3, then 0 and 1. Index 2 is
        // untouched and stays 0, giving 2, 3, 0, 1.
        clip.SetData([1, 2, 3], 3);
        var read = new float[4];
        clip.GetData(read, 0);
        Assert.Equal([2f, 3f, 0f, 1f], read);
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("bad", 0, 1, 8000));
    }
}
