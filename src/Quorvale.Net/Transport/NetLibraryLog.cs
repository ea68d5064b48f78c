using System.Globalization;
using LiteNetLib;
using Quorvale.Engine.Logging;

namespace Quorvale.Net.Transport;

/// <summary>
/// The UDP library's own messages ("DataReceived: bad!" for every junk datagram, and the like) go into our
/// log at debug level under the same rate limit as our own drop lines, instead of straight to standard output.
/// </summary>
internal sealed class NetLibraryLog : INetLogger
{
    private static readonly NetLibraryLog Instance = new();
    private readonly RateLimitedLog lines = new("networking library", level: LogLevel.Debug);

    /// <summary>Idempotent; every transport calls it before it opens a socket.</summary>
    public static void Install() => NetDebug.Logger = Instance;

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        string text;
        try
        {
            text = args is { Length: > 0 } ? string.Format(CultureInfo.InvariantCulture, str, args) : str;
        }
        catch (FormatException)
        {
            text = str;
        }
        lines.Write(level + " " + text);
    }
}
