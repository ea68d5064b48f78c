/*
 * Checks that installed settings belong to one engine loop and that a bundle configuration guards
 * its salt. Settings are changed by passing a function that returns an altered copy of the record,
 * and creating a new loop brings the defaults back.
 */
using Quorvale.Arguments;
using Quorvale.BundleSystem;
using Quorvale.Common;
using Quorvale.Engine;

namespace Quorvale.Client.Tests.Common;

public sealed class ClientConfigurationTests
{
    [Fact]
    public void What_one_loop_installs_is_gone_in_the_next()
    {
        EngineLoop.CreateHeadless();
        LobbySettings.Install(l => l with { LauncherFtpHost = "files.test", RequestTimeoutSeconds = 0.5 });
        BundleSystemSettings.Install(b => b with { MaxArchiveEntries = 3, BundlesApi = "http://h/avatars/api/" });
        Assert.Equal(("files.test", 0.5), (LobbySettings.LauncherFtpHost, LobbySettings.RequestTimeoutSeconds));
        Assert.Equal((3, "http://h/avatars/api/"), (BundleSystemSettings.MaxArchiveEntries, BundleSystemSettings.BundlesApi));

        EngineLoop.CreateHeadless();

        // Same compares references: the new loop uses the shared default object itself, not an
        // equal copy.
        Assert.Same(ClientConfiguration.Default, ClientConfiguration.Current);
        Assert.Equal((string.Empty, 21, 10.0), (LobbySettings.LauncherFtpHost, LobbySettings.LauncherFtpPort, LobbySettings.RequestTimeoutSeconds));
        Assert.Equal(4096, BundleSystemSettings.MaxArchiveEntries);
    }

    /// <summary>
    /// Covers an empty salt and the lengths on either side of 16, so a check for only a minimum or
    /// only a maximum would fail.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(15)]
    [InlineData(17)]
    public void A_bundle_salt_must_be_sixteen_bytes(int length)
    {
        Assert.Throws<ArgumentException>(() => new BundleSystemConfiguration { Salt = new byte[length] });
    }

    [Fact]
    public void A_salt_is_copied_so_the_caller_cannot_change_it_later()
    {
        var salt = Enumerable.Range(0, 16).Select(i => (byte)i).ToArray();
        var configuration = new BundleSystemConfiguration { Salt = salt };
        // Alters the caller's array after construction; the configuration must still read 0 at
        // that index.
        salt[0] = 99;
        Assert.Equal(0, configuration.Salt[0]);
    }
}
