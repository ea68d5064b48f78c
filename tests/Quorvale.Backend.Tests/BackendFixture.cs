/*
 * Runs one backend for each test class that takes the fixture and offers the calls to log in and
 * to send requests with a token. xunit awaits InitializeAsync before the first test and
 * DisposeAsync after the last, so Host is set whenever a test runs. Records stored by one test
 * stay there for the next, so tests should not count on an empty backend.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging.Abstractions;

namespace Quorvale.Backend.Tests;

/// <summary>A real backend on free loopback ports over a temporary data folder.</summary>
public sealed class BackendFixture : IAsyncLifetime
{
    public BackendHost Host { get; private set; } = null!;
    public HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(30) };
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "quorvale-backend-tests-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The bytes 0 to 15. Test bundles must be encrypted with the same salt the backend is given,
    /// or it cannot open them.
    /// </summary>
    public static readonly byte[] Salt = Enumerable.Range(0, 16).Select(i => (byte)i).ToArray();

    public static BackendOptions TestOptions(string dataDir) => new()
    {
        DataDir = dataDir,
        PasswordHashIterations = 1000,
        BundleSalt = Salt,
        LoggerFactory = NullLoggerFactory.Instance,
    };

    public async Task InitializeAsync() => Host = await BackendHost.StartAsync(TestOptions(DataDir));

    public async Task DisposeAsync()
    {
        Http.Dispose();
        await Host.DisposeAsync();
        TryDeleteDirectory(DataDir);
    }

    public static void TryDeleteDirectory(string dir)
    {
        // A folder that is missing or still in use raises an IOException, and a failed clean-up
        // should not fail the tests.
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }

    public Task<HttpResponseMessage> LoginAsync(string login, string password) =>
        PostJsonAsync(new Uri(Host.IdentityRoot, "Account/login"), JsonSerializer.Serialize(new { Login = login, Password = password }));

    public async Task<JsonElement> LoginRecordAsync(string login = "demo1", string password = "quorvale1")
    {
        using var response = await LoginAsync(login, password);
        Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        // The clone outlives the document, which is disposed on return and would take the element
        // with it.
        return doc.RootElement.Clone();
    }

    public async Task<string> TokenAsync(string login = "demo1", string password = "quorvale1") =>
        (await LoginRecordAsync(login, password)).GetProperty("Token").GetString()!;

    public Task<HttpResponseMessage> PostJsonAsync(Uri uri, string body, string? token = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, uri)
        {
            Content = new StringContent(body, Encoding.UTF8, new MediaTypeHeaderValue("text/json")),
        };
        if (token is not null)
            request.Headers.TryAddWithoutValidation("Authorization", token);
        return Http.SendAsync(request);
    }

    public Task<HttpResponseMessage> GetAsync(Uri uri, string? token = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, uri);
        if (token is not null)
            request.Headers.TryAddWithoutValidation("Authorization", token);
        return Http.SendAsync(request);
    }
}
