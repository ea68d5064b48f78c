using Quorvale.Engine;

namespace Quorvale.Testing;

/// <summary>
/// The one clock tests move by hand. As a <see cref="TimeProvider"/> it answers both the wall time
/// (<see cref="Now"/>, which a test may also set directly, e.g. past a token's expiry) and the elapsed
/// timestamps, which only <see cref="Advance(int)"/> moves; as an engine <see cref="IClock"/> it answers those
/// elapsed seconds.
/// </summary>
public sealed class ManualClock : TimeProvider, IClock
{
    private long elapsedMs;

    public ManualClock()
        : this(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero))
    {
    }

    public ManualClock(DateTimeOffset start) => Now = start;

    public DateTimeOffset Now { get; set; }

    public override DateTimeOffset GetUtcNow() => Now;

    public override long TimestampFrequency => 1000;

    public override long GetTimestamp() => Interlocked.Read(ref elapsedMs);

    double IClock.Now => Interlocked.Read(ref elapsedMs) / 1000.0;

    public void Advance(int milliseconds)
    {
        Interlocked.Add(ref elapsedMs, milliseconds);
        Now += TimeSpan.FromMilliseconds(milliseconds);
    }

    public void Advance(TimeSpan by) => Advance((int)by.TotalMilliseconds);
}
