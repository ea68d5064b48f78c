/*
 * Models the launcher's settings as a tree, with service addresses under API and voice and
 * multiplayer options under VRConfig. Nested objects and strings start out non-null, so a new
 * AppConfig can be read at any depth.
 */
namespace Quorvale.Backend.Config;

// The launcher configuration file's shape. Member names are the file's keys; enumerations travel as numbers.
public sealed class AppConfig
{
    public APIConfig API { get; set; } = new();
    public ClientVRConfig VRConfig { get; set; } = new();
}

public sealed class APIConfig
{
    public string IdentityBaseURL { get; set; } = "";
    public string ParcelsBaseURL { get; set; } = "";
    public string BundlesBaseURL { get; set; } = "";
    public string OpenSeaAPI { get; set; } = "";
    public string BlockchainAvatarsAPI { get; set; } = "";
    public string IdentityAPI { get; set; } = "";
    public string ParcelsAPI { get; set; } = "";
    public string BundlesAPI { get; set; } = "";
    public string BuilderAPI { get; set; } = "";
}

public sealed class ClientVRConfig
{
    public VoiceConfig VoiceOptions { get; set; } = new();
    public PUNConfig PUNOptions { get; set; } = new();
}

/// <summary>
/// A new instance uses region "eu" over Udp, because an unset Protocol byte is 0.
/// </summary>
public sealed class PUNConfig
{
    public RoomConfig RoomOptions { get; set; } = new();
    public string Region { get; set; } = "eu";
    /// <summary>Udp 0, Tcp 1, WebSocket 4, WebSocketSecure 5.</summary>
    public byte Protocol { get; set; }
}

public sealed class RoomConfig
{
    public string RoomName { get; set; } = "";
    public string GameVersion { get; set; } = "2.0";
    public bool IsVisible { get; set; } = true;
    public int MaxPlayers { get; set; } = 100;
}

/// <summary>
/// Units differ between members: with the defaults, an update interval of 50 ms spans two and a
/// half 20 ms frames, and each frame holds 960 samples at 48000 Hz.
/// </summary>
public sealed class VoiceConfig
{
    public int VoiceBitrate { get; set; } = 85000;
    /// <summary>Milliseconds.</summary>
    public int UpdateInterval { get; set; } = 50;
    /// <summary>Microseconds (20000 = 20 ms frames).</summary>
    public int FrameDuration { get; set; } = 20000;
    /// <summary>Hertz.</summary>
    public int SamplingRate { get; set; } = 48000;
    /// <summary>
    /// The default soft maximum equals the hard one, so raising MaxDelaySoft alone puts it above
    /// MaxDelayHard.
    /// </summary>
    public int MinDelaySoft { get; set; } = 200;
    public int MaxDelaySoft { get; set; } = 400;
    public int MaxDelayHard { get; set; } = 400;
}
