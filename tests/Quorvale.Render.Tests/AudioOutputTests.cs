/*
 * Checks a stereo sample queue, and that a headless loop keeps its own output on a machine without
 * a sound card. The queue's size is given in frames of two samples, so StereoQueue(4) has room for
 * 8, while Count and the arrays count samples. Test samples are a rising ramp: each value is its
 * own position, so a lost or swapped sample shows.
 */
using Quorvale.Engine;
using Quorvale.Render;

namespace Quorvale.Render.Tests;

public class AudioOutputTests
{
    private static float[] Ramp(int from, int count) => [.. Enumerable.Range(from, count).Select(i => (float)i)];

    [Fact]
    public void StereoQueue_HandsOutInOrder_AcrossTheWrap()
    {
        var queue = new StereoQueue(4);
        var into = new float[4];
        queue.Enqueue(Ramp(0, 6));
        Assert.True(queue.Dequeue(into));
        Assert.Equal(Ramp(0, 4), into);

        // Samples 4 and 5 are still queued, and 6 to 9 run past the eighth place and wrap. The
        // next read takes 4 to 7 and leaves two; asking for four then fails and takes nothing.
        queue.Enqueue(Ramp(6, 4));
        Assert.True(queue.Dequeue(into));
        Assert.Equal(Ramp(4, 4), into);
        Assert.Equal(2, queue.Count);
        Assert.False(queue.Dequeue(into));
        Assert.Equal(2, queue.Count);
    }

    [Theory]
    [InlineData(6, 4, 2, 8)] // 10 samples into room for 8: the oldest frame goes
    [InlineData(0, 12, 4, 8)] // one block larger than the queue keeps its newest 8
    [InlineData(4, 3, 0, 6)] // a trailing half frame is not queued
    public void StereoQueue_WhenFull_DropsTheOldestWholeFrames(int first, int second, int oldestKept, int kept)
    {
        var queue = new StereoQueue(4);
        queue.Enqueue(Ramp(0, first));
        queue.Enqueue(Ramp(first, second));

        // In the first row 0 to 9 go in, 0 and 1 are dropped and 2 to 9 come out. In the last row
        // sample 6 has no partner, so 0 to 5 remain.
        Assert.Equal(kept, queue.Count);
        var into = new float[kept];
        Assert.True(queue.Dequeue(into));
        Assert.Equal(Ramp(oldestKept, kept), into);
    }

    [Fact]
    public void WithoutASoundCard_TheLoopKeepsItsSilentOutput()
    {
        if (File.Exists("/proc/asound/cards") && !File.ReadAllText("/proc/asound/cards").Contains("no soundcards", StringComparison.OrdinalIgnoreCase))
        {
            return; // a machine with sound: nothing to check here
        }
        var loop = EngineLoop.CreateHeadless();
        var before = loop.Service<AudioSystem>().Output;

        using var output = RaylibAudioOutput.Attach(loop);

        // With a sound server named here, output may work without a card, so the result is checked
        // only when none is set.
        if (Environment.GetEnvironmentVariable("PULSE_SERVER") is null or "")
        {
            Assert.Null(output);
            Assert.Same(before, loop.Service<AudioSystem>().Output);
        }
    }
}
