/*
 * Turns the marketplace's asset reply into the creator's world tokens. GetWorldAssets asks each
 * asset for its token, the asset searches its traits for size and edition, and an asset that
 * yields null is left out of the list.
 */
using Quorvale.Contracts;
using Quorvale.Engine.Logging;

namespace Quorvale.SDK.DTO.OpenSea;

/// <summary>The outside marketplace's reply to the asset query.</summary>
public sealed class AssetRootObjectDTO
{
    public List<Asset>? assets { get; set; }

    public bool IsEmpty() => assets is null || assets.Count == 0;

    /// <summary>The world tokens among the assets, in order.</summary>
    public List<WorldAsset> GetWorldAssets() =>
        (assets ?? []).Select(a => a?.GetWorldAsset()).OfType<WorldAsset>().ToList();
}

public sealed class Asset
{
    public List<Trait>? traits { get; set; }

    /// <summary>The token's chain and size from its "WORLD SIZE" and "WORLD TYPE" traits; none when it is no world token.</summary>
    public WorldAsset? GetWorldAsset()
    {
        if (traits is null || traits.Count == 0)
        {
            return null;
        }
        // The first trait of a name wins and null entries are passed over. The size trait is
        // required, the type trait is not.
        var size = traits.FirstOrDefault(t => t?.trait_type == MarketplaceRoutes.WorldSizeTrait);
        var type = traits.FirstOrDefault(t => t?.trait_type == MarketplaceRoutes.WorldTypeTrait);
        if (size is null)
        {
            return null;
        }
        var name = size.value ?? string.Empty;
        var chain = BlockchainType.Ethereum;
        // FTX is tested first, so a value holding both texts counts as FTX. Either edition makes
        // the size "X" look up the member "X_FE".
        if (type is not null && type.IsValueContains(MarketplaceRoutes.FtxFoundersEdition))
        {
            name += "_FE";
            chain = BlockchainType.FTX;
        }
        else if (type is not null && type.IsValueContains(MarketplaceRoutes.FoundersEdition))
        {
            name += "_FE";
        }
        // TryParse also accepts numbers and comma lists, so the result must be a defined member or
        // come from digits alone: "77" passes even without a member, "-1" only with one.
        if (!Enum.TryParse<BaseWorldType>(name, false, out var worldType) || !(Enum.IsDefined(worldType) || name.All(char.IsDigit)))
        {
            Log.Error("Error : can`t convert trait type : [" + name + "]");
            return null;
        }
        return new WorldAsset { BlockchainType = chain, WorldType = worldType };
    }
}

public sealed class Trait
{
    public string? trait_type { get; set; }

    public string? value { get; set; }

    public bool IsValueContains(string text) => value is not null && value.Contains(text, StringComparison.Ordinal);
}
