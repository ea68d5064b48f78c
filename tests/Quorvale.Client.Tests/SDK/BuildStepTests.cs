/*
 * Runs the bundle tool's build command in-process against a backend started for the test, then
 * checks the files, preferences and login it leaves in the creator's folder. xUnit makes a new
 * instance for each case, so each case has its own two temporary folders and its own host.
 * InitializeAsync starts that host before the test body and DisposeAsync stops it and removes the
 * folders. Build runs the command and then points the static DataFolders and Preferences at the
 * creator's folder, so the paths and preferences asserted afterwards are read from there.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Newtonsoft.Json.Linq;
using Quorvale.Backend;
using Quorvale.BundleSystem;
using Quorvale.BundleSystem.BFile;
using Quorvale.Engine;
using Quorvale.SDK.Controllers;
using Quorvale.SDK.Helpers;

namespace Quorvale.Client.Tests.SDK;

/// <summary>The bundle tool's build command against the real backend: what it leaves for the upload tool.</summary>
public sealed class BuildStepTests : IAsyncLifetime
{
    private readonly string backendDir = Path.Combine(Path.GetTempPath(), "quorvale-build-backend-" + Guid.NewGuid().ToString("N"));
    private readonly string creatorDir = Path.Combine(Path.GetTempPath(), "quorvale-build-creator-" + Guid.NewGuid().ToString("N"));
    private BackendHost host = null!;

    public async Task InitializeAsync() => host = await BackendHost.StartAsync(new BackendOptions
    {
        DataDir = backendDir, PasswordHashIterations = 1000, BundleSalt = BundleSystemSettings.Salt, LoggerFactory = NullLoggerFactory.Instance,
    });

    public async Task DisposeAsync()
    {
        // The host stops first because its data folder is deleted below. The static folder setting
        // is then cleared, so no later test reads preferences through a folder that is gone.
        await host.DisposeAsync();
        DataFolders.Configure(null);
        Preferences.Reload();
        foreach (var dir in new[] { backendDir, creatorDir })
        {
            // Directory.Delete throws on a missing folder, and a case may end before one of the
            // two was created.
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, true);
            }
        }
    }

    private (int Code, string Out, string Err) Build(string kind, string password = "quorvale1")
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = Quorvale.BundleTool.Program.Run(["build", "--backend", host.HttpBaseUri.ToString(), "--login", "demo1", "--password", password,
            "--kind", kind, "--data-dir", creatorDir], output, error);
        // Reload has to follow Configure, since preferences are looked up in the folder configured
        // at that moment.
        DataFolders.Configure(creatorDir);
        Preferences.Reload();
        return (code, output.ToString(), error.ToString());
    }

    [Theory]
    [InlineData("avatar", 2, "0|0|0")]
    [InlineData("world", 16, "0|1.7|-6")]
    public async Task Build_leaves_the_bundle_its_four_preferences_and_the_creators_identity(string kind, int type, string cameraPosition)
    {
        var (code, output, error) = Build(kind);
        // The tool's error text serves as the assertion message, so a failed build shows its own
        // reason.
        Assert.True(code == 0, error);

        Assert.Equal(Path.Combine(creatorDir, "Resources", "AssetBundles.quorvale"), BuildAndUploadHelper.PathToBundle);
        Assert.True(File.Exists(BuildAndUploadHelper.PathToBundleZip));
        Assert.Equal(type, Preferences.GetInt("UploadedBundleType"));
        Assert.Equal(cameraPosition, Preferences.GetString("WorldPreviewCameraPos"));
        var hash = Preferences.GetString("AssetBundleHash");
        Assert.Matches("^[0-9a-f]{32}$", hash);
        // The stored hash must match the encrypted bundle, not the zip: the upload form refuses a
        // file whose hash differs.
        Assert.Equal(MD5Helper.GetFileHash(BuildAndUploadHelper.PathToBundle), hash);
        Assert.Contains(hash, output);
        var record = JObject.Parse(Preferences.GetString("UploadedBundleDTO"));
        Assert.Equal(type, record.Value<int>("ContentType"));
        Assert.Equal(kind == "avatar" ? "FEMALE" : "", record.Value<string>("Gender"));
        Assert.Equal(kind == "world" ? """{"WorldSize":0,"Length":0,"BlockchainType":0}""" : "", record.Value<string>("Data"));

        var user = DataController.User;
        Assert.Equal("demo1", user.NickName);
        Assert.Equal("0x5eed00000000000000000000000000000000d301", user.OpenSeaWallet);
        Assert.False(string.IsNullOrEmpty(user.Token));
        Assert.DoesNotContain(user.Token, output);
        if (!OperatingSystem.IsWindows())
        {
            // The store holds the login token, so only its owner may read or write it (mode 600).
            // The check is skipped on Windows, where file modes are not supported.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(creatorDir, DataController.StoreFileName)));
        }

        // Encrypted for the creator who logged in: it opens with that account's id and the bundle's type.
        using var http = new HttpClient();
        // A separate login fetches the account id, because the bundle's password is derived from
        // that id and the bundle type.
        using var reply = await http.PostAsync(new Uri(host.IdentityRoot, "Account/login"), new StringContent("""{"Login":"demo1","Password":"quorvale1"}"""));
        var login = JObject.Parse(await reply.Content.ReadAsStringAsync());
        using var cipher = new AESCryptoTransform(BundleKey.Password(login.Value<string>("Id")!, type), BundleSystemSettings.Salt);
        var plain = cipher.Decrypt(File.ReadAllBytes(BuildAndUploadHelper.PathToBundle));
        // The decrypted data may run on past the zip's end, so only its first bytes, as many as
        // the zip has, are compared.
        Assert.Equal(File.ReadAllBytes(BuildAndUploadHelper.PathToBundleZip), plain.AsSpan(0, (int)new FileInfo(BuildAndUploadHelper.PathToBundleZip).Length).ToArray());
    }

    [Fact]
    public void A_refused_login_builds_nothing()
    {
        var (code, _, error) = Build("avatar", "wrong");
        Assert.Equal(1, code);
        Assert.Contains("Login refused", error);
        // Build has already switched the folders, so this path lies in the creator's folder
        // although the command failed.
        Assert.False(File.Exists(BuildAndUploadHelper.PathToBundle));
        Assert.False(File.Exists(Path.Combine(creatorDir, DataController.StoreFileName)));
    }
}
