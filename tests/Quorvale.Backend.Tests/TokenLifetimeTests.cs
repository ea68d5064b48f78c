/*
 * Checks how long login tokens hold and which accounts can get them. Each test starts its own
 * BackendHost with Options, which ties it to this instance's folder and hand-moved clock;
 * LoginAsync fetches a token and TokenCheckAsync reports the status the host gives it. xUnit makes
 * a new instance per test, so neither the clock nor the folder carries over.
 */
using System.Net;

namespace Quorvale.Backend.Tests;

public sealed class TokenLifetimeTests : IAsyncLifetime
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "quorvale-backend-tests-" + Guid.NewGuid().ToString("N"));
    private readonly ManualClock _clock = new(new DateTimeOffset(2030, 1, 1, 0, 0, 0, TimeSpan.Zero));

    public Task InitializeAsync() => Task.CompletedTask;

    public Task DisposeAsync()
    {
        BackendFixture.TryDeleteDirectory(_dataDir);
        return Task.CompletedTask;
    }

    [Fact]
    public async Task Token_expires_after_its_lifetime()
    {
        await using var host = await BackendHost.StartAsync(Options());
        using var http = new HttpClient();
        var token = await LoginAsync(http, host);

        // Leaves the token one second to live: 6 days, 23 hours, 59 minutes and 59 seconds have
        // passed since login.
        _clock.Now += TimeSpan.FromDays(7) - TimeSpan.FromSeconds(1);
        Assert.Equal(HttpStatusCode.OK, await TokenCheckAsync(http, host, token));
        // Now exactly seven days have passed and the token is refused, so the end of the lifetime
        // is exclusive.
        _clock.Now += TimeSpan.FromSeconds(1);
        Assert.Equal(HttpStatusCode.Unauthorized, await TokenCheckAsync(http, host, token));
    }

    [Fact]
    public async Task Signing_key_is_kept_owner_only_and_tokens_survive_a_restart()
    {
        string token;
        // The block disposes the first host before the second opens the same folder, so the token
        // must hold by what was kept there.
        await using (var first = await BackendHost.StartAsync(Options()))
        {
            using var http = new HttpClient();
            token = await LoginAsync(http, first);
        }
        // Unix file modes do not exist on Windows, where the call throws. Comparing for equality
        // means a group or other bit would fail the test too.
        if (!OperatingSystem.IsWindows())
        {
            var mode = File.GetUnixFileMode(Path.Combine(_dataDir, "token-signing.key"));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, mode);
        }
        await using var second = await BackendHost.StartAsync(Options());
        using var again = new HttpClient();
        Assert.Equal(HttpStatusCode.OK, await TokenCheckAsync(again, second, token));
    }

    [Fact]
    public async Task Demo_accounts_come_from_the_settings()
    {
        var options = Options();
        options.DemoAccounts = [new DemoAccount("alice", "a-secret"), new DemoAccount("bob", "b-secret")];
        await using var host = await BackendHost.StartAsync(options);
        using var http = new HttpClient();
        var token = await LoginAsync(http, host, "bob", "b-secret");
        using var check = new HttpRequestMessage(HttpMethod.Get, host.TokenCheckUri);
        check.Headers.TryAddWithoutValidation("Authorization", token);
        using var response = await http.SendAsync(check);
        // bob is second in the list, and the test ties him to Id 1002.
        Assert.Contains("\"Id\":1002", await response.Content.ReadAsStringAsync());
        // The configured accounts replace the defaults instead of adding to them, so demo1 can no
        // longer log in.
        Assert.Equal(HttpStatusCode.Unauthorized, (await http.PostAsync(new Uri(host.IdentityRoot, "Account/login"),
            new StringContent("""{"Login":"demo1","Password":"quorvale1"}"""))).StatusCode);
    }

    /// <summary>
    /// A new object on each call, but with the same folder and clock, so a second host carries on
    /// where the first stopped.
    /// </summary>
    private BackendOptions Options()
    {
        var options = BackendFixture.TestOptions(_dataDir);
        options.Clock = _clock;
        options.TokenLifetime = TimeSpan.FromDays(7);
        return options;
    }

    /// <summary>
    /// Fails the test at once when the login is refused, so callers can use the token unchecked.
    /// StringContent sends the body as text/plain by default, so the login has to accept it without
    /// a JSON content type.
    /// </summary>
    private static async Task<string> LoginAsync(HttpClient http, BackendHost host, string user = "demo1", string password = "quorvale1")
    {
        using var response = await http.PostAsync(new Uri(host.IdentityRoot, "Account/login"),
            new StringContent(System.Text.Json.JsonSerializer.Serialize(new { Login = user, Password = password })));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using var doc = System.Text.Json.JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return doc.RootElement.GetProperty("Token").GetString()!;
    }

    private static async Task<HttpStatusCode> TokenCheckAsync(HttpClient http, BackendHost host, string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, host.TokenCheckUri);
        request.Headers.TryAddWithoutValidation("Authorization", token);
        using var response = await http.SendAsync(request);
        return response.StatusCode;
    }
}
