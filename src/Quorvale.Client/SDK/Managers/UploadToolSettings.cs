using Quorvale.Contracts;

namespace Quorvale.SDK.Managers;

/// <summary>
/// Where the creator upload tool sends its requests, set once per engine loop by the program that opens the tool.
/// </summary>
public sealed class UploadToolSettings
{
    /// <summary>The maker's bundle service, ending in "avatars/": "api/Bundle" and "api/Bundle/UploadAssetBundleWorld" go below it.</summary>
    public string UploadBaseUrl { get; init; } = string.Empty;

    /// <summary>The outside marketplace's root; its asset query is "api/v1/assets" below it.</summary>
    public string MarketplaceUrl { get; init; } = string.Empty;

    /// <summary>The world-token collection's contract address on the marketplace.</summary>
    public string WorldTokenContract { get; init; } = MarketplaceRoutes.DefaultWorldTokenContract;

    /// <summary>The marketplace API key (32 lower-case hexadecimal digits).</summary>
    public string MarketplaceApiKey { get; init; } = MarketplaceRoutes.DefaultApiKey;

    /// <summary>Host root of the maker's token service ("avatars/api/Solana/getSolanaWorldsTypeByUser" below it).</summary>
    public string TokenServiceUrl { get; init; } = string.Empty;

    /// <summary>Whether the network counts as reachable; null asks the platform (a loopback service always counts).</summary>
    public Func<bool>? Reachability { get; init; }

    public string MarketplaceAssetsUrl => MarketplaceUrl + MarketplaceRoutes.Assets;

    public string ServiceWorldTokensUrl => TokenServiceUrl + Routes.Bundles + BundleRoutes.ServiceWorldTokens;

    private sealed class Installed : Engine.EngineService
    {
        public UploadToolSettings Value = new();
    }

    public static UploadToolSettings Current => Engine.EngineLoop.Current.Service<Installed>().Value;

    public static void Install(UploadToolSettings settings) =>
        Engine.EngineLoop.Current.Service<Installed>().Value = settings ?? throw new ArgumentNullException(nameof(settings));

    /// <summary>The settings for a backend at its host root (ends in "/"), which serves the bundle service, the token service and the marketplace.</summary>
    public static UploadToolSettings ForBackend(Uri hostRoot)
    {
        var root = hostRoot.ToString();
        return new UploadToolSettings
        {
            UploadBaseUrl = root + Routes.Bundles[..Routes.Bundles.IndexOf('/')] + "/",
            MarketplaceUrl = root + Routes.MarketplaceRoot,
            TokenServiceUrl = root,
        };
    }
}
