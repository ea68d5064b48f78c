/*
 * Runs the bundle tool, a real backend over HTTP and the client's loader together, with no fake
 * service between them. InitializeAsync starts the backend, writes a sample avatar, seeds it as
 * demo1 and logs in demo2; the tests then use the bundle id, reference and login it leaves in the
 * fields. xUnit does this anew for each test, so no test sees another's data. LoadOnce builds a
 * fresh rig over the same cache folder each time, so a second load can reuse only what the first
 * left on disk.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Quorvale.Backend;
using Quorvale.BundleSystem;
using Quorvale.BundleSystem.Cache;
using Quorvale.BundleTool;
using Quorvale.Engine;
using Quorvale.SDK.BundleObject;

namespace Quorvale.Client.Tests.BundleSystem;

/// <summary>The bundle tool seeds the real backend; the client loads the avatar through the whole pipeline, then from the cache.</summary>
public sealed class BundlePipelineEndToEndTests : IAsyncLifetime
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "quorvale-e2e-backend-" + Guid.NewGuid().ToString("N"));
    private readonly string cacheRoot = Path.Combine(Path.GetTempPath(), "quorvale-e2e-cache-" + Guid.NewGuid().ToString("N"));
    private readonly string sampleDir = Path.Combine(Path.GetTempPath(), "quorvale-e2e-sample-" + Guid.NewGuid().ToString("N"));
    private BackendHost host = null!;
    /// <summary>
    /// Holds the login of demo2, whose token the loader sends. The bundle itself belongs to demo1,
    /// whose id comes from OwnerOf.
    /// </summary>
    private BundleSeeder.Login owner = null!;
    private int bundleId;
    private string reference = string.Empty;

    public async Task InitializeAsync()
    {
        // The backend takes its salt from the client's own settings, so both sides work with the
        // same value.
        host = await BackendHost.StartAsync(new BackendOptions
        {
            DataDir = dataDir,
            PasswordHashIterations = 1000,
            BundleSalt = BundleSystemSettings.Salt,
            LoggerFactory = NullLoggerFactory.Instance,
        });
        var output = new StringWriter();
        var error = new StringWriter();
        // Has to run before the seed command, which reads the bundle.unity3d written here. Exit
        // code 0 means success.
        Assert.Equal(0, Quorvale.BundleTool.Program.Run(["sample", "--kind", "avatar", "--out", sampleDir], output, error));
        var root = host.HttpBaseUri.ToString();
        Assert.Equal(0, Quorvale.BundleTool.Program.Run(["seed", "--backend", root, "--login", "demo1", "--password", "quorvale1", "--type", "AVATAR",
            "--entry", "bundle.unity3d=" + Path.Combine(sampleDir, "bundle.unity3d"), "--name", "Box figure", "--wear"], output, error));
        // The id is the third word of the tool's line: "Seeded bundle 12" splits into "Seeded",
        // "bundle" and "12". Single fails the setup if the line is missing or printed twice.
        var seeded = output.ToString().Split('\n').Single(l => l.StartsWith("Seeded bundle ", StringComparison.Ordinal));
        bundleId = int.Parse(seeded.Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture);
        // Splitting on the line feed alone leaves a carriage return at the end on Windows, which
        // Trim removes.
        reference = output.ToString().Split('\n').Single(l => l.StartsWith("Model avatar reference: ", StringComparison.Ordinal))["Model avatar reference: ".Length..].Trim();
        using var http = new HttpClient();
        owner = await new BundleSeeder(http, host.HttpBaseUri).LoginAsync("demo2", "quorvale2");
    }

    public async Task DisposeAsync()
    {
        // The backend stops first so that it no longer holds files in the data folder when that is
        // deleted.
        await host.DisposeAsync();
        foreach (var dir in new[] { dataDir, cacheRoot, sampleDir })
        {
            try
            {
                Directory.Delete(dir, true);
            }
            catch (IOException)
            {
            }
        }
    }

    [Fact]
    public async Task Seeding_with_wear_makes_the_owner_wear_the_seeded_avatar_from_the_next_login()
    {
        using var http = new HttpClient();
        using var body = new StringContent("""{"Login":"demo1","Password":"quorvale1"}""", System.Text.Encoding.UTF8, "application/json");
        // Logs in with a plain request because the test needs a field of the raw reply.
        var reply = Newtonsoft.Json.Linq.JObject.Parse(await (await http.PostAsync(new Uri(host.HttpBaseUri, BundleSeeder.LoginPath), body)).Content.ReadAsStringAsync());
        Assert.Equal(reference, reply.Value<string>("ModelAvatarUrl"));
        var selection = new Quorvale.Avatars.AvatarInfoObject(reference);
        // The reference text must parse back to a custom avatar with the id that the seed command
        // printed.
        Assert.Equal((Quorvale.Avatars.AvatarType.CUSTOM, bundleId), (selection.Type, selection.GetBundleId()));
    }

    [Fact]
    public void Seeded_avatar_loads_with_progress_then_from_the_cache_on_the_next_run()
    {
        var ownerId = OwnerOf(bundleId);
        var first = LoadOnce(ownerId, out var firstRequests);
        Assert.Equal(2, firstRequests.Count); // record, then file
        Assert.Contains("status:DOWNLOADING", first.Events);
        Assert.Contains(first.Progress, p => p is > 0 and <= 100);

        var second = LoadOnce(ownerId, out var secondRequests);
        // Not even the record is requested, so a cached bundle loads without the backend.
        Assert.Empty(secondRequests);
        Assert.DoesNotContain("status:DOWNLOADING", second.Events);
        Assert.Contains("status:DECODING", second.Events);
    }

    private TestConsumer LoadOnce(string ownerId, out List<string> requests)
    {
        // Only the loader's traffic passes through this handler; the seeding and login calls use
        // clients of their own and aren't counted.
        var counter = new CountingHandler(new SocketsHttpHandler());
        using var rig = new BundleTestRig(cacheRoot, counter);
        // The lambda changes just the address and the token source and keeps the other settings
        // the rig works with.
        BundleSystemSettings.Install(b => b with { BundlesApi = host.BundlesRoot.ToString(), TokenProvider = () => owner.Token });
        var consumer = new TestConsumer(new BundleInfoBase(bundleId, (int)BundleType.AVATAR, ownerId, 77, false), 1);
        rig.Manager.AddBundle(consumer);
        Assert.True(rig.PumpUntil(() => consumer.Completed, 60));
        var response = consumer.Responses.Single();
        // On failure the message shows the last 20 log lines, since an empty response doesn't say
        // which step broke.
        Assert.False(response.IsEmpty(), string.Join("\n", rig.LogLines.TakeLast(20)));
        var avatar = response.GetLoadedObjectAs<Template>()!.Instantiate();
        Assert.Equal("0.5.0", avatar.GetComponent<AvatarConfig>()!.VersionSDK);
        Assert.NotNull(avatar.GetComponent<AvatarConfig>()!.GetBoneFromAnimator("Hips"));
        // Let the cache save finish before the next run looks.
        Assert.True(rig.PumpUntil(() => Directory.Exists(cacheRoot) && Directory.EnumerateFiles(cacheRoot, "*.quorvale", SearchOption.AllDirectories).Any()));
        // The list is a snapshot taken after the cache save, so it covers the whole run and
        // outlives the rig, which is disposed on return.
        requests = counter.Requests.ToList();
        return consumer;
    }

    private string OwnerOf(int id)
    {
        // The consumer asks for another user's bundle, which names its owner by id.
        using var http = new HttpClient();
        var login = new BundleSeeder(http, host.HttpBaseUri).LoginAsync("demo1", "quorvale1").GetAwaiter().GetResult();
        // A relative path replaces whatever follows the last slash of the base address, so
        // BundlesRoot has to end in a slash.
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(host.BundlesRoot, "Bundle/one/" + id));
        // The token is sent bare, without a scheme in front, so the header is added without format
        // validation.
        request.Headers.TryAddWithoutValidation("Authorization", login.Token);
        var reply = http.Send(request);
        var record = Newtonsoft.Json.JsonConvert.DeserializeObject<Quorvale.ServerSide.API_DTO.BundleSystem.BundleInfoDTO>(
            reply.Content.ReadAsStringAsync().GetAwaiter().GetResult())!;
        Assert.Equal(login.UserId, record.UserId);
        return record.UserId;
    }

    private sealed class CountingHandler(HttpMessageHandler inner) : DelegatingHandler(inner)
    {
        /// <summary>
        /// Requests may be sent from several threads, hence a concurrent queue.
        /// </summary>
        public System.Collections.Concurrent.ConcurrentQueue<string> Requests { get; } = new();

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Recorded before sending, so a failed request counts too. AbsolutePath leaves out the
            // host and the query.
            Requests.Enqueue(request.RequestUri!.AbsolutePath);
            return base.SendAsync(request, cancellationToken);
        }
    }
}
