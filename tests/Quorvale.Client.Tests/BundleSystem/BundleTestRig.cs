/*
 * Gives bundle tests a headless engine loop, a loading queue and manager, a disk cache and an
 * in-memory HTTP service, wired together by the rig's constructor. A test seeds FakeBundleService
 * through Add, lets the bundle code request records and files over BundleDownloader.Http, and
 * steps frames with PumpUntil until the awaited state is reached. TestConsumer stands at the far
 * end as the load target and turns callbacks into lists a test can compare. The rig assigns static
 * members such as BundleCacheControl.Instance, so a later rig replaces what an earlier one put
 * there.
 */
using System.Collections.Concurrent;
using System.Net;
using Builder.Queue;
using Newtonsoft.Json;
using Quorvale.BundleSystem;
using Quorvale.BundleSystem.Cache;
using Quorvale.BundleSystem.Components;
using Quorvale.Engine;
using Quorvale.ServerSide.API_DTO.BundleSystem;

namespace Quorvale.Client.Tests.BundleSystem;

/// <summary>A headless loop with the bundle queue, manager and a disk cache in a temporary folder.</summary>
public sealed class BundleTestRig : IDisposable
{
    public const string Api = "http://bundles.test/avatars/api/";

    private readonly LogCapture log;

    /// <summary>
    /// Without a cacheRoot the rig makes a uniquely named folder and deletes it in Dispose. A given
    /// path is left on disk, so a second rig can be built on the same folder to test a warm cache.
    /// A given handler takes the place of Service behind the HttpClient, so Service then sees just
    /// what that handler passes on to it.
    /// </summary>
    public BundleTestRig(string? cacheRoot = null, HttpMessageHandler? handler = null)
    {
        Loop = EngineLoop.CreateHeadless();
        CacheRoot = cacheRoot ?? Path.Combine(Path.GetTempPath(), "quorvale-bundle-tests-" + Guid.NewGuid().ToString("N"));
        OwnsCache = cacheRoot is null;
        Root = new GameObject("Bundles");
        Queue = Root.AddComponent<BundlesLoadingQueue>();
        Manager = Root.AddComponent<BundlesManager>();
        Queue.Clear();
        BundleCacheControl.Instance = new BundleCacheControl(new BundleCacheHelper(CacheRoot));
        BundleSystemSettings.Install(b => b with { BundlesApi = Api, TokenProvider = () => "token-1" });
        Service = new FakeBundleService();
        BundleDownloader.Http = new HttpClient(handler ?? Service);
        log = new LogCapture();
        // Runs one frame with both components attached, so a test body starts on a loop that has
        // already stepped.
        Loop.Step();
    }

    public EngineLoop Loop { get; }

    public string CacheRoot { get; }

    private bool OwnsCache { get; }

    public GameObject Root { get; }

    public BundlesLoadingQueue Queue { get; }

    public BundlesManager Manager { get; }

    public FakeBundleService Service { get; }

    public IEnumerable<string> LogLines => log.Messages;

    /// <summary>Steps frames until the condition holds, waiting for pool work in between; false after the timeout.</summary>
    public bool PumpUntil(Func<bool> condition, double timeoutSeconds = 20) => Loop.StepUntil(condition, TimeSpan.FromSeconds(timeoutSeconds));

    public void Dispose()
    {
        log.Dispose();
        Queue.Clear();
        EngineObject.DestroyImmediate(Root);
        BundleCacheControl.Instance = null;
        if (OwnsCache)
        {
            // A file still held open, or a folder that was not created, raises an IOException;
            // neither should fail a test whose assertions passed. Other exception types still get
            // out.
            try
            {
                Directory.Delete(CacheRoot, true);
            }
            catch (IOException)
            {
            }
        }
    }
}

/// <summary>Answers record and file requests from memory and counts them.</summary>
public sealed class FakeBundleService : HttpMessageHandler
{
    /// <summary>
    /// Requests may arrive on several pool threads at once, so both counters are raised with
    /// Interlocked and read with Volatile.
    /// </summary>
    private int recordRequests;
    private int fileRequests;

    public ConcurrentDictionary<int, BundleInfoDTO> Records { get; } = new();

    public ConcurrentDictionary<int, byte[]> Files { get; } = new();

    /// <summary>When set, file replies wait for it (to hold a download open).</summary>
    public TaskCompletionSource? FileGate { get; set; }

    /// <summary>
    /// Gets one entry per request, record or file, with an empty string when the header is absent.
    /// Its count therefore follows the number of requests even when no token was sent.
    /// </summary>
    public ConcurrentQueue<string> Authorizations { get; } = new();

    public int RecordRequests => Volatile.Read(ref recordRequests);

    public int FileRequests => Volatile.Read(ref fileRequests);

    /// <summary>
    /// Stores a record and its file under one id, replacing earlier ones. For id 7 the record links
    /// to "/avatars/api/Bundle/file/7", and SendAsync reads the 7 back from behind the last slash.
    /// Writing to Records alone gives a bundle whose record is found but whose file answers 404.
    /// </summary>
    public void Add(int id, string userId, BundleType type, byte[] file)
    {
        Records[id] = new BundleInfoDTO { Id = id, UserId = userId, ContentType = (int)type, FileLink = "/avatars/api/Bundle/file/" + id, Name = "b" + id };
        Files[id] = file;
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        Authorizations.Enqueue(request.Headers.TryGetValues("Authorization", out var values) ? string.Join(",", values) : string.Empty);
        var path = request.RequestUri!.AbsolutePath;
        if (path.Contains("/Bundle/file/", StringComparison.Ordinal))
        {
            Interlocked.Increment(ref fileRequests);
            // The request is counted before this wait, so a test can see FileRequests rise while
            // the download is still held open. Cancelling the request ends the wait with an
            // exception instead of a reply.
            if (FileGate is { } gate)
            {
                await gate.Task.WaitAsync(cancellationToken);
            }
            var id = int.Parse(path[(path.LastIndexOf('/') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
            return Files.TryGetValue(id, out var bytes)
                ? new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(bytes) }
                : new HttpResponseMessage(HttpStatusCode.NotFound);
        }
        Interlocked.Increment(ref recordRequests);
        var query = request.RequestUri.Query;
        // A record can be asked for in two ways: ".../Bundle/one/7" carries the id in the path,
        // ".../Bundle/byId?userId=u&type=AVATAR&id=7" in the query. Just the id is looked at, so
        // user and type do not affect the answer. A missing or non-numeric id fails the parse
        // below and ends as 404.
        var idText = path.Contains("/Bundle/one/", StringComparison.Ordinal)
            ? path[(path.LastIndexOf('/') + 1)..]
            : System.Web.HttpUtility.ParseQueryString(query)["id"];
        if (int.TryParse(idText, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var recordId) &&
            Records.TryGetValue(recordId, out var record))
        {
            return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(JsonConvert.SerializeObject(record)) };
        }
        return new HttpResponseMessage(HttpStatusCode.NotFound);
    }
}

/// <summary>Records every call it gets, in order.</summary>
public sealed class TestConsumer(BundleInfoBase info, int creatorId) : IBundleLoaderProcessTarget
{
    /// <summary>
    /// Holds the four kinds of callback in one list, so the order between kinds can be checked;
    /// Responses and Progress keep the same values in typed form.
    /// </summary>
    public List<string> Events { get; } = [];

    public List<BundleLoadedResponse> Responses { get; } = [];

    public List<int> Progress { get; } = [];

    /// <summary>
    /// Turns true with the first response and stays so. To catch a double completion, check the
    /// count of Responses.
    /// </summary>
    public bool Completed => Responses.Count > 0;

    public void LoadComplete(BundleLoadedResponse response)
    {
        // A failed assertion throws into the code that made the callback, so a wrong thread shows
        // up there and the response is not recorded.
        Assert.True(MainThreadQueue.IsMainThread);
        Responses.Add(response);
        Events.Add("complete:" + (response.IsEmpty() ? "empty" : "loaded"));
    }

    public void LoadStatusChanged(BundleLoaderStatus status)
    {
        Assert.True(MainThreadQueue.IsMainThread);
        Events.Add("status:" + status);
    }

    public void LoadProcessChanged(BundleLoaderProcessType process) => Events.Add("process:" + process);

    public void LoadProgressChanged(int percent)
    {
        Progress.Add(percent);
        Events.Add("progress:" + percent);
    }

    public int GetCreatorID() => creatorId;

    public int GetBundleId() => info.BundleId;

    public BundleInfoBase GetBundleData() => info;

    public IEnumerable<string> Statuses => Events.Where(e => e.StartsWith("status:", StringComparison.Ordinal));
}
