/*
 * Checks the Opus voice path by sending a generated sine through the encoder and decoder, once
 * with a jitter buffer between them, and measuring what comes out. Level and pitch are compared
 * rather than samples, since the codec is lossy and needs a moment to start up. Tests that take a
 * codec kind run with the managed codec and, where the machine has a system library, with the
 * native one too, so the number of cases depends on the machine. The jitter tests need no codec:
 * they push one-byte payloads and then call Next, which reports a slot and moves playback on.
 */
using Quorvale.Engine;
using Quorvale.Voice;

namespace Quorvale.Client.Tests.Voice;

public class CodecAndJitterTests
{
    /// <summary>
    /// The offset is the index of the first sample, so a caller that passes f * frameSamples gets
    /// frames that join without a phase jump. A jump at the frame edges would spread energy over
    /// other bins and disturb the pitch check.
    /// </summary>
    private static float[] Tone(int rate, float hertz, int samples, float amplitude = 0.5f, int offset = 0) =>
        Enumerable.Range(offset, samples).Select(i => amplitude * MathF.Sin(2 * MathF.PI * hertz * i / rate)).ToArray();

    /// <summary>
    /// The bin width is the sample rate divided by the number of samples: 1024 samples at 48 kHz
    /// give 512 bins of 46.875 Hz. 750 Hz is 16 whole bins, so the peak sits on a bin centre and
    /// not between two.
    /// </summary>
    private static int PeakBin(float[] samples)
    {
        var bins = new float[samples.Length / 2];
        SpectrumAnalyzer.Compute(samples, bins, FFTWindow.Hanning);
        return Array.IndexOf(bins, bins.Max());
    }

    [Theory]
    [InlineData(48000, 20000, 85000)]
    [InlineData(24000, 20000, 30000)]
    [InlineData(16000, 10000, 24000)]
    [InlineData(48000, 40000, 64000)]
    public void Tone_SurvivesTheCodecAndTheJitterBuffer_WithLossAndReordering(int rate, int frameUs, int bitrate)
    {
        var encoder = new OpusVoiceEncoder(rate, frameUs, bitrate);
        var frameSamples = encoder.FrameSamples;
        // The product is computed in 32 bits: 48000 * 40000 is 1,920,000,000 and still fits, but a
        // 60 ms row at 48 kHz would overflow before the division.
        Assert.Equal(rate * frameUs / 1_000_000, frameSamples);
        // The count keeps the last frame, 61, from being a lost one (61 % 9 is 7). A loss at the
        // very end has no later packet to reveal the gap, so the slot count below would fall
        // short.
        const int frames = 62;
        var packets = new List<(int Seq, byte[] Data)>();
        var buffer = new byte[OpusFormat.MaxPacketBytes];
        for (var f = 0; f < frames; f++)
        {
            var length = encoder.Encode(Tone(rate, 750f, frameSamples, 0.5f, f * frameSamples), buffer);
            Assert.InRange(length, 1, OpusFormat.MaxPacketBytes);
            Assert.Equal(frameUs, OpusPacket.DurationMicroseconds(buffer.AsSpan(0, length)));
            // The range on an array makes a copy, which is needed because the next turn of the
            // loop encodes into the same buffer.
            packets.Add((f, buffer[..length]));
        }

        // Every 9th packet is lost; neighbours 4k+1 and 4k+2 arrive swapped; one arrives twice.
        var lost = packets.Where(p => p.Seq % 9 == 5).Select(p => p.Seq).ToHashSet();
        // From here on positions count the packets that arrive, not sequence numbers: with 5 lost,
        // position 5 holds packet 6, so the pair swapped there is 6 and 7.
        var arriving = packets.Where(p => !lost.Contains(p.Seq)).ToList();
        for (var i = 1; i + 1 < arriving.Count; i += 4)
        {
            (arriving[i], arriving[i + 1]) = (arriving[i + 1], arriving[i]);
        }
        // Position 3 is not touched by the swaps, so this is packet 3 a second time, while the
        // first copy is still queued.
        arriving.Insert(10, arriving[3]);

        // No minimum delay, and maxima of 10 s. The longest row queues 62 * 40 ms = 2.48 s, so the
        // buffer has no cause to skip frames to catch up, and a missing frame can only be a lost
        // packet.
        var jitter = new JitterBuffer(frameUs / 1000, new PlaybackDelaySettings(0, 10000, 10000));
        foreach (var (seq, data) in arriving)
        {
            jitter.Push(seq, data);
        }
        // Only the duplicate counts as dropped; the swapped packets are put back in order, because
        // nothing has been played yet.
        Assert.Equal(1, jitter.Dropped);

        // The decoder runs at 48 kHz whatever rate the encoder used, so the level and bin checks
        // below hold for all rows alike.
        var decoder = new OpusVoiceDecoder(48000);
        var output = new List<float>();
        var pcm = new float[OpusFormat.MaxFrameSamples];
        var slots = new List<JitterSlot>();
        var outFrame = 48000 * frameUs / 1_000_000;
        JitterSlot slot;
        while ((slot = jitter.Next(out var packet)) != JitterSlot.Waiting)
        {
            slots.Add(slot);
            // Lost slots go through the decoder as well and must still yield a whole frame, which
            // keeps the output's length and timing intact.
            var count = decoder.Decode(packet, pcm, outFrame);
            Assert.Equal(outFrame, count);
            output.AddRange(pcm[..count]);
        }
        Assert.Equal(frames, slots.Count);
        // Sequence numbers began at 0 and there is one slot per frame, so a slot's index equals
        // its sequence number.
        Assert.Equal(lost.Order(), slots.Select((s, i) => (s, i)).Where(x => x.s == JitterSlot.Lost).Select(x => x.i));
        Assert.Equal(lost.Count, jitter.Lost);

        // After the codec's start-up, the tone comes out at its pitch and close to its level, concealed gaps included.
        var steady = output.Skip(output.Count / 4).ToArray();
        // A sine of amplitude 0.5 has an RMS of 0.5 / √2, about 0.354; the range leaves room for
        // codec loss and for the seven concealed frames.
        var level = AudioLevels.Of(steady).Rms;
        Assert.InRange(level, 0.25f, 0.45f);
        // Skipping a quarter starts this window at slot 15.5, and it ends by slot 17.7 even with
        // 10 ms frames. It thus lies between the lost frames 14 and 23, so the pitch is measured
        // on received audio and only the level covers concealment.
        var window = steady[..1024];
        Assert.Equal(16, PeakBin(window)); // 750 Hz at 46.875 Hz a bin
    }

    // The codecs this machine has: the system's Opus library where installed, and always the managed one.
    private static OpusCodecKind[] Available() =>
        OpusCodec.Current.Kind == OpusCodecKind.Native ? [OpusCodecKind.Native, OpusCodecKind.Managed] : [OpusCodecKind.Managed];

    public static TheoryData<OpusCodecKind> Codecs() => new(Available());

    /// <summary>
    /// Gives four pairs where both codecs exist, same-codec pairs included, and otherwise just
    /// managed to managed.
    /// </summary>
    public static TheoryData<OpusCodecKind, OpusCodecKind> CodecPairs()
    {
        var pairs = new TheoryData<OpusCodecKind, OpusCodecKind>();
        foreach (var encoder in Available())
        {
            foreach (var decoder in Available())
            {
                pairs.Add(encoder, decoder);
            }
        }
        return pairs;
    }

    /// <summary>
    /// Native may be asked for only when Available lists it, that is, when the current codec is the
    /// native one; otherwise this would hand back a managed codec under the wrong kind.
    /// </summary>
    private static OpusCodec CodecOf(OpusCodecKind kind) => kind == OpusCodecKind.Native ? OpusCodec.Current : OpusCodec.Managed;

    [Theory]
    [MemberData(nameof(Codecs))]
    public void Decoder_ConcealsAnEmptyOrCorruptPacket_AndWritesNothingOnceDisposed(OpusCodecKind kind)
    {
        var decoder = new OpusVoiceDecoder(48000, CodecOf(kind));
        Assert.Equal(kind, decoder.Codec);
        var pcm = new float[OpusFormat.MaxFrameSamples];
        // An empty packet stands for a lost one: the decoder fills the number of samples asked
        // for. The corrupt packets below get the same treatment instead of an exception, and the
        // 480 case shows that the count follows the request.
        Assert.Equal(960, decoder.Decode([], pcm, 960));
        Assert.Equal(960, decoder.Decode([0xFF, 0xFF, 0xFF], pcm, 960));
        Assert.Equal(480, decoder.Decode([0xFF, 0xFF, 0xFF], pcm, 480));
        // Opus takes neither a 44.1 kHz rate nor 15 ms frames, and both codecs must refuse them in
        // the constructor.
        Assert.Throws<ArgumentOutOfRangeException>(() => new OpusVoiceEncoder(44100, 20000, 30000, CodecOf(kind)));
        Assert.Throws<ArgumentOutOfRangeException>(() => new OpusVoiceEncoder(48000, 15000, 30000, CodecOf(kind)));

        // After disposal both directions return 0 and do not throw, so a late call is harmless to
        // its caller.
        decoder.Dispose();
        Assert.Equal(0, decoder.Decode([], pcm, 960));
        var encoder = new OpusVoiceEncoder(48000, 20000, 30000, CodecOf(kind));
        encoder.Dispose();
        Assert.Equal(0, encoder.Encode(new float[960], new byte[OpusFormat.MaxPacketBytes]));
    }

    [Theory]
    [MemberData(nameof(CodecPairs))]
    public void Packets_OfEitherCodec_DecodeInTheOther(OpusCodecKind encoderKind, OpusCodecKind decoderKind)
    {
        using var encoder = new OpusVoiceEncoder(48000, 20000, 85000, CodecOf(encoderKind));
        using var decoder = new OpusVoiceDecoder(48000, CodecOf(decoderKind));
        Assert.Equal(encoderKind, encoder.Codec);
        var packet = new byte[OpusFormat.MaxPacketBytes];
        var pcm = new float[OpusFormat.MaxFrameSamples];
        var output = new List<float>();
        for (var f = 0; f < 25; f++)
        {
            var length = encoder.Encode(Tone(48000, 750f, 960, 0.5f, f * 960), packet);
            // The duration is read from the packet itself, so this checks the header the encoder
            // wrote before the other codec sees it.
            Assert.Equal(20000, OpusPacket.DurationMicroseconds(packet.AsSpan(0, length)));
            Assert.Equal(960, decoder.Decode(packet.AsSpan(0, length), pcm, 960));
            output.AddRange(pcm[..960]);
        }

        var steady = output.Skip(output.Count / 4).ToArray();
        Assert.InRange(AudioLevels.Of(steady).Rms, 0.25f, 0.45f);
        Assert.Equal(16, PeakBin(steady[..1024])); // 750 Hz at 46.875 Hz a bin
    }

    // A native library of the runtime itself: loads, but is no Opus.
    private static string NotOpus() =>
        Path.Combine(System.Runtime.InteropServices.RuntimeEnvironment.GetRuntimeDirectory(),
            OperatingSystem.IsMacOS() ? "libSystem.Native.dylib" : "libSystem.Native.so");

    /// <summary>
    /// Three ways to end up without a library: the name does not load, a library loads but lacks
    /// the Opus entry point, or there are no names to try. Each must leave its own reason in the
    /// log line.
    /// </summary>
    public static TheoryData<string[], string> NoSystemOpus() => new()
    {
        { ["no-such-opus-library"], "no-such-opus-library not found" },
        { ["no-such-opus-library", NotOpus()], "has no opus_get_version_string" },
        { [], "no library named" },
    };

    [Theory]
    [MemberData(nameof(NoSystemOpus))]
    public void WithoutASystemOpusLibrary_VoiceUsesTheManagedCodec_SaidOnce(string[] libraryNames, string reason)
    {
        // The capture has to be open before Choose, which writes the line under test.
        using var log = new LogCapture();
        var codec = OpusCodec.Choose(libraryNames);

        Assert.Equal(OpusCodecKind.Managed, codec.Kind);
        var line = Assert.Single(log.Messages, m => m.StartsWith("Voice codec:", StringComparison.Ordinal));
        Assert.StartsWith("Voice codec: the built-in managed Opus; no usable system Opus library (", line);
        Assert.Contains(reason, line);

        using var encoder = new OpusVoiceEncoder(48000, 20000, 32000, codec);
        using var decoder = new OpusVoiceDecoder(48000, codec);
        Assert.Equal(OpusCodecKind.Managed, encoder.Codec);
        Assert.Equal(OpusCodecKind.Managed, decoder.Codec);
        var packet = new byte[OpusFormat.MaxPacketBytes];
        var length = encoder.Encode(Tone(48000, 750f, 960), packet);
        Assert.InRange(length, 1, OpusFormat.MaxPacketBytes);
        Assert.Equal(960, decoder.Decode(packet.AsSpan(0, length), new float[OpusFormat.MaxFrameSamples], 960));
        // Checked again after an encoder and a decoder were made and used: the line belongs to the
        // choice, not to each instance.
        Assert.Single(log.Messages, m => m.StartsWith("Voice codec:", StringComparison.Ordinal));
    }

    [Fact]
    public void WhereTheSystemOpusLibraryLoads_ItIsChosen_AndItsVersionSaid()
    {
        // Finds the first name that loads, in list order, independently of Choose. Without one the
        // test expects the managed codec and ends early, so it passes on machines with and without
        // the library.
        var installed = NativeOpus.SystemLibraryNames.FirstOrDefault(name =>
        {
            if (!System.Runtime.InteropServices.NativeLibrary.TryLoad(name, out var handle))
            {
                return false;
            }
            // Gives back the reference TryLoad took; only the name is needed.
            System.Runtime.InteropServices.NativeLibrary.Free(handle);
            return true;
        });
        using var log = new LogCapture();
        var codec = OpusCodec.Choose(NativeOpus.SystemLibraryNames);

        var line = Assert.Single(log.Messages, m => m.StartsWith("Voice codec:", StringComparison.Ordinal));
        if (installed is null)
        {
            Assert.Equal(OpusCodecKind.Managed, codec.Kind);
            return;
        }
        Assert.Equal(OpusCodecKind.Native, codec.Kind);
        // The name is escaped because library names contain dots, which would otherwise match any
        // character.
        Assert.Matches(@"^Voice codec: the system's Opus library, libopus \d+\.\d+.* \(" + System.Text.RegularExpressions.Regex.Escape(installed) + @"\)$", line);
        Assert.Equal(codec.Kind, OpusCodec.Current.Kind);
    }

    /// <summary>
    /// The single byte marks a packet so that a test can tell which one was played. The cast keeps
    /// the low 8 bits, so markers are distinct only for 0 to 255.
    /// </summary>
    private static byte[] P(int i) => [(byte)i];

    [Fact]
    public void Jitter_WaitsForTheMinimumDelay_ThenPlaysInOrder()
    {
        // A minimum of 60 ms is three frames of 20 ms, so two queued packets still wait and the
        // third starts playback, at 100 although 101 came first.
        var jitter = new JitterBuffer(20, new PlaybackDelaySettings(60, 200, 400));
        Assert.Equal(JitterSlot.Waiting, jitter.Next(out _));
        jitter.Push(101, P(1));
        jitter.Push(100, P(0));
        Assert.Equal(JitterSlot.Waiting, jitter.Next(out _));
        jitter.Push(102, P(2));
        Assert.Equal(JitterSlot.Frame, jitter.Next(out var first));
        Assert.Equal(P(0), first.ToArray());
        Assert.False(jitter.Push(100, P(0)), "a packet older than the one playing is dropped");
        Assert.Equal(JitterSlot.Frame, jitter.Next(out var second));
        Assert.Equal(P(1), second.ToArray());
        Assert.Equal(JitterSlot.Frame, jitter.Next(out _));

        // Run dry: wait again until the minimum delay is queued.
        Assert.Equal(JitterSlot.Waiting, jitter.Next(out _));
        jitter.Push(103, P(3));
        Assert.Equal(JitterSlot.Waiting, jitter.Next(out _));
        // 103 to 105 spans three slots, 60 ms, so playback restarts with only two packets queued;
        // the missing 104 counts towards the delay and is then reported as lost.
        jitter.Push(105, P(5));
        Assert.Equal(JitterSlot.Frame, jitter.Next(out _));
        Assert.Equal(JitterSlot.Lost, jitter.Next(out _));
        Assert.Equal(JitterSlot.Frame, jitter.Next(out var fifth));
        Assert.Equal(P(5), fifth.ToArray());
    }

    /// <summary>
    /// Above the soft maximum the buffer skips a single frame per slot; above the hard one it cuts
    /// straight back to the soft maximum. With 30 queued, a soft maximum of 200 ms keeps 10 frames
    /// and starts at 20, while 400 ms keeps 20 and starts at 10.
    /// </summary>
    [Theory]
    // queued frames of 20 ms, soft and hard maxima → frame played next
    [InlineData(10, 200, 400, 0)]   // 200 ms: within the soft maximum
    [InlineData(15, 200, 400, 1)]   // 300 ms: above soft, one frame skipped
    [InlineData(30, 200, 400, 20)]  // 600 ms: above hard, back to 200 ms (10 frames) at once
    [InlineData(30, 400, 400, 10)]  // the defaults: soft = hard = 400 ms
    public void Jitter_CatchesUpWhenTooMuchIsQueued(int queued, int soft, int hard, int expectedFirst)
    {
        var jitter = new JitterBuffer(20, new PlaybackDelaySettings(0, soft, hard));
        for (var i = 0; i < queued; i++)
        {
            jitter.Push(i, P(i));
        }
        Assert.Equal(JitterSlot.Frame, jitter.Next(out var packet));
        Assert.Equal(P(expectedFirst), packet.ToArray());
    }

    [Fact]
    public void Jitter_FollowsTheSequenceAcrossItsWrapAndResyncsAfterARestart()
    {
        var jitter = new JitterBuffer(20, new PlaybackDelaySettings(0, 400, 400));
        jitter.Push(int.MaxValue, P(1));
        // int.MaxValue + 1 wraps to int.MinValue, so these two are neighbours; a plain comparison
        // would take the second for the older.
        jitter.Push(int.MinValue, P(2));
        Assert.Equal(JitterSlot.Frame, jitter.Next(out var a));
        Assert.Equal(JitterSlot.Frame, jitter.Next(out var b));
        Assert.Equal(P(1), a.ToArray());
        Assert.Equal(P(2), b.ToArray());

        // A sender that restarted counts from 0 again: a new stream, not a packet from the far past.
        Assert.True(jitter.Push(0, P(3)));
        Assert.Equal(JitterSlot.Frame, jitter.Next(out var c));
        Assert.Equal(P(3), c.ToArray());
    }

    [Fact]
    public void Jitter_KeepsOnlyTheNewestWhenASenderRunsFarAheadBetweenSlots()
    {
        var jitter = new JitterBuffer(20, new PlaybackDelaySettings(0, 400, 400));
        // Each step stays within the resync distance, so it is one stream that ran ahead by over 2000 frames.
        for (var seq = 0; seq <= 2400; seq += 400)
        {
            // The marker is the step number, 0 to 6, so 6 is the packet with sequence 2400.
            Assert.True(jitter.Push(seq, P(seq / 400)));
        }
        Assert.True(jitter.Dropped >= 1, "the oldest gave way");

        var played = new List<byte>();
        // The hard maximum of 400 ms is 20 frames, so 40 slots are enough to reach the newest
        // packet, and the bound keeps a buffer that does not drain from hanging the test.
        for (var i = 0; i < 40 && jitter.Next(out var packet) != JitterSlot.Waiting; i++)
        {
            // Empty packets are the slots of the gap before the newest one.
            if (!packet.IsEmpty)
            {
                played.Add(packet[0]);
            }
        }
        Assert.Equal([6], played);
    }

    [Fact]
    public void DelaySettings_AreMadeConsistent()
    {
        // A negative minimum becomes 0, and each maximum is raised to at least the value before
        // it: hard 50 goes up to soft 100, and below, 200 and 100 both go up to the minimum of
        // 300.
        Assert.Equal(new PlaybackDelaySettings(0, 100, 100), new PlaybackDelaySettings(-5, 100, 50).Checked());
        Assert.Equal(new PlaybackDelaySettings(300, 300, 300), new PlaybackDelaySettings(300, 200, 100).Checked());
    }
}
