/*
 * Checks the small helpers behind the upload tool, mostly as tables of input and expected output:
 * preference keys, size classes, readable sizes, the stored camera place, file hashes, marketplace
 * traits, request outcomes and service addresses. The rows concentrate on borders and bad input,
 * since callers rely on a fallback value there instead of an exception. No bundle is built and no
 * server is started; only the hash test touches the disk and only the address test needs the
 * engine.
 */
using Quorvale.SDK;
using Quorvale.SDK.Controllers;
using Quorvale.SDK.DTO.OpenSea;
using Quorvale.SDK.Helpers;
using Quorvale.SDK.Managers;

namespace Quorvale.Client.Tests.SDK;

public sealed class UploadHelpersTests
{
    private const long MB = 1_048_576;

    /// <summary>
    /// Key 4 lies outside the named keys and must give an empty string, not an exception.
    /// </summary>
    [Theory]
    [InlineData(0, "UploadedBundleType")]
    [InlineData(1, "UploadedBundleDTO")]
    [InlineData(2, "WorldPreviewCameraPos")]
    [InlineData(3, "AssetBundleHash")]
    [InlineData(4, "")]
    public void Preference_keys(int key, string text) => Assert.Equal(text, ((SDKPrefsKey)key).ToKey());

    /// <summary>
    /// A length is rounded up to the next class in MB, and each class includes its upper border: 75
    /// MB stays 75, one byte more becomes 125. Zero and negative lengths give 0. Above 750 MB the
    /// result is 1, which marks a world as too large and is not a size in MB.
    /// </summary>
    [Theory]
    [InlineData(-5, 0)]
    [InlineData(0, 0)]
    [InlineData(1, 75)]
    [InlineData(75 * MB, 75)]
    [InlineData(75 * MB + 1, 125)]
    [InlineData(125 * MB, 125)]
    [InlineData(200 * MB + 1, 300)]
    [InlineData(750 * MB, 750)]
    [InlineData(750 * MB + 1, 1)]
    public void Length_to_world_size_class(long bytes, int size) => Assert.Equal(size, WorldSizeTypeHelper.LengthToSize(bytes));

    /// <summary>
    /// Units step by 1024, so 1536 bytes are 1.5 KB. The last row is 1200 GB, which is 1.171875 TB
    /// and shows as 1.2.
    /// </summary>
    [Theory]
    [InlineData(512, 512.0, SizeSuffixType.Byte, "512.0 Byte")]
    [InlineData(1536, 1.5, SizeSuffixType.KB, "1.5 KB")]
    [InlineData(1_048_576, 1.0, SizeSuffixType.MB, "1.0 MB")]
    [InlineData(83_886_080, 80.0, SizeSuffixType.MB, "80.0 MB")]
    [InlineData(1_288_490_188_800, 1.2, SizeSuffixType.TB, "1.2 TB")]
    public void Human_readable_sizes(long bytes, double value, SizeSuffixType suffix, string text)
    {
        var size = SizeConverter.FormatSize(bytes);
        Assert.Equal(value, size.Value, 1);
        Assert.Equal(suffix, size.Suffix);
        Assert.Equal(text, size.ToString());
        // Converting back must give the exact byte count, so it cannot be worked out from the
        // rounded text: 1.2 TB would come out higher than the 1.171875 TB put in.
        Assert.Equal(bytes, (long)size);
        Assert.True(SizeConverterValue.IsAtLeast(size, bytes));
        // A missing size is never large enough, not even for a minimum of 0.
        Assert.False(SizeConverterValue.IsAtLeast(null, 0));
    }

    /// <summary>
    /// With fewer than three parts the whole place falls back to the origin. With enough parts,
    /// only the unreadable one becomes 0 and parts after the third are ignored, so "1|x|3|9" gives
    /// (1, 0, 3).
    /// </summary>
    [Theory]
    [InlineData("", 0f, 0f, 0f)]
    [InlineData("1|2", 0f, 0f, 0f)]
    [InlineData("1.5|-2|3.25", 1.5f, -2f, 3.25f)]
    [InlineData("1|x|3|9", 1f, 0f, 3f)]
    public void Stored_preview_camera_place(string text, float x, float y, float z) =>
        Assert.Equal(new System.Numerics.Vector3(x, y, z), UploadBundleUIController.ParseCameraPosition(text));

    [Fact]
    public void Hash_of_a_file_is_lower_case_md5_and_of_no_file_empty()
    {
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllText(path, "abc");
            Assert.Equal("900150983cd24fb0d6963f7d28e17f72", MD5Helper.GetFileHash(path));
        }
        finally
        {
            File.Delete(path);
        }
        // The file is deleted by now, so this covers a path that no longer exists; the next line
        // covers an empty path.
        Assert.Equal(string.Empty, MD5Helper.GetFileHash(path));
        Assert.Equal(string.Empty, MD5Helper.GetFileHash(""));
    }

    /// <summary>
    /// The size trait decides whether there is a world at all: without a known size the result is
    /// null, whatever the type says. The type trait only refines it, "FOUNDERS EDITION" choosing
    /// the FE size and "FTX" the chain. Without either, the item is a plain size on Ethereum.
    /// </summary>
    public static TheoryData<string, string?, string?, BlockchainType?, BaseWorldType?> Traits => new()
    {
        { "a founders' edition", "S", "FOUNDERS EDITION", BlockchainType.Ethereum, BaseWorldType.S_FE },
        { "an FTX founders' edition", "M", "FTX FOUNDERS EDITION", BlockchainType.FTX, BaseWorldType.M_FE },
        { "a plain one", "XL", "GENESIS EDITION", BlockchainType.Ethereum, BaseWorldType.XL },
        { "no type trait", "M", null, BlockchainType.Ethereum, BaseWorldType.M },
        { "no size trait", null, "FOUNDERS EDITION", null, null },
        { "an unknown size", "HUGE", null, null, null },
    };

    [Theory]
    [MemberData(nameof(Traits))]
    public void A_marketplace_item_is_read_from_its_traits(string name, string? size, string? type, BlockchainType? chain, BaseWorldType? world)
    {
        var traits = new List<Trait>();
        // A null column leaves the trait out of the list altogether, which differs from a trait
        // with an empty value.
        if (size is not null)
        {
            traits.Add(new Trait { trait_type = "WORLD SIZE", value = size });
        }
        if (type is not null)
        {
            traits.Add(new Trait { trait_type = "WORLD TYPE", value = type });
        }
        var asset = new Asset { traits = traits }.GetWorldAsset();
        // When no asset is found, both sides of each comparison are null, so the same line also
        // checks the rows that expect nothing.
        Assert.True(chain == asset?.BlockchainType && world == asset?.WorldType, name);
        Assert.Null(new Asset().GetWorldAsset());
        Assert.True(new AssetRootObjectDTO().IsEmpty());
    }

    /// <summary>
    /// On failure the body wins over the status line, because it carries the service's own reason.
    /// The status line is used when the body is empty, and with neither there is nothing to report,
    /// so the outcome is None.
    /// </summary>
    [Theory]
    [InlineData(false, "{}", "", RequestOutcome.Success, "{}")]
    [InlineData(true, "refused", "HTTP/1.1 400 Bad Request", RequestOutcome.Error, "refused")]
    [InlineData(true, "", "HTTP/1.1 500 Internal Server Error", RequestOutcome.Error, "HTTP/1.1 500 Internal Server Error")]
    [InlineData(true, "", "", RequestOutcome.None, "")]
    public void A_finished_request_calls_the_handler_its_reply_deserves(bool failed, string body, string error, RequestOutcome outcome, string text) =>
        Assert.Equal((outcome, text), NetworkManager.Classify(failed, body, error));

    [Theory]
    [InlineData("http://127.0.0.1:5000/", true)]
    [InlineData("http://localhost:5000/", true)]
    public void A_loopback_service_counts_as_reachable(string root, bool reachable)
    {
        Quorvale.Engine.EngineLoop.CreateHeadless();
        // Installing makes these settings the current ones, which the checks below read. Nothing
        // listens at the address: a loopback host counts as reachable without being contacted.
        UploadToolSettings.Install(UploadToolSettings.ForBackend(new Uri(root)));
        Assert.Equal(reachable, NetworkManager.IsInternetConnectionActive());
        Assert.Equal(root + "avatars/", UploadToolSettings.Current.UploadBaseUrl);
        Assert.Equal(root + "marketplace/api/v1/assets", UploadToolSettings.Current.MarketplaceAssetsUrl);
        Assert.Equal(root + "avatars/api/Solana/getSolanaWorldsTypeByUser", UploadToolSettings.Current.ServiceWorldTokensUrl);
    }
}
