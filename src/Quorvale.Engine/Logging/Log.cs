using System.Globalization;
using System.Text;

namespace Quorvale.Engine.Logging;

public enum LogLevel
{
    /// <summary>Detail for a maintainer; the console leaves it out, the log file keeps it.</summary>
    Debug,
    Info,
    Warning,
    Error,
    Exception,
}

/// <summary>Which part of the program wrote an entry; the embedded servers share the client's one log.</summary>
public enum LogSource
{
    Client,
    RoomServer,
    Authority,
    Backend,
}

public readonly record struct LogEntry(DateTime UtcTime, LogLevel Level, string Message, Exception? Exception, LogSource Source = LogSource.Client)
{
    public string Format()
    {
        var text = new StringBuilder();
        text.Append(UtcTime.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture));
        text.Append(' ').Append(Level switch
        {
            LogLevel.Debug => "DEBUG",
            LogLevel.Info => "INFO ",
            LogLevel.Warning => "WARN ",
            LogLevel.Error => "ERROR",
            _ => "EXCPT",
        });
        if (Source != LogSource.Client)
        {
            text.Append(" [").Append(Source switch
            {
                LogSource.RoomServer => "room server",
                LogSource.Authority => "authority",
                _ => "backend",
            }).Append(']');
        }
        text.Append(' ').Append(Message);
        if (Exception is not null)
        {
            text.Append(Environment.NewLine).Append(Exception);
        }
        return text.ToString();
    }
}

/// <summary>
/// The levelled log. Sinks (console, file, the in-scene log panel) subscribe to <see cref="MessageLogged"/>;
/// a sink that throws is dropped from that one message and never reaches the caller.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static Action<LogEntry>[] sinks = [];
    private static readonly AsyncLocal<LogSource> CurrentSource = new();

    // Set by OnThread: a pump that switches source every pass would otherwise allocate an execution context each time.
    [ThreadStatic] private static LogSource? threadSource;

    public static event Action<LogEntry> MessageLogged
    {
        add { lock (Gate) { sinks = [.. sinks, value]; } }
        remove { lock (Gate) { sinks = sinks.Where(s => s != value).ToArray(); } }
    }

    public static void Debug(string message) => Write(LogLevel.Debug, message, null);

    public static void Info(string message) => Write(LogLevel.Info, message, null);

    public static void Warning(string message) => Write(LogLevel.Warning, message, null);

    public static void Error(string message) => Write(LogLevel.Error, message, null);

    public static void Exception(Exception exception, string? message = null) =>
        Write(LogLevel.Exception, message ?? exception.Message, exception);

    /// <summary>
    /// Marks what is logged from here on, on this thread and in the work it starts, as coming from
    /// <paramref name="source"/>, until the returned scope ends.
    /// </summary>
    public static SourceScope From(LogSource source)
    {
        var previous = CurrentSource.Value;
        var previousThread = threadSource;
        if (previous != source)
        {
            CurrentSource.Value = source;
        }
        threadSource = null;
        return new SourceScope(previous, previousThread, true);
    }

    /// <summary>
    /// Marks what this thread logs as coming from <paramref name="source"/> until the scope ends, without flowing
    /// into work it starts (which keeps the source of <see cref="From"/>). Allocates nothing.
    /// </summary>
    public static SourceScope OnThread(LogSource source)
    {
        var previousThread = threadSource;
        threadSource = source;
        return new SourceScope(default, previousThread, false);
    }

    public readonly struct SourceScope(LogSource previous, LogSource? previousThread, bool flows) : IDisposable
    {
        public void Dispose()
        {
            if (flows && CurrentSource.Value != previous)
            {
                CurrentSource.Value = previous;
            }
            threadSource = previousThread;
        }
    }

    /// <summary>The source a line logged here and now would carry.</summary>
    public static LogSource CurrentSourceHere => threadSource ?? CurrentSource.Value;

    public static void Write(LogLevel level, string message, Exception? exception) =>
        Write(level, message, exception, CurrentSourceHere);

    public static void Write(LogLevel level, string message, Exception? exception, LogSource source)
    {
        var entry = new LogEntry(DateTime.UtcNow, level, message, exception, source);
        foreach (var sink in Volatile.Read(ref sinks))
        {
            try
            {
                sink(entry);
            }
            catch
            {
                // A broken sink must not break the code that logged.
            }
        }
    }
}

public sealed class ConsoleLogSink : IDisposable
{
    private readonly LogLevel minimum;

    public ConsoleLogSink(LogLevel minimum = LogLevel.Info)
    {
        this.minimum = minimum;
        Log.MessageLogged += OnMessage;
    }

    private void OnMessage(LogEntry entry)
    {
        if (entry.Level < minimum)
        {
            return;
        }
        var writer = entry.Level >= LogLevel.Error ? Console.Error : Console.Out;
        writer.WriteLine(entry.Format());
    }

    public void Dispose() => Log.MessageLogged -= OnMessage;
}

/// <summary>Appends every entry to a file; writes are serialised so lines from several threads never interleave.</summary>
public sealed class FileLogSink : IDisposable
{
    private readonly object gate = new();
    private readonly StreamWriter writer;

    public FileLogSink(string path)
    {
        Path = path;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
        {
            AutoFlush = true,
        };
        Log.MessageLogged += OnMessage;
    }

    public string Path { get; }

    private void OnMessage(LogEntry entry)
    {
        lock (gate)
        {
            writer.WriteLine(entry.Format());
        }
    }

    public void Dispose()
    {
        Log.MessageLogged -= OnMessage;
        lock (gate)
        {
            writer.Dispose();
        }
    }
}
