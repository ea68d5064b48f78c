/*
 * Sends the upload tool's GET and multipart POST requests and reports each result through
 * callbacks. Both paths build a request with the stored token, run it through SendAsync, which
 * turns network failures into a result tuple, then let Classify choose the handler and Deliver
 * call it. A GET is fire-and-forget and comes back through the captured main thread queue. A POST
 * is an iterator that its caller must keep advancing, because progress and the final handler run
 * inside those steps. The POST body is wrapped so that bytes are counted while the HTTP client
 * writes them.
 */
using System.Collections;
using System.Net;
using System.Net.NetworkInformation;
using Quorvale.Common;
using Quorvale.Contracts;
using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.SDK.Controllers;

namespace Quorvale.SDK.Managers;

/// <summary>Which handler a finished request calls.</summary>
public enum RequestOutcome
{
    /// <summary>
    /// Calls neither handler. SendAsync gives every failure a non-empty error text, so its results
    /// do not lead here.
    /// </summary>
    None,
    Success,
    Error,
}

/// <summary>
/// The upload tool's requests. Sending runs on the pool; every handler runs on the main thread. Requests carry the
/// creator's stored token as the bare "Authorization" value.
/// </summary>
public static class NetworkManager
{
    public const string ConnectionProblem = "Internet connection problem";
    public const string UploadInfoHeader = "assetBundleInfo";

    public static readonly TimeSpan GetTimeout = TimeSpan.FromSeconds(60);
    public static readonly TimeSpan PostTimeout = TimeSpan.FromSeconds(3600);

    /// <summary>Whether the platform reports a reachable network; a loopback service is always reachable.</summary>
    public static bool IsInternetConnectionActive()
    {
        var settings = UploadToolSettings.Current;
        // A supplied reachability check overrides both the loopback test and the platform's
        // answer.
        if (settings.Reachability is { } reachable)
        {
            return reachable();
        }
        return IsLoopback(settings.UploadBaseUrl) || NetworkInterface.GetIsNetworkAvailable();
    }

    private static bool IsLoopback(string url) => Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsLoopback;

    /// <summary>
    /// When offline, the callback is dropped after a log line, so a GET started through here calls
    /// neither its success nor its error handler.
    /// </summary>
    public static void CheckConnection(Action? callback)
    {
        if (!IsInternetConnectionActive())
        {
            Log.Info(ConnectionProblem);
            return;
        }
        callback?.Invoke();
    }

    /// <summary>
    /// The handler a finished request calls: success for a 2xx reply; for a failure, the error handler with the body
    /// when there is one, else with the error text when there is one, else none.
    /// </summary>
    public static (RequestOutcome Outcome, string Text) Classify(bool failed, string body, string errorText) =>
        !failed ? (RequestOutcome.Success, body)
        : body.Length > 0 ? (RequestOutcome.Error, body)
        : errorText.Length > 0 ? (RequestOutcome.Error, errorText)
        : (RequestOutcome.None, string.Empty);

    public static void CreateGetRequest(string requestUrl, Action<string>? successResponse, Action<string>? errorResponse,
        string? additionalHeader = null, string? additionalHeaderValue = null) =>
        CheckConnection(() => SendGet(requestUrl, successResponse, errorResponse, additionalHeader, additionalHeaderValue));

    /// <summary>
    /// The token is read and the request built on the calling thread, so a malformed URL reaches
    /// the error handler before this method returns, without passing through the queue.
    /// </summary>
    private static void SendGet(string requestUrl, Action<string>? successResponse, Action<string>? errorResponse,
        string? additionalHeader, string? additionalHeaderValue)
    {
        HttpRequestMessage request;
        try
        {
            request = BackendClient.NewRequest(HttpMethod.Get, new Uri(requestUrl, UriKind.Absolute), StoredToken());
            if (!string.IsNullOrEmpty(additionalHeader) && !string.IsNullOrEmpty(additionalHeaderValue))
            {
                request.Headers.TryAddWithoutValidation(additionalHeader, additionalHeaderValue);
            }
        }
        catch (Exception ex) when (ex is UriFormatException or ArgumentException or InvalidOperationException)
        {
            errorResponse?.Invoke("Request error: " + ex.Message + " " + ex.StackTrace);
            return;
        }
        // Client and queue are taken before the pool task starts, so the request keeps the ones
        // current at the time of the call.
        var http = BackendClient.Current.Http;
        var post = MainThreadQueue.Capture();
        _ = Task.Run(async () =>
        {
            var (failed, body, error) = await SendAsync(http, request, GetTimeout, null);
            var (outcome, text) = Classify(failed, body, error);
            post.Enqueue(() => Deliver(outcome, text, successResponse, errorResponse));
        });
    }

    /// <summary>
    /// Sends a multipart POST and calls <paramref name="progressResponse"/> once a frame with the upload progress until
    /// it is done. A failure of the network itself is logged as a connection problem and handed to the error handler,
    /// so that its caller can end its progress display.
    /// </summary>
    public static IEnumerator CreatePostRequest(string requestUrl, Action<string>? successResponse, Action<string>? errorResponse,
        Action<float>? progressResponse, MultipartFormDataContent formData, string postData)
    {
        // Being an iterator, the method does nothing until first advanced, and it makes no
        // CheckConnection call of its own. The wrapper takes ownership of the form: disposing it
        // disposes formData too, so the caller must not reuse the form.
        var content = new ProgressContent(formData);
        HttpRequestMessage request;
        try
        {
            request = BackendClient.NewRequest(HttpMethod.Post, new Uri(requestUrl, UriKind.Absolute), StoredToken());
            request.Content = content;
            // A refused header is raised as an exception so that it ends like a bad URL: error
            // handler called, nothing sent.
            if (!request.Headers.TryAddWithoutValidation(UploadInfoHeader, postData))
            {
                throw new ArgumentException("The upload record cannot travel as a header.");
            }
        }
        catch (Exception ex) when (ex is UriFormatException or ArgumentException or InvalidOperationException)
        {
            // SendAsync, which otherwise releases the request and its body, is not reached on this
            // path, so the form is released here.
            content.Dispose();
            errorResponse?.Invoke("Request error: " + ex.Message + " " + ex.StackTrace);
            yield break;
        }
        // The connection callback may run on a pool thread, so it must not touch main-thread
        // state. Abandoning the iterator does not cancel the send; it runs on until it finishes or
        // times out.
        var send = SendAsync(BackendClient.Current.Http, request, PostTimeout, () => Log.Info(ConnectionProblem));
        // Progress is not reported after completion, so the last value may be below 1; the outcome
        // handler marks the end.
        while (!send.IsCompleted)
        {
            progressResponse?.Invoke(content.Progress);
            yield return null;
        }
        // The task has completed, so reading Result does not block the frame.
        var (failed, body, error) = send.Result;
        var (outcome, text) = Classify(failed, body, error);
        Deliver(outcome, text, successResponse, errorResponse);
    }

    private static void Deliver(RequestOutcome outcome, string text, Action<string>? success, Action<string>? error)
    {
        switch (outcome)
        {
            case RequestOutcome.Success:
                success?.Invoke(text);
                break;
            case RequestOutcome.Error:
                error?.Invoke(text);
                break;
        }
    }

    /// <summary>Sends and reads the reply; never throws. The request is released here whatever happens.</summary>
    private static async Task<(bool Failed, string Body, string Error)> SendAsync(HttpClient http, HttpRequestMessage request,
        TimeSpan timeout, Action? onNetworkError)
    {
        // One deadline covers both sending and reading the reply; it does not restart between
        // them.
        using var deadline = new CancellationTokenSource(timeout);
        try
        {
            using var response = await http.SendAsync(request, deadline.Token).ConfigureAwait(false);
            var body = await response.Content.ReadAsStringAsync(deadline.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode + " " + (response.ReasonPhrase ?? string.Empty);
            // A 404 over HTTP 1.1 gives "HTTP/1.1 404 Not Found"; without a reason phrase, TrimEnd
            // removes the space left after the code. Classify uses this text only when the reply
            // body is empty.
            return (!response.IsSuccessStatusCode, body, response.IsSuccessStatusCode ? string.Empty : "HTTP/" + response.Version + " " + status.TrimEnd());
        }
        catch (Exception ex) when (ex is HttpRequestException or OperationCanceledException or IOException or InvalidOperationException)
        {
            // Runs for timeouts as well as for connection failures, but not for replies with an
            // error status, which return normally above.
            onNetworkError?.Invoke();
            var reason = ex is OperationCanceledException ? "Request timed out" : ex.Message;
            return (true, string.Empty, string.IsNullOrEmpty(reason) ? ConnectionProblem : reason);
        }
        finally
        {
            // Disposing the request also disposes its content. The POST loop may still read
            // Progress afterwards, since that only reads counters.
            request.Dispose();
        }
    }

    /// <summary>
    /// Reads the store anew for each request. If it is unreadable, UserOrEmpty logs that and the
    /// token of a blank UserInfoDTO is used instead of failing the request.
    /// </summary>
    private static string StoredToken() => DataController.UserOrEmpty().Token;

    /// <summary>A request body that counts how much of it has been sent.</summary>
    private sealed class ProgressContent : HttpContent
    {
        private readonly HttpContent inner;
        /// <summary>
        /// Written by the sending thread while the main thread reads it, hence the Interlocked
        /// access to both counters.
        /// </summary>
        private long sent;
        /// <summary>
        /// Stays -1 until TryComputeLength learns the length; Progress reports 0 until then.
        /// </summary>
        private long total = -1;

        public ProgressContent(HttpContent inner)
        {
            this.inner = inner;
            // The multipart Content-Type carries the boundary between parts; without this copy the
            // server could not split the body.
            foreach (var header in inner.Headers)
            {
                Headers.TryAddWithoutValidation(header.Key, header.Value);
            }
        }

        /// <summary>0 to 1.</summary>
        public float Progress
        {
            get
            {
                var length = Interlocked.Read(ref total);
                // With 250 of 1000 bytes written this gives 0.25. The counter is not reset, so the
                // clamp holds the result at 1 if the body is written a second time.
                return length <= 0 ? 0f : Math.Clamp((float)Interlocked.Read(ref sent) / length, 0f, 1f);
            }
        }

        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
            inner.CopyToAsync(new CountingStream(stream, n => Interlocked.Add(ref sent, n)));

        /// <summary>
        /// The HTTP client asks for this to set Content-Length, and the answer also becomes the
        /// total for Progress. When the form cannot tell its length, the result is false and
        /// progress stays at 0.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = inner.Headers.ContentLength ?? -1;
            if (length >= 0)
            {
                Interlocked.Exchange(ref total, length);
            }
            return length >= 0;
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                inner.Dispose();
            }
            base.Dispose(disposing);
        }
    }

    /// <summary>Passes writes through and counts their bytes.</summary>
    private sealed class CountingStream(Stream target, Action<int> counted) : Stream
    {
        /// <summary>
        /// Write-only and forward-only: reading, seeking and length queries throw.
        /// </summary>
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override void Flush() => target.Flush();

        public override Task FlushAsync(CancellationToken cancellationToken) => target.FlushAsync(cancellationToken);

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count)
        {
            target.Write(buffer, offset, count);
            // Counted after the write returns, so a failed write adds nothing.
            counted(count);
        }

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            await target.WriteAsync(buffer, cancellationToken).ConfigureAwait(false);
            counted(buffer.Length);
        }

        /// <summary>
        /// Forwards to the overload above, which does the counting, so the bytes are added once.
        /// </summary>
        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();
    }
}
