namespace Quorvale.Contracts;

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
    public const string Marketplace = MarketplaceRoot + MarketplaceApi;
    /// <summary>The outside marketplace's API below its own root.</summary>
    public const string MarketplaceApi = "api/v1/";
    /// <summary>The outside marketplace's root on the backend's host (its API is <see cref="MarketplaceApi"/> below it).</summary>
    public const string MarketplaceRoot = "marketplace/";
    /// <summary>Asked by the room's authority on the host root: who holds this token.</summary>
    public const string TokenCheck = "internal/token-check";
    /// <summary>The launcher configuration's path on the anonymous FTP host.</summary>
    public const string LauncherConfigPath = "/QuorvaleClient/LauncherConfig_1.json";
}

/// <summary>Request headers the backend reads.</summary>
public static class BackendHeaders
{
    /// <summary>Carries the login token as its bare value, no scheme.</summary>
    public const string Authorization = "Authorization";
}

/// <summary>Endpoints below an identity root (<see cref="Routes.Identity"/>, <see cref="Routes.Achievements"/>).</summary>
public static class IdentityRoutes
{
    public const string Login = "Account/login";
    /// <summary>GET with "?userId=": the user record; POST below the parcels root: account creation.</summary>
    public const string Account = "Account";
    public const string SetModelAvatarUrl = "Account/SetModelAvatarUrl";
    public const string SetLastPosition = "Account/SetLastPositionInVR";
    public const string UserAchievements = "Account/GetUserAchievementDTO";
    public const string UserView = "GetUserVrDTO";
    /// <summary>Profile pictures and other images: "Download/" + path.</summary>
    public const string Download = "Download/";
}

/// <summary>Endpoints below the bundles root (<see cref="Routes.Bundles"/>) and the blockchain-avatars root.</summary>
public static class BundleRoutes
{
    /// <summary>"Bundle/one/" + id: the caller's own record.</summary>
    public const string One = "Bundle/one/";
    /// <summary>With "?userId=&amp;type=&amp;id=": a record of any owner.</summary>
    public const string ById = "Bundle/byId";
    /// <summary>"Bundle/file/" + id: the encrypted file.</summary>
    public const string File = "Bundle/file/";
    public const string ListByContentType = "Bundle/GetBundleInfoListByContentType";
    public const string Upload = "Bundle";
    public const string UploadWorld = "Bundle/UploadAssetBundleWorld";
    /// <summary>The caller's world tokens on the chains the maker's service follows: chain name to size texts.</summary>
    public const string ServiceWorldTokens = "Solana/getSolanaWorldsTypeByUser";
    /// <summary>Below <see cref="Routes.BlockchainAvatars"/>.</summary>
    public const string BlockchainAvatarList = "Avatars/getAvatarsWithSolanaAsync";
    /// <summary>Preview pictures on the host root: "assetBundles/" + id + ".png".</summary>
    public const string Previews = "assetBundles/";
    /// <summary>World 360° previews on the host root: "worlds360/" + id + ".png".</summary>
    public const string Previews360 = "worlds360/";
}

/// <summary>The outside marketplace's asset query: below <see cref="Routes.MarketplaceRoot"/>.</summary>
public static class MarketplaceRoutes
{
    public const string Assets = Routes.MarketplaceApi + "assets";
    public const string ApiKeyHeader = "X-API-KEY";
    /// <summary>The local stand-in's key and world-token collection; both are settings on either side.</summary>
    public const string DefaultApiKey = "6d61726b6574706c6163652d6b657930";
    public const string DefaultWorldTokenContract = "0x77071d000000000000000000000000000000c0de";
    /// <summary>Trait names of a world token.</summary>
    public const string WorldSizeTrait = "WORLD SIZE";
    public const string WorldTypeTrait = "WORLD TYPE";
    public const string FoundersEdition = "FOUNDERS EDITION";
    public const string FtxFoundersEdition = "FTX FOUNDERS EDITION";
}
