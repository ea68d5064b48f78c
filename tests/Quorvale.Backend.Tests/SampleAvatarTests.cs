/*
 * Checks that sample avatars are seeded on the first start with an empty data folder and not on
 * the next one. Options lists samples whose makers run during startup, and Made notes the owner id
 * of each call in filesMadeFor. The test logs in over HTTP, reads two avatar lists through Names,
 * then starts a second host on the same folder.
 */
using System.Text.Json;

namespace Quorvale.Backend.Tests;

/// <summary>Avatars seeded with the demo accounts: only into an empty data folder, each file made for its owner.</summary>
public sealed class SampleAvatarTests : IAsyncLifetime
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "quorvale-sample-avatars-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> filesMadeFor = [];

    public Task InitializeAsync() => Task.CompletedTask;

    public Task DisposeAsync()
    {
        BackendFixture.TryDeleteDirectory(dataDir);
        return Task.CompletedTask;
    }

    private BackendOptions Options()
    {
        var options = BackendFixture.TestOptions(dataDir);
        // The chain figure stands behind the sample whose maker throws, so finding it later proves
        // that one failed sample does not stop those after it.
        options.SampleAvatars =
        [
            new SampleAvatar("demo1", "Box figure", "yours", "FEMALE", "CUSTOM", false, id => Made(id)),
            new SampleAvatar("demo2", "Broken", "", "MALE", "CUSTOM", false, _ => throw new ArgumentException("no model")),
            new SampleAvatar("nobody", "Orphan", "", "MALE", "CUSTOM", false, Made),
            new SampleAvatar("demo2", "Chain figure", "public", "OTHER", "BLOCKCHAIN", true, Made),
        ];
        return options;
    }

    private byte[] Made(string ownerId)
    {
        // The id is noted before the bundle is built, so the list shows the order of the calls.
        filesMadeFor.Add(ownerId);
        return BundleServiceTests.MakeBundle(ownerId, 2, BackendFixture.Salt);
    }

    private static async Task<List<string>> Names(HttpClient http, Uri address, string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, address);
        // The token is sent bare, with no scheme, and skipping validation keeps the header parser
        // out of it.
        request.Headers.TryAddWithoutValidation("Authorization", token);
        using var response = await http.SendAsync(request);
        using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return json.RootElement.EnumerateArray().Select(e => e.GetProperty("Name").GetString()!).ToList();
    }

    [Fact]
    public async Task A_first_start_seeds_the_samples_it_can_make_and_a_later_start_seeds_none_again()
    {
        await using (var host = await BackendHost.StartAsync(Options()))
        {
            using var http = new HttpClient();
            using var body = new StringContent("""{"Login":"demo1","Password":"quorvale1"}""", System.Text.Encoding.UTF8, "application/json");
            using var login = JsonDocument.Parse(await (await http.PostAsync(new Uri(host.IdentityRoot, "Account/login"), body)).Content.ReadAsStringAsync());
            var token = login.RootElement.GetProperty("Token").GetString()!;
            var ownId = login.RootElement.GetProperty("Id").GetString()!;

            Assert.Equal(["Box figure"], await Names(http, new Uri(host.BundlesRoot, "Bundle/GetBundleInfoListByContentType?isPublic=false&type=AVATAR"), token));
            // The token is demo1's although this avatar belongs to demo2, so the chain list is not
            // limited to the caller's own.
            Assert.Equal(["Chain figure"], await Names(http, new Uri(host.BlockchainAvatarsRoot, "Avatars/getAvatarsWithSolanaAsync"), token));
            // Index 0 belongs to the first sample. Its maker must be given the account's Id from
            // the login, not the name demo1.
            Assert.Equal(ownId, filesMadeFor[0]);
        }
        // Emptied so that an entry found below can come from the second start alone.
        filesMadeFor.Clear();
        await using (await BackendHost.StartAsync(Options()))
        {
            Assert.Empty(filesMadeFor);
        }
    }
}
