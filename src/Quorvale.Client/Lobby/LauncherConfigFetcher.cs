using System.Net;
using System.Text;
using Quorvale.Contracts;

namespace Quorvale.Arguments;

/// <summary>Reads the launcher configuration file from the anonymous FTP host.</summary>
public static class LauncherConfigFetcher
{
    public const string ConfigPath = Routes.LauncherConfigPath;

    /// <summary>The whole file as text; throws on any failure (refused, missing, timeout).</summary>
    public static string Fetch(string host, int port, int timeoutMs) => Fetch(host, port, timeoutMs, ConfigPath);

    internal static string Fetch(string host, int port, int timeoutMs, string path)
    {
        if (string.IsNullOrWhiteSpace(host))
        {
            throw new InvalidOperationException("No launcher configuration host is set.");
        }
        if (port is <= 0 or > 65535)
        {
            throw new InvalidOperationException("The launcher configuration port is out of range.");
        }
        var uri = new UriBuilder(Uri.UriSchemeFtp, host, port, path).Uri;
#pragma warning disable SYSLIB0014 // The FTP client of the platform is all this needs.
        var request = (FtpWebRequest)WebRequest.Create(uri);
#pragma warning restore SYSLIB0014
        request.Method = WebRequestMethods.Ftp.DownloadFile;
        request.Credentials = new NetworkCredential("anonymous", string.Empty);
        request.UseBinary = true;
        request.UsePassive = true;
        request.Proxy = null;
        request.Timeout = timeoutMs;
        request.ReadWriteTimeout = timeoutMs;
        request.KeepAlive = false;
        using var response = (FtpWebResponse)request.GetResponse();
        using var stream = response.GetResponseStream();
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    /// <summary>Help shown with an FTP failure.</summary>
    public const string HelpLink = "Check that the launcher configuration host and port are set and reachable.";
}
