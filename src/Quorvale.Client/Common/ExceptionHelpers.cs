using System.Globalization;
using System.Text;
using EngineLog = Quorvale.Engine.Logging.Log;

namespace Quorvale.Common;

/// <summary>The one format in which the client writes a caught exception to the log.</summary>
public static class ExceptionHelpers
{
    /// <summary>Source of the time stamp; tests pin it to check the exact text.</summary>
    internal static Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    /// <summary>Writes one information entry: time, " | ", message and the bracketed exception block.</summary>
    public static void Log(Exception? exception, string? message)
    {
        EngineLog.Info(FormatTime() + " | " + message + Block(exception));
    }

    /// <summary>The bracketed exception block, optionally preceded by the UTC time.</summary>
    public static string GetMessage(Exception? exception, bool addTime)
    {
        return (addTime ? FormatTime() : string.Empty) + Block(exception);
    }

    private static string FormatTime() => UtcNow().ToString(CultureInfo.InvariantCulture);

    private static string Block(Exception? exception)
    {
        var inner = exception?.InnerException;
        var text = new StringBuilder();
        text.Append("\n[\n ");
        text.Append(exception?.Message).Append('\n');
        text.Append(exception?.StackTrace).Append('\n');
        text.Append(exception?.Source).Append('\n');
        text.Append(inner?.Message).Append('\n');
        text.Append(inner?.StackTrace).Append('\n');
        text.Append(inner?.Source);
        text.Append(" \n]\n");
        return text.ToString();
    }
}
