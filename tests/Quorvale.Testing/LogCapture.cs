using Quorvale.Engine.Logging;

namespace Quorvale.Testing;

/// <summary>Collects every log entry written while it is alive, with the part of the program that wrote it.</summary>
public class LogCapture : IDisposable
{
    private readonly object gate = new();
    private readonly List<LogEntry> entries = [];

    public LogCapture() => Log.MessageLogged += OnMessage;

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (gate)
            {
                return entries.ToArray();
            }
        }
    }

    public IReadOnlyList<string> Messages => Entries.Select(e => e.Message).ToArray();

    /// <summary>The messages of one level, in order.</summary>
    public IReadOnlyList<string> At(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message).ToArray();

    /// <summary>The messages one part of the program wrote, in order.</summary>
    public IReadOnlyList<string> From(LogSource source) => Entries.Where(e => e.Source == source).Select(e => e.Message).ToArray();

    public bool Contains(string fragment) => Messages.Any(m => m.Contains(fragment, StringComparison.Ordinal));

    public int Count(string fragment) => Messages.Count(m => m.Contains(fragment, StringComparison.Ordinal));

    private void OnMessage(LogEntry entry)
    {
        lock (gate)
        {
            entries.Add(entry);
        }
    }

    public virtual void Dispose() => Log.MessageLogged -= OnMessage;
}
