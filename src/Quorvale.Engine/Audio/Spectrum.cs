using System.Numerics;

namespace Quorvale.Engine;

/// <summary>The window applied to samples before their spectrum is taken.</summary>
public enum FFTWindow
{
    Rectangular = 0,
    Triangle = 1,
    Hamming = 2,
    Hanning = 3,
    Blackman = 4,
    BlackmanHarris = 5,
}

/// <summary>
/// Magnitude spectra of the most recent samples. For n bins the last 2n samples are windowed and transformed;
/// bin k covers k × rate ÷ 2n hertz, scaled so that a sine of amplitude A centred on a bin reads A there.
/// </summary>
public static class SpectrumAnalyzer
{
    public const int MinBins = 64;
    public const int MaxBins = 8192;

    public static bool IsValidBinCount(int bins) => bins is >= MinBins and <= MaxBins && (bins & (bins - 1)) == 0;

    /// <summary>Fills <paramref name="bins"/> from <paramref name="samples"/> (the oldest first, 2 × bins long).</summary>
    public static void Compute(ReadOnlySpan<float> samples, Span<float> bins, FFTWindow window) =>
        Compute(samples, bins, window, new Complex[bins.Length * 2]);

    /// <summary>The same, transforming in <paramref name="work"/> (2 × bins long), so a caller asking every frame allocates nothing.</summary>
    public static void Compute(ReadOnlySpan<float> samples, Span<float> bins, FFTWindow window, Span<Complex> work)
    {
        var n = bins.Length * 2;
        if (samples.Length != n || work.Length != n)
        {
            throw new ArgumentException($"A spectrum of {bins.Length} bins needs {n} samples and as much room to work, not {samples.Length} and {work.Length}.", nameof(samples));
        }
        var data = work;
        double windowSum = 0;
        for (var i = 0; i < n; i++)
        {
            var w = Weight(window, i, n);
            windowSum += w;
            data[i] = new Complex(samples[i] * w, 0);
        }
        Transform(data);
        var scale = windowSum > 0 ? 2.0 / windowSum : 0;
        for (var k = 0; k < bins.Length; k++)
        {
            bins[k] = (float)(data[k].Magnitude * scale);
        }
    }

    // Periodic windows, so a tone centred on a bin leaks only into its neighbours by the textbook amounts.
    private static double Weight(FFTWindow window, int i, int n)
    {
        var x = 2 * Math.PI * i / n;
        return window switch
        {
            FFTWindow.Triangle => 1 - Math.Abs((i - n / 2.0) / (n / 2.0)),
            FFTWindow.Hamming => 0.54 - 0.46 * Math.Cos(x),
            FFTWindow.Hanning => 0.5 - 0.5 * Math.Cos(x),
            FFTWindow.Blackman => 0.42 - 0.5 * Math.Cos(x) + 0.08 * Math.Cos(2 * x),
            FFTWindow.BlackmanHarris => 0.35875 - 0.48829 * Math.Cos(x) + 0.14128 * Math.Cos(2 * x) - 0.01168 * Math.Cos(3 * x),
            _ => 1,
        };
    }

    // In-place iterative radix-2 transform; the length is a power of two.
    private static void Transform(Span<Complex> a)
    {
        var n = a.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1)
            {
                j ^= bit;
            }
            j ^= bit;
            if (i < j)
            {
                (a[i], a[j]) = (a[j], a[i]);
            }
        }
        for (var length = 2; length <= n; length <<= 1)
        {
            var angle = -2 * Math.PI / length;
            var step = new Complex(Math.Cos(angle), Math.Sin(angle));
            for (var start = 0; start < n; start += length)
            {
                var w = Complex.One;
                for (var k = 0; k < length / 2; k++)
                {
                    var even = a[start + k];
                    var odd = a[start + k + length / 2] * w;
                    a[start + k] = even + odd;
                    a[start + k + length / 2] = even - odd;
                    w *= step;
                }
            }
        }
    }
}

/// <summary>The last samples of a source's first channel, kept once someone asks for its spectrum.</summary>
internal sealed class SpectrumTap
{
    private readonly float[] ring = new float[SpectrumAnalyzer.MaxBins * 2];
    private long written;
    private float[] recent = [];
    private Complex[] work = [];

    /// <summary>Fills <paramref name="bins"/> with the spectrum of the latest samples, in buffers kept for the next call.</summary>
    public void Compute(float[] bins, FFTWindow window)
    {
        if (recent.Length != bins.Length * 2)
        {
            recent = new float[bins.Length * 2];
            work = new Complex[bins.Length * 2];
        }
        Latest(recent);
        SpectrumAnalyzer.Compute(recent, bins, window, work);
    }

    public void Push(ReadOnlySpan<float> samples, float gain)
    {
        foreach (var v in samples)
        {
            ring[written++ % ring.Length] = v * gain;
        }
    }

    /// <summary>The last <paramref name="destination"/>.Length samples, oldest first; zeros before anything was heard.</summary>
    public void Latest(Span<float> destination)
    {
        var start = written - destination.Length;
        for (var i = 0; i < destination.Length; i++)
        {
            var index = start + i;
            destination[i] = index < 0 ? 0f : ring[index % ring.Length];
        }
    }
}
