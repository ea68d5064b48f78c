using System.Diagnostics;
using System.Globalization;

namespace Quorvale.RoomServer;

/// <summary>
/// Durations in power-of-two microsecond buckets, cheap enough to fill on every pass of the server's pump.
/// Written and read only on the server's thread (read it through <see cref="RoomServerHost.Inspect{T}"/>).
/// </summary>
public sealed class DurationBuckets
{
    private readonly long[] counts = new long[32];

    public long Count { get; private set; }

    public long MaxMicroseconds { get; private set; }

    public void AddTicks(long stopwatchTicks)
    {
        var us = Math.Max(0, stopwatchTicks * 1_000_000 / Stopwatch.Frequency);
        counts[Math.Min(counts.Length - 1, 64 - System.Numerics.BitOperations.LeadingZeroCount((ulong)us))]++;
        Count++;
        MaxMicroseconds = Math.Max(MaxMicroseconds, us);
    }

    /// <summary>The upper edge of the bucket that holds the <paramref name="quantile"/> value, in microseconds.</summary>
    public long Percentile(double quantile)
    {
        var rank = Math.Max(1, (long)Math.Ceiling(quantile * Count));
        long seen = 0;
        for (var i = 0; i < counts.Length; i++)
        {
            seen += counts[i];
            if (seen >= rank)
            {
                return i == 0 ? 0 : 1L << i;
            }
        }
        return MaxMicroseconds;
    }

    public void Clear()
    {
        Array.Clear(counts);
        Count = 0;
        MaxMicroseconds = 0;
    }

    public override string ToString() => Count == 0
        ? "none"
        : string.Create(CultureInfo.InvariantCulture, $"p50<={Percentile(0.5)} p99<={Percentile(0.99)} max={MaxMicroseconds} us");
}

/// <summary>Where the server's pump spends its time, for measurements.</summary>
public sealed class PumpProfile
{
    /// <summary>From the start of one pass to the start of the next (work plus the wait between passes).</summary>
    public DurationBuckets PassInterval { get; } = new();

    /// <summary>The work of one pass: taking in what arrived, relaying and flushing.</summary>
    public DurationBuckets PassWork { get; } = new();

    /// <summary>A stream entry's stay in the server: from its message's dispatch to its hand-over to the transport.</summary>
    public DurationBuckets StreamHold { get; } = new();

    /// <summary>Parts of a pass: handling what the transports took in, relaying the streams, the authority's turn.</summary>
    public DurationBuckets Receive { get; } = new();

    public DurationBuckets Relay { get; } = new();

    public DurationBuckets Authority { get; } = new();

    public void Clear()
    {
        PassInterval.Clear();
        PassWork.Clear();
        StreamHold.Clear();
        Receive.Clear();
        Relay.Clear();
        Authority.Clear();
    }
}
