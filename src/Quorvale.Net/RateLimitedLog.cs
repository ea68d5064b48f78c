using Quorvale.Engine.Logging;

namespace Quorvale.Net;

/// <summary>
/// Lines about dropped input, at most a few per second per source, so a flood of bad packets cannot
/// flood the log as well. Lines held back are counted and reported with the next line that gets through.
/// </summary>
public sealed class RateLimitedLog(string source, int linesPerWindow = 5, int windowMs = 1000, LogLevel level = LogLevel.Warning)
{
    private readonly object gate = new();
    private long windowStart = Environment.TickCount64;
    private int linesInWindow;
    private int suppressed;

    public long TotalDropped { get; private set; }

    /// <summary>Lines asked for, shown or not.</summary>
    public long TotalLines { get; private set; }

    public void Drop(string message)
    {
        lock (gate)
        {
            TotalDropped++;
        }
        Write("dropped " + message);
    }

    /// <summary>Logs one line under the rate limit.</summary>
    public void Write(string message)
    {
        string? line = null;
        lock (gate)
        {
            TotalLines++;
            var now = Environment.TickCount64;
            if (now - windowStart >= windowMs)
            {
                windowStart = now;
                linesInWindow = 0;
            }
            if (linesInWindow < linesPerWindow)
            {
                linesInWindow++;
                line = suppressed > 0 ? $"{source}: {message} (and {suppressed} more not shown)" : $"{source}: {message}";
                suppressed = 0;
            }
            else
            {
                suppressed++;
            }
        }
        if (line is not null)
        {
            Log.Write(level, line, null);
        }
    }
}
