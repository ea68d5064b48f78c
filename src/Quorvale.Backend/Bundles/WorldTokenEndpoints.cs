/*
 * Serves two GET routes that list world tokens and decides whether a world upload fits a token its
 * owner holds. Everything is read from the holders in BackendOptions. The first route finds tokens
 * by the caller's user name and replies with Solana sizes in megabytes; the second finds them by
 * wallet and replies with traits for Ethereum and FTX. CheckWorldUpload uses the same name lookup
 * and megabyte figures as the first route, so the two agree on sizes.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Quorvale.Backend.Data;
using Quorvale.SDK;

namespace Quorvale.Backend.Bundles;

/// <summary>
/// World tokens as two outside services report them: the maker's token service (the caller's Solana tokens, by login)
/// and the outside marketplace (Ethereum and FTX tokens of a wallet, as traits, behind an API key).
/// </summary>
internal static class WorldTokenEndpoints
{
    /// <summary>
    /// Serves both as the page size when no limit is given and as the largest limit accepted.
    /// </summary>
    public const int MaxAssetsPerPage = 50;

    public static void Map(IEndpointRouteBuilder app, BackendContext ctx)
    {
        app.MapGet("/" + Routes.Bundles + BundleRoutes.ServiceWorldTokens, (HttpContext http) =>
        {
            var caller = ctx.Authenticate(http.Request);
            if (caller is null)
                return BackendContext.Unauthorized();
            // A chain gets a key only with its first token, so a caller without Solana tokens
            // receives an empty object.
            var reply = new Dictionary<string, List<string>>();
            foreach (var token in WorldTokens.Of(ctx.Options, caller.UserName).Where(t => t.Chain == BlockchainType.Solana))
            {
                // The assignment yields the new list, so the Add below works on the stored list in
                // both cases.
                var list = reply.TryGetValue(token.Chain.ToString(), out var found) ? found : reply[token.Chain.ToString()] = [];
                list.Add(WorldTokens.Megabytes(token).ToString(CultureInfo.InvariantCulture));
            }
            return Json.Reply(reply);
        });

        app.MapGet("/" + Routes.MarketplaceRoot + MarketplaceRoutes.Assets, (HttpContext http, string? owner,
            string? asset_contract_address, string? order_direction, string? offset, string? limit) =>
        {
            // The header must occur exactly once; a missing or repeated one is answered as
            // unauthorized.
            var key = http.Request.Headers[MarketplaceRoutes.ApiKeyHeader];
            if (key.Count != 1 || !CryptographicEquals(key[0] ?? "", ctx.Options.MarketplaceApiKey))
                return BackendContext.Unauthorized();
            if (string.IsNullOrEmpty(owner) || string.IsNullOrEmpty(asset_contract_address))
                return ctx.BadRequest(http, "owner and asset_contract_address are required");
            // The defaults survive when a parameter is absent, because TryParse is then not
            // called. NumberStyles.None takes digits only, so "-1" and " 5" are refused and skip
            // cannot be negative. An offset of 50 with a limit of 50 gives the second page.
            var skip = 0;
            var take = MaxAssetsPerPage;
            if ((offset is not null && !int.TryParse(offset, NumberStyles.None, CultureInfo.InvariantCulture, out skip))
                || (limit is not null && (!int.TryParse(limit, NumberStyles.None, CultureInfo.InvariantCulture, out take) || take is < 1 or > MaxAssetsPerPage)))
                return ctx.BadRequest(http, "offset and limit must be whole numbers, limit 1 to 50");
            if (order_direction is not (null or "asc" or "desc"))
                return ctx.BadRequest(http, "order_direction is asc or desc");

            // An unknown contract leaves this empty, so the reply is an empty list and not an
            // error.
            IEnumerable<WorldToken> tokens = [];
            if (string.Equals(asset_contract_address, ctx.Options.WorldTokenContract, StringComparison.OrdinalIgnoreCase))
            {
                // Addresses match in any letter case, as Ethereum addresses are often written in
                // mixed case. Solana tokens of the same holder are dropped.
                tokens = ctx.Options.WorldTokenHolders
                    .Where(h => h.Wallet.Length > 0 && string.Equals(h.Wallet, owner, StringComparison.OrdinalIgnoreCase))
                    .SelectMany(h => h.Tokens)
                    .Where(t => t.Chain is BlockchainType.Ethereum or BlockchainType.FTX);
            }
            // Configured order counts as ascending, and a missing direction means descending.
            // Reversing must come before paging: tokens A, B, C with a limit of 2 give C and B.
            if (order_direction != "asc")
                tokens = tokens.Reverse();
            // The size trait loses its "_FE" ending, since the type trait carries the edition.
            var assets = tokens.Skip(skip).Take(take).Select(t => new
            {
                traits = new[]
                {
                    new { trait_type = MarketplaceRoutes.WorldSizeTrait, value = t.Size.ToString().Replace("_FE", "", StringComparison.Ordinal) },
                    new { trait_type = MarketplaceRoutes.WorldTypeTrait, value = WorldTokens.TypeTrait(t) },
                },
            }).ToList();
            return Json.Reply(new { assets });
        });
    }

    /// <summary>
    /// The comparison time does not depend on where two keys of equal length first differ; keys of
    /// different byte length are unequal.
    /// </summary>
    private static bool CryptographicEquals(string a, string b) =>
        System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(
            System.Text.Encoding.UTF8.GetBytes(a), System.Text.Encoding.UTF8.GetBytes(b));
}

/// <summary>The size rules of world tokens, shared by the token replies and the world upload check.</summary>
internal static class WorldTokens
{
    public const long BytesPerMegabyte = 1_048_576;

    /// <summary>
    /// The name must match exactly, including case. Several holder entries with one name are
    /// joined, and an unknown name gives an empty list.
    /// </summary>
    public static IReadOnlyList<WorldToken> Of(BackendOptions options, string userName) =>
        options.WorldTokenHolders.Where(h => h.UserName == userName).SelectMany(h => h.Tokens).ToList();

    public static int Megabytes(WorldToken token) => WorldTokenSizes.Megabytes(token.Chain, token.Size);

    /// <summary>
    /// The ending is tested first, so a token without "_FE" is a genesis edition on any chain, FTX
    /// included.
    /// </summary>
    public static string TypeTrait(WorldToken token) =>
        !token.Size.ToString().EndsWith("_FE", StringComparison.Ordinal) ? "GENESIS EDITION"
        : token.Chain == BlockchainType.FTX ? MarketplaceRoutes.FtxFoundersEdition
        : MarketplaceRoutes.FoundersEdition;

    /// <summary>
    /// Why the caller may not upload a world of this length with this record's data, or null. The data names the
    /// chosen token's size in megabytes and its chain; the caller must hold such a token and the file must fit it.
    /// </summary>
    public static string? CheckWorldUpload(BackendOptions options, UserRow caller, string data, long fileLength)
    {
        int worldSize, chain;
        try
        {
            // Empty data is read as an empty object, so it gets the message about missing fields
            // instead of the JSON error.
            using var doc = JsonDocument.Parse(string.IsNullOrEmpty(data) ? "{}" : data);
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || Json.GetInt32(doc.RootElement, "WorldSize") is not { } size || Json.GetInt32(doc.RootElement, "BlockchainType") is not { } type)
                return "a world's Data must give WorldSize and BlockchainType";
            worldSize = size;
            chain = type;
        }
        catch (JsonException)
        {
            return "Data is not JSON text";
        }
        if (!Enum.IsDefined((BlockchainType)chain) || worldSize <= 0)
            return "the world names no token";
        // Size and chain must match on one and the same token; a larger token does not cover a
        // smaller named size.
        var held = Of(options, caller.UserName).Any(t => (int)t.Chain == chain && Megabytes(t) == worldSize);
        if (!held)
            return "the caller holds no world token of that size on that chain";
        // The constant is a long, so the product is computed in 64 bits: 4096 megabytes give
        // 4,294,967,296 without overflow. A file of exactly the limit passes.
        return fileLength > worldSize * BytesPerMegabyte ? "the world is larger than its token allows" : null;
    }
}
