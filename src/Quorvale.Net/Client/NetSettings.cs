using Newtonsoft.Json;
using Quorvale.Engine.Logging;

namespace Quorvale.Net;

/// <summary>
/// The multiplayer settings asset: where the room server is. The client sets protocol and region on the
/// loaded asset before it connects. The application installs one at start (it knows where it started the
/// server); otherwise it is read from <see cref="AssetPath"/> when that is set.
/// </summary>
public sealed class NetSettings
{
    /// <summary>The error logged when no settings asset can be loaded.</summary>
    public const string LoadFailedMessage =
        "Can't connect: Loading settings failed. ServerSettings asset must be in any 'Resources' folder as: PhotonServerSettings";

    // What the application installed, per engine loop: a test's or an earlier run's settings never reach the next loop.
    private sealed class Installed : Engine.EngineService
    {
        public NetSettings? Value;
    }

    private static NetSettings? LoopInstalled
    {
        get => Engine.EngineLoop.Current.Service<Installed>().Value;
        set => Engine.EngineLoop.Current.Service<Installed>().Value = value;
    }

    public string ServerAddress { get; set; } = "127.0.0.1";

    public int Port { get; set; } = Wire.Protocol.DefaultPort;

    /// <summary>The transport protocol number (0 UDP); only UDP is served.</summary>
    public byte Protocol { get; set; }

    public string FixedRegion { get; set; } = string.Empty;

    public bool StartInOfflineMode { get; set; }

    /// <summary>A JSON file read when nothing is installed.</summary>
    public static string? AssetPath { get; set; }

    public static void Install(NetSettings? settings) => LoopInstalled = settings;

    /// <summary>The installed asset, else the one in <see cref="AssetPath"/>; false when neither can be had.</summary>
    public static bool TryLoad(out NetSettings? settings)
    {
        settings = LoopInstalled;
        if (settings is not null)
        {
            return true;
        }
        var path = AssetPath;
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            return false;
        }
        try
        {
            settings = JsonConvert.DeserializeObject<NetSettings>(File.ReadAllText(path));
            if (settings is null || settings.Port is <= 0 or > 65535 || string.IsNullOrWhiteSpace(settings.ServerAddress))
            {
                Log.Error("The multiplayer settings file holds no usable server address and port.");
                settings = null;
                return false;
            }
            LoopInstalled = settings;
            return true;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error("The multiplayer settings file could not be read: " + ex.Message);
            settings = null;
            return false;
        }
    }
}
