/*
 * Downloads one bundle in two requests: first its server record as JSON, then the file that the
 * record's FileLink names. DownloadBundleInfo starts RunAsync on a worker, which parses the record
 * and passes the link to StartDownloadBundle, where the body is read in chunks under a size cap.
 * Progress, bytes and errors are posted through OnMain to the queue captured at construction.
 * BundleInfoBase must be set before the start, and Dispose cancels whatever is still running.
 */
using System.Globalization;
using System.Net.Http.Headers;
using Newtonsoft.Json;
using Quorvale.Common;
using Quorvale.BundleSystem.Cache;
using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.ServerSide.API_DTO.BundleSystem;
using Quorvale.Contracts;

namespace Quorvale.BundleSystem.Components;

/// <summary>
/// Fetches a bundle's server record and then its file, with progress. Callbacks run on the main thread;
/// after disposal nothing more is reported. No retry.
/// </summary>
public sealed class BundleDownloader : ComponentBase
{
    /// <summary>
    /// Pinned at construction, so both requests of a download use the client and the queue of the
    /// loop that made it.
    /// </summary>
    private readonly BackendClient backend = BackendClient.Current;
    private readonly MainThreadPost main = MainThreadQueue.Capture();

    // Taken on the main thread when the download is made; the transfer runs on workers.
    private readonly BundleSystemConfiguration settings = BundleSystemSettings.Current;
    private readonly CancellationTokenSource cancel = new();
    private BundleInfoDTO? _bundleInfo;
    private BundleInfoBase? _bundleInfoBase;

    public BundleDownloader()
    {
    }

    public BundleDownloader(BundleInfoBase bundleInfo)
    {
        _bundleInfoBase = bundleInfo;
    }

    /// <summary>The HTTP client of this loop's bundle requests: the loop's backend client (tests put in one with a fake handler).</summary>
    public static HttpClient Http
    {
        get => BackendClient.Current.Http;
        set => BackendClient.Current.Use(value);
    }

    public Action<byte[]>? DownloadDone { get; set; }

    public Action<Exception>? DownloadError { get; set; }

    public Action<int>? DownloadProgress { get; set; }

    public BundleInfoBase? BundleInfoBase
    {
        get => _bundleInfoBase;
        set => _bundleInfoBase = value;
    }

    public BundleInfoDTO? BundleInfo => _bundleInfo;

    public void LoadBundle() => DownloadBundleInfo();

    public void DownloadBundleInfo()
    {
        var info = _bundleInfoBase ?? throw new InvalidOperationException("No bundle to download.");
        // The task can be dropped because RunAsync catches its own failures and turns them into
        // DownloadError.
        _ = Task.Run(() => RunAsync(info));
    }

    /// <summary>
    /// Text that does not parse as an absolute address becomes a relative Uri instead of throwing;
    /// StartDownloadBundle checks for that.
    /// </summary>
    public static Uri GetUri(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var absolute) ? absolute : new Uri(text, UriKind.Relative);

    public void DownloadErrorInvoke(Exception error) => OnMain(() => DownloadError?.Invoke(error));

    public override void Dispose()
    {
        base.Dispose();
        DownloadDone = null;
        DownloadError = null;
        DownloadProgress = null;
        // Ends a running request or read. RunAsync swallows the resulting cancellation, so
        // disposal is not reported as an error.
        cancel.Cancel();
    }

    private async Task RunAsync(BundleInfoBase info)
    {
        try
        {
            var recordText = await GetTextAsync(GetUri(info.GetUlrForBundleInfo)).ConfigureAwait(false);
            if (string.IsNullOrEmpty(recordText))
            {
                DownloadErrorInvoke(new InvalidDataException("Message result from server is null"));
                return;
            }
            Log.Info("COMPLETE " + info.GetLog());
            _bundleInfo = JsonConvert.DeserializeObject<BundleInfoDTO>(recordText);
            if (_bundleInfo is null)
            {
                DownloadErrorInvoke(new InvalidDataException("Bundle info is null"));
                return;
            }
            await StartDownloadBundle(_bundleInfo.FileLink ?? string.Empty).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
        }
        catch (Exception ex)
        {
            // A cancellation that did not come from Dispose, such as a timeout, fails the filter
            // above and is reported here like any other failure.
            DownloadErrorInvoke(ex);
        }
    }

    /// <summary>Fetches the file named by the record's link from the bundles API base.</summary>
    public async Task StartDownloadBundle(string fileLink)
    {
        // Replace cuts every occurrence of the route segment out of the link, not just a leading
        // one, before the rest is appended to the API base.
        var address = settings.ResolveBundlesApi() + fileLink.Replace("/" + Routes.Bundles, string.Empty, StringComparison.Ordinal);
        var uri = GetUri(address);
        if (!uri.IsAbsoluteUri)
        {
            throw new InvalidDataException("Bad bundle file address");
        }
        using var request = NewRequest(uri);
        using var deadline = backend.Deadline(BackendCallKind.Transfer, cancel.Token);
        // Returns once the headers are in, so the announced size can be checked before the body is
        // read and progress can be counted while it arrives.
        using var response = await backend.Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        // Without a Content-Length the total is -1: the early size check passes, no progress is
        // reported, and only the check inside the loop enforces the cap.
        var total = response.Content.Headers.ContentLength ?? -1;
        var max = settings.MaxDownloadBytes;
        if (total > max)
        {
            throw new InvalidDataException("Bundle file of " + total + " bytes is larger than the allowed " + max + ".");
        }
        await using var stream = await response.Content.ReadAsStreamAsync(deadline.Token).ConfigureAwait(false);
        // Presizing avoids regrowth and lets the final copy be skipped. The cast relies on the cap
        // check above; the default cap of 786,432,000 fits an int.
        using var memory = total > 0 ? new MemoryStream((int)total) : new MemoryStream();
        var buffer = new byte[81920];
        var lastPercent = -1;
        int read;
        while ((read = await stream.ReadAsync(buffer, deadline.Token).ConfigureAwait(false)) > 0)
        {
            memory.Write(buffer, 0, read);
            // Checked after each chunk, so at most one buffer of 81,920 bytes is held beyond the
            // cap before the download fails.
            if (memory.Length > max)
            {
                throw new InvalidDataException("Bundle file is larger than the allowed " + max + " bytes.");
            }
            if (total > 0)
            {
                // Long arithmetic, rounded down: 81,920 of 1,000,000 bytes is 8,192,000 /
                // 1,000,000 = 8. Min holds the value at 100 if more bytes arrive than announced.
                var percent = (int)Math.Min(100, memory.Length * 100 / total);
                // Posts only when the whole percent changes, so a large file does not flood the
                // main queue; starting from -1 lets 0 be reported too.
                if (percent != lastPercent)
                {
                    lastPercent = percent;
                    OnMain(() => DownloadProgress?.Invoke(percent));
                }
            }
        }
        if (memory.Length == 0)
        {
            DownloadErrorInvoke(new InvalidDataException("Message result from server is null"));
            return;
        }
        // When the body filled the presized buffer exactly, that array is handed over without a
        // copy. Otherwise ToArray trims the unused tail, which would corrupt the encrypted data.
        var bytes = memory.Length == memory.Capacity ? memory.GetBuffer() : memory.ToArray();
        Log.Info("Download bundle complete [" + DateTime.UtcNow.ToString(CultureInfo.InvariantCulture) + "] " + _bundleInfoBase);
        OnMain(() => DownloadDone?.Invoke(bytes));
    }

    private async Task<string> GetTextAsync(Uri uri)
    {
        using var request = NewRequest(uri);
        using var deadline = backend.Deadline(BackendCallKind.Request, cancel.Token);
        using var response = await backend.Http.SendAsync(request, deadline.Token).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        return await response.Content.ReadAsStringAsync(deadline.Token).ConfigureAwait(false);
    }

    private HttpRequestMessage NewRequest(Uri uri)
    {
        // The token provider is called on the worker that runs the request, so it must not depend
        // on the main thread.
        var request = BackendClient.NewRequest(HttpMethod.Get, uri, settings.TokenProvider());
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("*/*"));
        return request;
    }

    private void OnMain(Action action) => main.Enqueue(() =>
    {
        // Tested when the action runs, not when it is queued, so a result already waiting in the
        // queue at disposal is dropped too.
        if (!Disposed)
        {
            action();
        }
    });
}
