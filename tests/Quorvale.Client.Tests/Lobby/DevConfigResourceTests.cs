/*
 * Checks how the development configuration asset is loaded, validated and replaced by the built-in
 * one. The constructor sets up a headless loop and local host roots, and the tests then call Load
 * or Validate and read the presets back. Validate both returns a verdict and corrects the asset in
 * place, so the table tests compare the two together. Dispose resets DevConfigResource after each
 * test.
 */
using LobbySettings = Quorvale.Arguments.LobbySettings;
using Quorvale.Dev;
using Quorvale.Engine;

namespace Quorvale.Client.Tests.Lobby;

public sealed class DevConfigResourceTests : IDisposable
{
    /// <summary>
    /// The trailing slash matters because paths are appended directly, as in Root + "parcels/api/".
    /// Being a constant, it can also be used in the InlineData rows.
    /// </summary>
    private const string Root = "http://127.0.0.1:9/";

    public DevConfigResourceTests()
    {
        // The roots live in this test's own loop.
        EngineLoop.CreateHeadless();
        // xUnit creates a new instance for each test case, so the roots are installed again for
        // every row. The tests only compare address texts and send nothing to them.
        LobbySettings.Install(l => l with
        {
            ParcelsHostRoot = Root,
            IdentityHostRoot = Root,
            AvatarBundleHostRoot = Root,
            MarketplaceRoot = Root + "marketplace",
            MultiplayerServerAddress = "127.0.0.1",
        });
    }

    public void Dispose() => DevConfigResource.Reset();

    [Fact]
    public void TheShippedAssetPointsAtTheHostRootsLikeTheBuiltInOne()
    {
        using var log = new LogCapture();
        var asset = DevConfigResource.Load();
        Assert.DoesNotContain(log.Messages, m => m.Contains("Development preset", StringComparison.Ordinal));
        var preset = asset.GetSelectedPreset()!;
        Assert.Equal(Root, preset.BaseUrl.Value);
        Assert.Equal(Root + "builder/api/", preset.BaseBuilderApiUrl.Value);
        Assert.Equal(Root + "blockchainAvatars/api/", preset.BlockchainAvatarsApiUrl.Value);
        Assert.Equal(Root + "marketplace/api/v1/", preset.OpenSeaUrl.Value);
        Assert.Equal("127.0.0.1", preset.MultiplayerHostAddress.Value);
        Assert.Equal("Quorvale_PUN_v1", asset.RoomOption!.RoomName);

        var shipped = asset.GetSelectedArguments();
        // The built-in configuration is made from the same installed roots, so the shipped asset
        // has to resolve to equal addresses and modes.
        var builtIn = DevConfigHelper.CreateRuntimeConfig().GetSelectedArguments();
        Assert.Equal(builtIn.API!.ParcelsBaseURL, shipped.API!.ParcelsBaseURL);
        Assert.Equal(builtIn.API.IdentityBaseURL, shipped.API.IdentityBaseURL);
        Assert.Equal(builtIn.SignType, shipped.SignType);
        Assert.Equal(builtIn.ModeType, shipped.ModeType);
    }

    [Theory]
    [InlineData("https://other.test/parcels/api/", "https://other.test/parcels/api/", true)]
    [InlineData("parcels/api/", Root + "parcels/api/", true)]
    [InlineData("ftp://127.0.0.1/parcels/", "", false)]
    [InlineData("file:///etc/passwd", "", false)]
    [InlineData("/parcels/api/", "", false)]
    [InlineData("", "", true)]
    public void PresetAddressesAreResolvedAndOnlyHttpIsKept(string value, string expected, bool valid)
    {
        var asset = OnePreset(p => p.BaseParcelApiUrl = new ArgumentsField(value));
        using var log = new LogCapture();
        Assert.Equal(valid, DevConfigResource.Validate(asset));
        Assert.Equal(expected, asset.LaunchPresets![0].BaseParcelApiUrl.Value);
        Assert.Equal(!valid, log.Contains("BaseParcelApiUrl is not an absolute http(s) address"));
    }

    /// <summary>
    /// 70000 lies above the highest port, 65535, and 0 is refused too. "+55" would pass an ordinary
    /// integer parse, so the row pins down that only digits are accepted. An empty port is valid.
    /// </summary>
    [Theory]
    [InlineData("5055", "5055", true)]
    [InlineData("", "", true)]
    [InlineData("70000", "", false)]
    [InlineData("0", "", false)]
    [InlineData("+55", "", false)]
    [InlineData("55a", "", false)]
    public void TheMultiplayerPortMustBeAPortNumber(string value, string expected, bool valid)
    {
        var asset = OnePreset(p => p.MultiplayerHostPort = new ArgumentsField(value));
        Assert.Equal(valid, DevConfigResource.Validate(asset));
        Assert.Equal(expected, asset.LaunchPresets![0].MultiplayerHostPort.Value);
    }

    /// <summary>
    /// With two presets the valid indexes are 0 and 1, so 5 becomes 1 and -3 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(5, 1)]
    [InlineData(-3, 0)]
    public void TheSelectionIsBroughtIntoRange(int selected, int expected)
    {
        var asset = new DevConfigAsset { LaunchPresets = [new(), new()], SelectedPreset = selected };
        DevConfigResource.Validate(asset);
        Assert.Equal(expected, asset.SelectedPreset);
        Assert.NotNull(asset.GetSelectedArguments());
    }

    /// <summary>
    /// The rows stand for JSON that is cut off, JSON that parses but yields no object, and, for the
    /// null argument, a file that is never written.
    /// </summary>
    [Theory]
    [InlineData("{\"LaunchPresets\": [")]
    [InlineData("null")]
    [InlineData(null)]
    public void AMissingOrBrokenAssetFallsBackToTheBuiltInOne(string? text)
    {
        var relative = Path.Combine("dev", "test-" + Guid.NewGuid().ToString("N") + ".json");
        var path = ContentFolder.PathOf(relative);
        if (text is not null)
        {
            File.WriteAllText(path, text);
        }
        try
        {
            using var log = new LogCapture();
            var asset = DevConfigResource.Load(relative);
            Assert.True(log.Contains("The development configuration asset could not be read; the built-in one is used."));
            Assert.Equal(Root + "parcels/api/", asset.GetSelectedArguments().API!.ParcelsBaseURL);
        }
        finally
        {
            // File.Delete does not throw when the file does not exist, so the row that wrote
            // nothing can pass through here as well.
            File.Delete(path);
        }
    }

    [Fact]
    public void AnAssetWithoutPresetsIsReported()
    {
        using var log = new LogCapture();
        Assert.False(DevConfigResource.Validate(new DevConfigAsset()));
        Assert.True(log.Contains("The development configuration has no presets."));
    }

    /// <summary>
    /// The asset holds the very preset that was edited, so corrections made by Validate can be read
    /// from LaunchPresets[0].
    /// </summary>
    private static DevConfigAsset OnePreset(Action<LaunchArgumentsPreset> edit)
    {
        var preset = new LaunchArgumentsPreset { Alias = "test" };
        edit(preset);
        return new DevConfigAsset { LaunchPresets = [preset] };
    }
}
