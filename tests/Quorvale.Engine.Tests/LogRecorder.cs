/*
 * Subscribes to the log's static event when created and unsubscribes in Dispose, so it belongs in
 * a using block; otherwise it stays attached and keeps collecting. Writing and reading lock the
 * same list, so entries may arrive from several threads.
 */
using Quorvale.Engine.Logging;

namespace Quorvale.Engine.Tests;

/// <summary>Collects every log entry written while it is alive.</summary>
internal sealed class LogRecorder : IDisposable
{
    private readonly List<LogEntry> entries = [];

    public LogRecorder() => Log.MessageLogged += OnMessage;

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (entries)
            {
                // Copies under the lock, so callers can enumerate the result while new entries
                // arrive.
                return entries.ToArray();
            }
        }
    }

    public IReadOnlyList<string> Messages => Entries.Select(e => e.Message).ToArray();

    /// <summary>The messages of one level, in order.</summary>
    public IReadOnlyList<string> At(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message).ToArray();

    private void OnMessage(LogEntry e)
    {
        lock (entries)
        {
            entries.Add(e);
        }
    }

    public void Dispose() => Log.MessageLogged -= OnMessage;
}
