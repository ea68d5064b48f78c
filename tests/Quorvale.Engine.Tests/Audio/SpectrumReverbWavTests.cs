/*
 * Tests spectrum analysis, the reverb filter and WAV decoding. The constructor gives the loop a
 * silent output and a listener, and the spectrum and reverb tests step that loop before reading a
 * source's data. For the WAV tests a helper assembles files in memory byte by byte, so that
 * formats and damage can be chosen freely; the last test writes such a file to disk and feeds it
 * through a fake microphone into a recording.
 */
using System.Numerics;
using System.Text;

namespace Quorvale.Engine.Tests.Audio;

public class SpectrumReverbWavTests
{
    private readonly EngineLoop loop = EngineLoop.CreateHeadless();
    private readonly NullAudioOutput output = new(48000);

    public SpectrumReverbWavTests()
    {
        loop.Service<AudioSystem>().Output = output;
        new GameObject("ears").AddComponent<AudioListener>();
    }

    /// <summary>
    /// The loop parameter is the playback flag, not the engine loop field. Activating the object
    /// last lets the source start with its clip and volume already set.
    /// </summary>
    private static AudioSource Source(AudioClip clip, bool loop, float volume = 1f)
    {
        var go = new GameObject("speaker");
        go.SetActive(false);
        var s = go.AddComponent<AudioSource>();
        s.clip = clip;
        s.loop = loop;
        s.volume = volume;
        go.SetActive(true);
        return s;
    }

    // 512 bins take 1024 samples at 48 kHz: bin k is k × 46.875 Hz. A Hanning-windowed sine centred on a bin reads its
    // amplitude there, half of it in each neighbour and nothing further out.
    [Theory]
    [InlineData(8, 1f, 0.5f)]
    [InlineData(8, 0.5f, 0.25f)]
    [InlineData(100, 1f, 0.5f)]
    public void HanningSpectrum_OfABinCentredTone(int bin, float volume, float expected)
    {
        // Bin 8 lies at 375 Hz. The tone's 0.5 is scaled by the source volume, so a volume of 0.5
        // halves the expected peak to 0.25.
        var source = Source(AudioClip.Tone("tone", bin * 46.875f, 1f, 48000, 0.5f), loop: true, volume);
        var spectrum = new float[512];
        source.GetSpectrumData(spectrum, 0, FFTWindow.Hanning);
        // Before the first frame nothing has been played, and the array must read as zeros. The
        // 0.1 s step then supplies 4800 samples, more than the 1024 needed.
        Assert.All(spectrum, v => Assert.Equal(0f, v));
        loop.Step(0.1f);
        source.GetSpectrumData(spectrum, 0, FFTWindow.Hanning);
        Assert.Equal(expected, spectrum[bin], 3);
        Assert.Equal(expected / 2, spectrum[bin - 1], 3);
        Assert.Equal(expected / 2, spectrum[bin + 1], 3);
        Assert.True(spectrum[bin + 10] < 1e-3f);
        // Five bins down rather than ten, because bin 8 has no tenth bin below it.
        Assert.True(spectrum[bin - 5] < 1e-3f);
    }

    [Fact]
    public void Spectrum_OtherChannelsReadZeroAndBadArraysAreRefused()
    {
        var source = Source(AudioClip.Tone("tone", 375f, 1f), loop: true);
        // Prefilled with 9 to tell the outcomes apart: a channel the mono clip lacks overwrites
        // the array with zeros, while a length that is no power of two, 500, leaves it untouched.
        var spectrum = Enumerable.Repeat(9f, 512).ToArray();
        loop.Step(0.1f);
        source.GetSpectrumData(spectrum, 1, FFTWindow.Hanning);
        Assert.All(spectrum, v => Assert.Equal(0f, v));
        var odd = Enumerable.Repeat(9f, 500).ToArray();
        source.GetSpectrumData(odd, 0, FFTWindow.Hanning);
        Assert.All(odd, v => Assert.Equal(9f, v));
    }

    [Fact]
    public void Reverb_LeavesATailAfterAShortClick_OffLeavesSilence()
    {
        // 480 samples last 0.01 s, so both sources have finished within the first 0.05 s frame.
        // What is heard from wet afterwards can come only from its filter.
        var click = AudioClip.Create("click", 480, 1, 48000);
        click.SetData(Enumerable.Repeat(0.8f, 480).ToArray(), 0);
        var dry = Source(click, loop: false);
        var wet = Source(click, loop: false);
        var reverb = wet.gameObject.AddComponent<AudioReverbFilter>();
        reverb.reverbPreset = AudioReverbPreset.Auditorium;
        loop.Step(0.05f);
        Assert.False(wet.isPlaying);
        loop.Step(0.1f);
        Assert.Equal(0f, dry.Levels.Peak);
        var early = wet.Levels.Rms;
        Assert.True(early > 1e-3f, $"tail {early}");
        // The auditorium's tail falls slowly: still heard a second later, but quieter.
        loop.RunFrames(10, 0.1f);
        Assert.InRange(wet.Levels.Rms, 1e-5f, early);

        // Switching to Off must drop the remaining tail at once, not let it fade.
        reverb.reverbPreset = AudioReverbPreset.Off;
        loop.Step(0.1f);
        Assert.Equal(0f, wet.Levels.Peak);
    }

    /// <summary>
    /// Writes the usual 44-byte header followed by the data. The RIFF size counts what follows its
    /// own field, 36 header bytes plus the data. For 16-bit stereo at 16000 Hz the byte rate is
    /// 64000 and a frame takes 4 bytes. The arguments are not checked, which lets BrokenWavs ask
    /// for invalid headers.
    /// </summary>
    private static byte[] Wav(short format, short channels, int rate, short bits, byte[] data)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        w.Write(36 + data.Length);
        w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
        w.Write(16);
        w.Write(format);
        w.Write(channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((short)(channels * bits / 8));
        w.Write(bits);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(data.Length);
        w.Write(data);
        return ms.ToArray();
    }

    [Fact]
    public void Wav_Pcm16StereoAndFloatMono_Decode()
    {
        // Eight bytes are two stereo frames of 16-bit values, left before right. The clip's
        // samples count frames, hence 2, while GetData returns all four interleaved values. Each
        // is divided by 32768: 16384 gives 0.5 and −32768 gives −1.
        var pcm = new byte[8];
        BitConverter.TryWriteBytes(pcm.AsSpan(0), (short)16384);
        BitConverter.TryWriteBytes(pcm.AsSpan(2), (short)-32768);
        BitConverter.TryWriteBytes(pcm.AsSpan(4), (short)-16384);
        BitConverter.TryWriteBytes(pcm.AsSpan(6), (short)0);
        var stereo = WavFile.Decode("s", Wav(1, 2, 16000, 16, pcm));
        Assert.Equal((2, 2, 16000), (stereo.samples, stereo.channels, stereo.frequency));
        var read = new float[4];
        stereo.GetData(read, 0);
        Assert.Equal([0.5f, -1f, -0.5f, 0f], read);

        var floats = new byte[8];
        BitConverter.TryWriteBytes(floats.AsSpan(0), 0.25f);
        BitConverter.TryWriteBytes(floats.AsSpan(4), -0.75f);
        // 32-bit float samples are taken over unscaled.
        var mono = WavFile.Decode("m", Wav(3, 1, 48000, 32, floats));
        var two = new float[2];
        mono.GetData(two, 0);
        Assert.Equal([0.25f, -0.75f], two);
    }

    /// <summary>
    /// In order: no RIFF header, 12 bits per sample, zero channels, no data, and a file cut to 30
    /// bytes, which ends inside the format fields.
    /// </summary>
    public static TheoryData<byte[]> BrokenWavs() => new()
    {
        Encoding.ASCII.GetBytes("not a wave file at all"),
        Wav(1, 1, 16000, 12, new byte[6]),
        Wav(1, 0, 16000, 16, new byte[6]),
        Wav(1, 1, 16000, 16, []),
        Wav(1, 1, 16000, 16, new byte[6])[..30],
    };

    [Theory]
    [MemberData(nameof(BrokenWavs))]
    public void Wav_BrokenFiles_AreRefusedWithAReason(byte[] file)
    {
        var ex = Assert.Throws<InvalidDataException>(() => WavFile.Decode("bad", file));
        Assert.False(string.IsNullOrEmpty(ex.Message));
    }

    [Fact]
    public void FakeMicrophone_FromAWavFile_PlaysItsFirstChannel()
    {
        // A fresh GUID in the name keeps runs on the same machine from sharing a file.
        var path = Path.Combine(Path.GetTempPath(), "quorvale-wav-" + Guid.NewGuid().ToString("N") + ".wav");
        var pcm = new byte[4];
        // A single stereo frame with 0.25 on the left and −0.25 on the right. Averaging the
        // channels would give 0, so reading 0.25 shows that the first one is used. The device
        // repeats it to fill the 80 samples of 0.01 s at 8000 Hz.
        BitConverter.TryWriteBytes(pcm.AsSpan(0), (short)8192);
        BitConverter.TryWriteBytes(pcm.AsSpan(2), (short)-8192);
        File.WriteAllBytes(path, Wav(1, 2, 8000, 16, pcm));
        try
        {
            FakeMicrophone.FromWav("file mic", path)!.Plug();
            var clip = Microphone.Start("file mic", true, 1, 8000)!;
            loop.Step(0.01f);
            var data = new float[80];
            clip.GetData(data, 0);
            Assert.All(data, v => Assert.Equal(0.25f, v));
            // A path that does not exist gives null instead of an exception.
            Assert.Null(FakeMicrophone.FromWav("missing", path + ".gone"));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
