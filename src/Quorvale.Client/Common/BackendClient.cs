using Quorvale.Arguments;
using Quorvale.Contracts;
using Quorvale.Engine;

namespace Quorvale.Common;

/// <summary>How long a backend call may take: records and small posts, or whole bundle files.</summary>
public enum BackendCallKind
{
    Request,
    Transfer,
}

/// <summary>
/// The client's one HTTP client for the backend, per engine loop: one message handler (tests put in a fake one),
/// one timeout policy, and the login token sent as the bare "Authorization" value. Take <see cref="Current"/> on
/// the main thread and keep it for the work that follows on the pool.
/// </summary>
public sealed class BackendClient : EngineService
{
    /// <summary>Largest reply read whole, in bytes (user records, achievements, profile images, bundle records).</summary>
    public const int MaxReplyBytes = 16 * 1024 * 1024;

    // One connection pool for the process; each loop's client only wraps it.
    private static readonly HttpMessageHandler SharedHandler = new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) };

    private HttpClient http = Wrap(SharedHandler);

    public static BackendClient Current => EngineLoop.Current.Service<BackendClient>();

    public HttpClient Http => http;

    /// <summary>Longest whole transfer of a bundle file.</summary>
    public TimeSpan TransferTimeout { get; set; } = TimeSpan.FromHours(1);

    /// <summary>Longest record request; the lobby's request timeout setting.</summary>
    public static TimeSpan RequestTimeout => TimeSpan.FromSeconds(Math.Max(0.5, LobbySettings.RequestTimeoutSeconds));

    /// <summary>Sends every later request of this loop through <paramref name="handler"/>.</summary>
    public void UseHandler(HttpMessageHandler handler) => http = Wrap(handler);

    /// <summary>Sends every later request of this loop through <paramref name="client"/> as it is.</summary>
    public void Use(HttpClient client) => http = client;

    /// <summary>A token that ends the call when its kind's time is up (or <paramref name="outer"/> ends it).</summary>
    public CancellationTokenSource Deadline(BackendCallKind kind, CancellationToken outer = default)
    {
        var deadline = CancellationTokenSource.CreateLinkedTokenSource(outer);
        deadline.CancelAfter(kind == BackendCallKind.Transfer ? TransferTimeout : RequestTimeout);
        return deadline;
    }

    /// <summary>A request with the token as the bare "Authorization" value (none when empty).</summary>
    public static HttpRequestMessage NewRequest(HttpMethod method, Uri uri, string? token)
    {
        var request = new HttpRequestMessage(method, uri);
        if (!string.IsNullOrEmpty(token))
        {
            request.Headers.TryAddWithoutValidation(BackendHeaders.Authorization, token);
        }
        return request;
    }

    private static HttpClient Wrap(HttpMessageHandler handler) =>
        new(handler, disposeHandler: false) { Timeout = Timeout.InfiniteTimeSpan, MaxResponseContentBufferSize = MaxReplyBytes };
}
