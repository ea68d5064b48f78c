namespace Quorvale.Backend;

/// <summary>Path prefixes of the services on the backend's host root (each ends in "/").</summary>
public static class Routes
{
    public const string Identity = "Identity/api/";
    /// <summary>The build's own identity root used for achievements and the development login.</summary>
    public const string Achievements = "achievements/api/";
    public const string Parcels = "parcels/api/";
    public const string Builder = "builder/api/";
    public const string Bundles = "avatars/api/";
    public const string BlockchainAvatars = "blockchainAvatars/api/";
    /// <summary>Named in the launcher configuration for the outside marketplace; not served here.</summary>
    public const string Marketplace = "marketplace/api/v1/";
    public const string TokenCheck = "internal/token-check";
    public const string LauncherConfigPath = "/QuorvaleClient/LauncherConfig_1.json";
}
