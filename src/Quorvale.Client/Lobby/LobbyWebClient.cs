using System.Net.Http.Headers;
using System.Text;
using Quorvale.Common;
using Quorvale.Engine;
using Quorvale.Engine.Logging;

namespace Quorvale.Arguments;

/// <summary>What a backend request gave: an error text (transport failure or a status outside 2xx), or the reply.</summary>
public sealed record WebResult(string? Error, string Text, byte[] Bytes, int StatusCode)
{
    public bool IsError => Error is not null;
}

/// <summary>
/// The lobby's asynchronous web client. Requests go out on the thread pool; completions run on the main thread
/// through the dispatch queue. Only absolute http(s) addresses are requested; anything else completes at once
/// with an error and nothing is sent. The token travels as the bare "Authorization" value and is never logged.
/// </summary>
public static class LobbyWebClient
{
    /// <summary>Largest reply read, in bytes (user records, achievements, profile images); a larger one is an error.</summary>
    public const int MaxReplyBytes = BackendClient.MaxReplyBytes;

    public static bool IsHttpAddress(string? address, out Uri uri)
    {
        uri = null!;
        return !string.IsNullOrWhiteSpace(address)
            && Uri.TryCreate(address, UriKind.Absolute, out uri!)
            && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
    }

    public static void Send(HttpMethod method, string address, string? contentType, string? body, string? token, Action<WebResult> completed)
    {
        if (!IsHttpAddress(address, out var uri))
        {
            var error = "Refused request: the address is not an absolute http(s) address [" + SafeForLog(address) + "]";
            Log.Error(error);
            Complete(MainThreadQueue.Capture(), completed, new WebResult(error, string.Empty, [], 0));
            return;
        }
        var backend = BackendClient.Current;
        var main = MainThreadQueue.Capture();
        _ = Task.Run(async () =>
        {
            WebResult result;
            using var cancel = backend.Deadline(BackendCallKind.Request);
            try
            {
                using var request = BackendClient.NewRequest(method, uri, token);
                if (body is not null || contentType is not null)
                {
                    request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body ?? string.Empty));
                    if (contentType is not null)
                    {
                        request.Content.Headers.ContentType = new MediaTypeHeaderValue(contentType);
                    }
                }
                using var response = await backend.Http.SendAsync(request, cancel.Token).ConfigureAwait(false);
                var bytes = await response.Content.ReadAsByteArrayAsync(cancel.Token).ConfigureAwait(false);
                var status = (int)response.StatusCode;
                result = response.IsSuccessStatusCode
                    ? new WebResult(null, Encoding.UTF8.GetString(bytes), bytes, status)
                    : new WebResult("HTTP/1.1 " + status + " " + response.ReasonPhrase, string.Empty, [], status);
            }
            catch (OperationCanceledException)
            {
                result = new WebResult("Request timeout", string.Empty, [], 0);
            }
            catch (Exception ex)
            {
                result = new WebResult(ex.Message, string.Empty, [], 0);
            }
            Complete(main, completed, result);
        });
    }

    private static void Complete(MainThreadPost main, Action<WebResult> completed, WebResult result) => main.Enqueue(() =>
    {
        try
        {
            completed(result);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Request completion failed");
        }
    });

    /// <summary>An address as it may appear in a log line: no query (it may carry ids), no user info.</summary>
    public static string SafeForLog(string? address)
    {
        if (string.IsNullOrEmpty(address))
        {
            return string.Empty;
        }
        var cut = address.IndexOfAny(['?', '#']);
        var text = cut >= 0 ? address[..cut] : address;
        var at = text.IndexOf('@');
        return at >= 0 ? text[(at + 1)..] : text;
    }
}
