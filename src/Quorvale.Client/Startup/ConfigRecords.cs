namespace Quorvale.Startup;

/// <summary>Backend endpoints: three service roots and the path prefixes appended to them.</summary>
public class APIConfig
{
    public string IdentityBaseURL = string.Empty;
    public string ParcelsBaseURL = string.Empty;
    public string BundlesBaseURL = string.Empty;
    public string OpenSeaAPI = string.Empty;
    public string BlockchainAvatarsAPI = string.Empty;
    public string IdentityAPI = string.Empty;
    public string ParcelsAPI = string.Empty;
    public string BundlesAPI = string.Empty;
    public string BuilderAPI = string.Empty;

    public string GetIdentityAPI() => IdentityBaseURL + IdentityAPI;

    public string GetParcelsAPI() => ParcelsBaseURL + ParcelsAPI;

    public string GetBundlesAPI() => BundlesBaseURL + BundlesAPI;

    /// <summary>The builder service shares the parcels root.</summary>
    public string GetBuilderAPI() => ParcelsBaseURL + BuilderAPI;

    /// <summary>The blockchain-avatars service shares the bundles root.</summary>
    public string GetBlockchainAvatarsAPI() => BundlesBaseURL + BlockchainAvatarsAPI;

    /// <summary>
    /// True when all nine fields are filled and the four roots are absolute http(s) addresses:
    /// the configuration decides where passwords and tokens are sent, so anything else is refused.
    /// </summary>
    public bool Validate()
    {
        string[] fields =
        [
            IdentityBaseURL, ParcelsBaseURL, BundlesBaseURL, OpenSeaAPI, BlockchainAvatarsAPI,
            IdentityAPI, ParcelsAPI, BundlesAPI, BuilderAPI,
        ];
        if (fields.Any(string.IsNullOrEmpty))
        {
            return false;
        }
        return IsHttpRoot(IdentityBaseURL) && IsHttpRoot(ParcelsBaseURL) && IsHttpRoot(BundlesBaseURL) && IsHttpRoot(OpenSeaAPI);
    }

    private static bool IsHttpRoot(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}

/// <summary>The whole launcher configuration file.</summary>
public class AppConfig
{
    public APIConfig? API;
    public ClientVRConfig? VRConfig;
}

public class ClientVRConfig
{
    public VoiceConfig? VoiceOptions;
    public PUNConfig? PUNOptions;

    public ClientVRConfig()
    {
    }

    public ClientVRConfig(VoiceConfig? voice, PUNConfig? multiplayer)
    {
        VoiceOptions = voice;
        PUNOptions = multiplayer;
    }

    public ClientVRConfig GetDefault() => new(new VoiceConfig().GetDefault(), new PUNConfig().GetDefault());
}

public enum ConnectionProtocolType : byte
{
    Udp = 0,
    Tcp = 1,
    WebSocket = 4,
    WebSocketSecure = 5,
}

/// <summary>Multiplayer service options: the room, the region and the transport protocol.</summary>
public class PUNConfig
{
    public RoomConfig? RoomOptions;
    public string Region = string.Empty;
    public ConnectionProtocolType Protocol;

    public PUNConfig()
    {
    }

    public PUNConfig(RoomConfig? room, string region, ConnectionProtocolType protocol)
    {
        RoomOptions = room;
        Region = region;
        Protocol = protocol;
    }

    public PUNConfig GetDefault() => new(new RoomConfig().GetDefault(), "eu", ConnectionProtocolType.Udp);
}

public class RoomConfig
{
    public const string RoomNameMissing = "Can`t connect to Room : RoomName is null!";
    public const string GameVersionMissing = "Can`t connect to Room : GameVersion is null!";
    public const string TooFewPlayers = "Can`t connect to Room : MaxPlayers <= 9!";

    public string RoomName = string.Empty;
    public string GameVersion = string.Empty;
    public bool IsVisible;
    public int MaxPlayers;

    public RoomConfig()
    {
    }

    public RoomConfig(string name, string version, bool visible, int maxPlayers)
    {
        RoomName = name;
        GameVersion = version;
        IsVisible = visible;
        MaxPlayers = maxPlayers;
    }

    public RoomConfig GetDefault() => new(string.Empty, "2.0", true, 100);

    /// <summary>Every check runs; the message of the last failing one is reported.</summary>
    public (bool IsValid, string Message) Validate()
    {
        var result = (IsValid: true, Message: string.Empty);
        if (string.IsNullOrEmpty(RoomName))
        {
            result = (false, RoomNameMissing);
        }
        if (string.IsNullOrEmpty(GameVersion))
        {
            result = (false, GameVersionMissing);
        }
        if (MaxPlayers <= 9)
        {
            result = (false, TooFewPlayers);
        }
        return result;
    }
}

/// <summary>Frame length of a voice packet, in microseconds.</summary>
public enum FrameDurationType
{
    Frame2dot5ms = 2500,
    Frame5ms = 5000,
    Frame10ms = 10000,
    Frame20ms = 20000,
    Frame40ms = 40000,
    Frame60ms = 60000,
}

/// <summary>Voice sampling rate, in hertz.</summary>
public enum SamplingRateType
{
    Sampling08000 = 8000,
    Sampling12000 = 12000,
    Sampling16000 = 16000,
    Sampling24000 = 24000,
    Sampling48000 = 48000,
}

public class VoiceConfig
{
    /// <summary>Bits per second.</summary>
    public int VoiceBitrate;

    /// <summary>Milliseconds.</summary>
    public int UpdateInterval;

    /// <summary>A <see cref="FrameDurationType"/> value.</summary>
    public int FrameDuration;

    /// <summary>A <see cref="SamplingRateType"/> value.</summary>
    public int SamplingRate;

    /// <summary>Jitter-buffer delays, milliseconds.</summary>
    public int MinDelaySoft;
    public int MaxDelaySoft;
    public int MaxDelayHard;

    public VoiceConfig()
    {
    }

    public VoiceConfig(int voiceBitrate, int updateInterval, int frameDuration, int samplingRate, int minDelaySoft, int maxDelaySoft, int maxDelayHard)
    {
        VoiceBitrate = voiceBitrate;
        UpdateInterval = updateInterval;
        FrameDuration = frameDuration;
        SamplingRate = samplingRate;
        MinDelaySoft = minDelaySoft;
        MaxDelaySoft = maxDelaySoft;
        MaxDelayHard = maxDelayHard;
    }

    public VoiceConfig GetDefault() =>
        new(85000, 50, (int)FrameDurationType.Frame20ms, (int)SamplingRateType.Sampling48000, 200, 400, 400);
}

public enum SignInType
{
    NONE = 0,
    QUORVALE_USER = 1,
    QUORVALE_GUEST = 2,
    STEAM_USER = 3,
}

public enum LaunchModeType
{
    MODE_VR = 2,
    MODE_2D = 4,
}

/// <summary>What a run is started with: sign-in kind, launch mode, user, achievements and endpoints.</summary>
public class ArgumentsObject
{
    public SignInType SignType;
    public LaunchModeType ModeType = LaunchModeType.MODE_VR;
    public QuorvaleUserDTO? UserDTO;
    public AchievementsDTO? UserAchievements;

    public APIConfig? API { get; set; }
}

/// <summary>The run's arguments object: the common arguments plus the multiplayer and voice configuration.</summary>
public class VRClientArgumentObjects : ArgumentsObject
{
    public ClientVRConfig? VRConfig;
}
