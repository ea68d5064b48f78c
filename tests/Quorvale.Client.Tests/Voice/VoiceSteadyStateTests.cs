using System.Numerics;
using Quorvale.Engine;
using Quorvale.Voice;

namespace Quorvale.Client.Tests.Voice;

/// <summary>Voice plays every frame for as long as others talk: once warm, its frame must not feed the collector.</summary>
public class VoiceSteadyStateTests
{
    [Fact]
    public void ThirtySpeakers_TheirJitterBuffers_AndTheMix_AllocateNothingOnceWarm()
    {
        var loop = EngineLoop.CreateHeadless();
        loop.Service<AudioSystem>().Output = new NullAudioOutput(48000);
        new GameObject("ears").AddComponent<AudioListener>();
        var speakers = new List<Speaker>();
        for (var s = 0; s < 30; s++)
        {
            // Voices that hear nothing: each speaker writes silence and plays it, so the mix runs in full.
            var link = new RemoteVoiceLink(s + 1, 48000, 20000, new PlaybackDelaySettings(0, 400, 400));
            var speaker = VoiceScene.CreateSpeaker(null);
            speaker.Init(null, s + 1);
            speaker.transform.position = new Vector3(s % 6 * 3f, 0, s / 6 * 3f);
            loop.Service<VoiceDirectory>().AddLink(link);
            speakers.Add(speaker.GetSpeaker!);
        }

        long allocated = 0;
        for (var frame = 0; frame < 300; frame++)
        {
            // The first frames grow buffers and warm code paths; only the later ones count.
            var before = GC.GetAllocatedBytesForCurrentThread();
            loop.Step(0.02f);
            if (frame >= 100)
            {
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }

        Assert.All(speakers, s => Assert.True(s.IsPlaying, "every speaker plays its voice"));
        Assert.Equal(0, allocated);
    }
}
