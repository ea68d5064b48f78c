using Quorvale.Common;
using Quorvale.Engine.Logging;

namespace Quorvale.Startup;

/// <summary>Reads the run's arguments object from the "-args:" launch argument.</summary>
public static class ArgumentsHelper
{
    public const string ArgsMarker = "-args:";

    /// <summary>The process's command line; tests replace it.</summary>
    internal static Func<string[]> CommandLine { get; set; } = Environment.GetCommandLineArgs;

    /// <summary>The first argument that contains the marker, with every marker removed; empty text when none.</summary>
    public static string GetLaunchArgs()
    {
        foreach (var argument in CommandLine())
        {
            if (argument.Contains(ArgsMarker, StringComparison.Ordinal))
            {
                return argument.Replace(ArgsMarker, string.Empty, StringComparison.Ordinal);
            }
        }
        return string.Empty;
    }

    /// <summary>
    /// The launch argument decoded (Base64, unscramble, UTF-8, JSON); none when there is no argument
    /// or it does not decode. A bad argument is logged without its content, which may carry a token.
    /// </summary>
    public static T? GetArgumentsObject<T>()
        where T : class
    {
        var text = GetLaunchArgs();
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }
        try
        {
            return SerialiseHelper.Decode<T>(text);
        }
        catch (Exception exception)
        {
            Log.Error("The \"-args:\" launch argument could not be read (" + exception.GetType().Name + "); it is ignored.");
            return null;
        }
    }
}
