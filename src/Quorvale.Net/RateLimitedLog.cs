using Quorvale.Engine.Logging;

namespace Quorvale.Net;

/// <summary>
/// Warnings about dropped input, at most a few per second per source, so a flood of bad packets cannot
/// flood the log as well. Dropped lines are counted and reported with the next line that gets through.
/// </summary>
public sealed class RateLimitedLog(string source, int linesPerWindow = 5, int windowMs = 1000)
{
    private readonly object gate = new();
    private long windowStart = Environment.TickCount64;
    private int linesInWindow;
    private int suppressed;

    public long TotalDropped { get; private set; }

    public void Drop(string message)
    {
        string? line = null;
        lock (gate)
        {
            TotalDropped++;
            var now = Environment.TickCount64;
            if (now - windowStart >= windowMs)
            {
                windowStart = now;
                linesInWindow = 0;
            }
            if (linesInWindow < linesPerWindow)
            {
                linesInWindow++;
                line = suppressed > 0 ? $"{source}: dropped {message} (and {suppressed} more not shown)" : $"{source}: dropped {message}";
                suppressed = 0;
            }
            else
            {
                suppressed++;
            }
        }
        if (line is not null)
        {
            Log.Warning(line);
        }
    }
}
