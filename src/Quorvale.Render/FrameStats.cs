/*
 * Gathers per-frame costs and turns them into a one-line report that can be read back. FrameStats
 * takes one Add per frame, and Summarise computes percentiles and averages from what was added.
 * FrameStatsSummary holds the result; its ToString and TryParse must change together, since
 * parsing relies on the order and number of the bracketed parts.
 */
using System.Diagnostics;
using System.Globalization;

namespace Quorvale.Render;

/// <summary>What a run of frames cost: frame times and the draw work of each frame.</summary>
public readonly record struct FrameStatsSummary(
    int Frames,
    double P50Ms,
    double P99Ms,
    double MaxMs,
    double DrawCallsPerFrame,
    double TrianglesPerFrame,
    long PeakRssBytes)
{
    /// <summary>
    /// TryParse searches for this text, so changing it makes lines written earlier unreadable.
    /// </summary>
    public const string Prefix = "Frame stats";

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Prefix} [{Frames} frames] [p50 {P50Ms:0.00} ms] [p99 {P99Ms:0.00} ms] [max {MaxMs:0.00} ms] " +
        $"[{DrawCallsPerFrame:0.0} draw calls] [{TrianglesPerFrame:0} triangles] [peak RSS {PeakRssBytes / (1024.0 * 1024.0):0.0} MB]");

    /// <summary>Reads a line written by <see cref="ToString"/>; false for any other text.</summary>
    public static bool TryParse(string line, out FrameStatsSummary summary)
    {
        summary = default;
        // The prefix may stand anywhere in the line, so text that a logger puts in front does no
        // harm.
        var at = line.IndexOf(Prefix, StringComparison.Ordinal);
        if (at < 0)
        {
            return false;
        }
        var values = new List<double>();
        foreach (var part in line[(at + Prefix.Length)..].Split('[', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var text = part.TrimEnd(']', ' ');
            // Takes the first word that is a number. In "p99 16.70 ms", "p99" does not parse, so
            // 16.70 is used; a label that is itself a number would be taken by mistake.
            var number = text.Split(' ', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault(w => double.TryParse(w, NumberStyles.Float, CultureInfo.InvariantCulture, out _));
            if (number is null)
            {
                return false;
            }
            values.Add(double.Parse(number, CultureInfo.InvariantCulture));
        }
        if (values.Count != 7)
        {
            return false;
        }
        // The values are in the order ToString writes them. Memory goes from MB back to bytes, so
        // 51.5 becomes 54001664. The printed figures are rounded, so a summary read back can
        // differ slightly from the one written.
        summary = new FrameStatsSummary((int)values[0], values[1], values[2], values[3], values[4], values[5], (long)(values[6] * 1024 * 1024));
        return true;
    }
}

/// <summary>
/// Collects one sample a frame (wall time from frame start to frame start, draw calls and triangles) and sums
/// them up at the end. Percentiles are nearest-rank.
/// </summary>
public sealed class FrameStats
{
    /// <summary>
    /// Every frame time is kept because percentiles need the whole set, while for draw calls and
    /// triangles a running total is enough for the average.
    /// </summary>
    private readonly List<double> frameMs = [];
    private long drawCalls;
    private long triangles;

    public int Count => frameMs.Count;

    public void Add(double milliseconds, int frameDrawCalls, long frameTriangles)
    {
        frameMs.Add(milliseconds);
        drawCalls += frameDrawCalls;
        triangles += frameTriangles;
    }

    public FrameStatsSummary Summarise()
    {
        var peak = 0L;
        try
        {
            using var self = Process.GetCurrentProcess();
            // The peak is for the whole process since it started, not just for the sampled frames.
            peak = self.PeakWorkingSet64;
        }
        catch (Exception ex) when (ex is InvalidOperationException or PlatformNotSupportedException or NotSupportedException)
        {
            // Left at 0 where the platform does not tell.
        }
        // With no samples there is no last element to take and the averages would divide by zero.
        if (frameMs.Count == 0)
        {
            return new FrameStatsSummary(0, 0, 0, 0, 0, 0, peak);
        }
        // Sorts a copy, so frameMs keeps its recorded order and more frames can be added
        // afterwards.
        var sorted = frameMs.ToArray();
        Array.Sort(sorted);
        return new FrameStatsSummary(
            sorted.Length,
            Percentile(sorted, 0.50),
            Percentile(sorted, 0.99),
            sorted[^1],
            (double)drawCalls / sorted.Length,
            (double)triangles / sorted.Length,
            peak);
    }

    private static double Percentile(double[] sorted, double p)
    {
        // The rank counts from 1. With 5 samples, p 0.50 gives 2.5, rounded up to 3, so index 2,
        // the middle one. With 10 samples, p 0.99 gives rank 10, the maximum. The clamp covers p =
        // 0, whose rank 0 would give index -1.
        var rank = (int)Math.Ceiling(p * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }
}
