/*
 * Subscribes to the static Log.MessageLogged event on construction and leaves it in Dispose, so an
 * instance that is not disposed goes on collecting entries from later tests.
 */
using Quorvale.Engine.Logging;

namespace Quorvale.Client.Tests;

/// <summary>Collects every log entry written while it is alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly object gate = new();
    private readonly List<LogEntry> entries = new();

    public LogCapture() => Log.MessageLogged += OnMessage;

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            // Returns a copy made under the lock, so a caller can search it while another thread
            // is logging.
            lock (gate)
            {
                return entries.ToArray();
            }
        }
    }

    public IEnumerable<string> Messages => Entries.Select(e => e.Message);

    public bool Contains(string fragment) => Messages.Any(m => m.Contains(fragment, StringComparison.Ordinal));

    public int Count(string fragment) => Messages.Count(m => m.Contains(fragment, StringComparison.Ordinal));

    private void OnMessage(LogEntry entry)
    {
        lock (gate)
        {
            entries.Add(entry);
        }
    }

    public void Dispose() => Log.MessageLogged -= OnMessage;
}
