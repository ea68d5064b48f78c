namespace Quorvale.Net;

/// <summary>The server's clock as this client estimates it from the welcome and the ping answers, and when to ping next.</summary>
internal sealed class ServerClock
{
    public const int PingIntervalMs = 1000;

    private long offsetMs;
    private bool known;
    private long nextPingMs;

    /// <summary>The server's milliseconds at local time <paramref name="localMs"/> (wraps like a 32-bit counter).</summary>
    public int At(long localMs) => unchecked((int)(localMs + offsetMs));

    /// <summary>A new connection: the next reading is taken as it is.</summary>
    public void Forget() => known = false;

    /// <summary>The server said it was <paramref name="serverMs"/>, <paramref name="halfRoundTrip"/> ago.</summary>
    public void Observe(int serverMs, int halfRoundTrip, long localMs)
    {
        var estimate = (long)serverMs + halfRoundTrip - localMs;
        if (!known)
        {
            offsetMs = estimate;
            known = true;
        }
        else
        {
            // Smooth out jitter; a jump of more than a second is taken at once.
            var delta = estimate - offsetMs;
            offsetMs += Math.Abs(delta) > 1000 ? delta : delta / 4;
        }
    }

    public void PingNow() => nextPingMs = 0;

    /// <summary>Whether a ping is due at <paramref name="localMs"/>; when it is, the next one is a ping interval away.</summary>
    public bool TakePing(long localMs)
    {
        if (localMs < nextPingMs)
        {
            return false;
        }
        nextPingMs = localMs + PingIntervalMs;
        return true;
    }
}
