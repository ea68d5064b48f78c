/*
 * Drives complete bundle loads on a headless loop, with an in-process HTTP handler in place of a
 * server, and prints one row of timings per size. For each size Run repeats a round of three: Load
 * into a new cache folder, DecodeAlone, then Load again with the same folder and id, which makes
 * the second one a hit. Each Load creates its own loop and replaces the static cache control,
 * bundle settings and HTTP client, so loads must run one after another.
 */
using System.Diagnostics;
using System.Net;
using Builder.Queue;
using Quorvale.BundleSystem;
using Quorvale.BundleSystem.Cache;
using Quorvale.BundleSystem.Components;
using Quorvale.Engine;

namespace Quorvale.Benchmarks.Bundles;

/// <summary>
/// A plain measured run of the whole load, from AddBundle to LoadComplete: cache miss (record, download, save,
/// decode) against cache hit (check, read, decode), and the main thread's time per frame while it runs.
/// Usage: bundle-pipeline [sizes in MiB, default 1 10 50].
/// </summary>
public static class BundlePipelineRun
{
    /// <summary>
    /// An odd count, so Median returns the true middle value: index 2 of 5.
    /// </summary>
    private const int Runs = 5;

    public static void Run(string[] args)
    {
        var sizes = args.Length > 0 ? args.Select(int.Parse).ToArray() : [1, 10, 50];
        Console.WriteLine($"load average {LoadAverage()}; decode = decrypt and inflate the bundle archive alone, measured between the loads");
        Console.WriteLine("size MiB | miss ms (median of " + Runs + ") | hit ms | decode ms | hit / decode | frames miss/hit | main thread per frame: median / p99 / max ms");
        foreach (var size in sizes)
        {
            var file = BundleBenchData.Avatar(size).Encrypted;
            var cacheRoot = Path.Combine(Path.GetTempPath(), "quorvale-bench-cache-" + Guid.NewGuid().ToString("N"));
            var misses = new List<Measure>();
            var hits = new List<Measure>();
            var decodes = new List<double>();
            try
            {
                // Its own folder and the id 999 keep this load apart from the measured ones, whose
                // ids start at 1.
                Load(file, Path.Combine(cacheRoot, "warm"), 999); // warm the code paths once
                for (var i = 0; i < Runs; i++)
                {
                    // A new folder for each round makes the first load a miss; the second load
                    // reuses it to find the saved file.
                    var root = Path.Combine(cacheRoot, "run" + i);
                    misses.Add(Load(file, root, i + 1));
                    decodes.Add(DecodeAlone(file));
                    hits.Add(Load(file, root, i + 1));
                }
            }
            finally
            {
                Directory.Delete(cacheRoot, true);
            }
            // Frames of misses and hits are pooled and sorted, so positions give the percentiles:
            // with 200 frames, p99 is index 198 and the maximum index 199.
            var frames = misses.Concat(hits).SelectMany(m => m.FrameMs).Order().ToArray();
            Console.WriteLine(
                $"{size,8} | {Median(misses.Select(m => m.TotalMs)),20:F1} | {Median(hits.Select(m => m.TotalMs)),6:F1} | {Median(decodes),9:F1} | " +
                $"{Median(hits.Select(m => m.TotalMs)) / Median(decodes),12:F2} | " +
                $"{Median(misses.Select(m => (double)m.FrameMs.Count)),5:F0}/{Median(hits.Select(m => (double)m.FrameMs.Count)),-5:F0} | " +
                $"{frames[frames.Length / 2]:F3} / {frames[(int)(frames.Length * 0.99)]:F3} / {frames[^1]:F3}");
        }
    }

    private sealed record Measure(double TotalMs, List<double> FrameMs);

    // The floor of a hit: the cipher and the bundle archive, no cache, loader or asset parsing.
    private static double DecodeAlone(byte[] file)
    {
        // Started before the cipher is built, so the cost of setting up the key counts as
        // decoding.
        var watch = Stopwatch.StartNew();
        using var cipher = new Quorvale.BundleSystem.BFile.AESCryptoTransform(Quorvale.BundleSystem.BFile.BundleKey.Password(BundleBenchData.Owner, (int)BundleType.AVATAR), BundleSystemSettings.Salt);
        var entries = Quorvale.BundleSystem.BFile.BoundedZip.ReadAll(cipher.Decrypt(file));
        if (entries.Count == 0)
        {
            throw new InvalidOperationException("The bundle archive is empty.");
        }
        return watch.Elapsed.TotalMilliseconds;
    }

    private static string LoadAverage()
    {
        // The first three fields of /proc/loadavg are the averages over 1, 5 and 15 minutes. A
        // system without that file raises an IOException, which becomes "unknown".
        try
        {
            return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "unknown";
        }
    }

    /// <summary>
    /// Times one load from AddBundle until the consumer has its answer, and keeps the length of
    /// each loop step on the way. Throws if the answer is empty, so a failed load can't pass as a
    /// fast one.
    /// </summary>
    private static Measure Load(byte[] file, string cacheRoot, int bundleId)
    {
        var loop = EngineLoop.CreateHeadless();
        var root = new GameObject("Bundles");
        var queue = root.AddComponent<BundlesLoadingQueue>();
        var manager = root.AddComponent<BundlesManager>();
        queue.Clear();
        BundleCacheControl.Instance = new BundleCacheControl(new BundleCacheHelper(cacheRoot));
        BundleSystemSettings.Install(b => b with { BundlesApi = "http://bench.local/avatars/api/", TokenProvider = () => "bench" });
        // Requests end in Serve and never reach a network, so the download part of a miss shows
        // only the loader's own cost.
        BundleDownloader.Http = new HttpClient(new Serve(bundleId, file));
        // This step comes before the stopwatch, so what the new components do in their first frame
        // isn't counted.
        loop.Step();
        var consumer = new Consumer(new BundleInfoBase(bundleId, (int)BundleType.AVATAR, BundleBenchData.Owner, 1, false));
        var frames = new List<double>();
        var total = Stopwatch.StartNew();
        manager.AddBundle(consumer);
        while (!consumer.Done)
        {
            var frame = Stopwatch.StartNew();
            loop.Step();
            frames.Add(frame.Elapsed.TotalMilliseconds);
            // With nothing queued for the main thread, give up the time slice so background work
            // can go on. The pause counts in the total but not in the frame times.
            if (MainThreadQueue.Count == 0)
            {
                Thread.Yield();
            }
        }
        total.Stop();
        if (consumer.Empty)
        {
            throw new InvalidOperationException("The bundle did not load.");
        }
        // The save of a miss runs on; wait for it so the hit finds the file.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // The total is already stopped, so this wait isn't measured. On a hit the file exists and
        // the loop ends at once; after 30 seconds it goes on without the file.
        while (!Directory.EnumerateFiles(cacheRoot, "*.quorvale", SearchOption.AllDirectories).Any() && DateTime.UtcNow < deadline)
        {
            Thread.Yield();
        }
        // The 1 is the consumer's creator id and must match what GetCreatorID returns.
        manager.RemoveBundle(1, bundleId);
        queue.Clear();
        EngineObject.DestroyImmediate(root);
        return new Measure(total.Elapsed.TotalMilliseconds, frames);
    }

    /// <summary>
    /// For an even count this takes the upper of the two middle values; an empty sequence throws.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    /// <summary>
    /// Plays the server's two parts. A path with /Bundle/file/ gets the bytes; anything else gets a
    /// JSON record whose FileLink leads to such a path, so for id 3 the loader is sent on to
    /// /avatars/api/Bundle/file/3.
    /// </summary>
    private sealed class Serve(int id, byte[] file) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var path = request.RequestUri!.AbsolutePath;
            var reply = path.Contains("/Bundle/file/", StringComparison.Ordinal)
                ? new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(file) }
                : new HttpResponseMessage(HttpStatusCode.OK)
                {
                    Content = new StringContent("{\"Id\":" + id + ",\"UserId\":\"" + BundleBenchData.Owner + "\",\"ContentType\":2,\"FileLink\":\"/avatars/api/Bundle/file/" + id + "\"}"),
                };
            return Task.FromResult(reply);
        }
    }

    /// <summary>
    /// Records only that the load ended and whether the response was empty, which Load polls
    /// between steps; status and progress reports are ignored.
    /// </summary>
    private sealed class Consumer(BundleInfoBase info) : IBundleLoaderProcessTarget
    {
        public bool Done { get; private set; }

        public bool Empty { get; private set; }

        public void LoadComplete(BundleLoadedResponse response)
        {
            Done = true;
            Empty = response.IsEmpty();
        }

        public void LoadStatusChanged(BundleLoaderStatus status)
        {
        }

        public void LoadProcessChanged(BundleLoaderProcessType process)
        {
        }

        public void LoadProgressChanged(int percent)
        {
        }

        public int GetCreatorID() => 1;

        public int GetBundleId() => info.BundleId;

        public BundleInfoBase GetBundleData() => info;
    }
}
