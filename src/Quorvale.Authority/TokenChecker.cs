using System.Globalization;
using System.Net;
using Newtonsoft.Json.Linq;
using Quorvale.Contracts;
using Quorvale.Engine.Logging;

namespace Quorvale.Authority;

public enum TokenCheckStatus
{
    Valid,

    /// <summary>The backend says the token is not good.</summary>
    Invalid,

    /// <summary>No clear answer (backend down, time-out, unexpected reply); may be retried.</summary>
    Unavailable,
}

/// <summary>The backend's verdict on a login token; <see cref="UserId"/> is the user's database id as text.</summary>
public sealed record TokenCheckResult(TokenCheckStatus Status, string? UserId = null, string? UserName = null)
{
    public static TokenCheckResult Invalid { get; } = new(TokenCheckStatus.Invalid);

    public static TokenCheckResult Unavailable { get; } = new(TokenCheckStatus.Unavailable);
}

/// <summary>Asks the backend who a login token belongs to.</summary>
public interface ITokenChecker
{
    Task<TokenCheckResult> CheckAsync(string token, CancellationToken cancellation);
}

/// <summary>
/// The backend's token check: GET "internal/token-check" with the bare token as the "Authorization" header;
/// 200 with {"Id": ..., "UserName": ...}, or 401. The token never reaches a log line.
/// </summary>
public sealed class HttpTokenChecker : ITokenChecker, IDisposable
{
    private readonly HttpClient http;
    private readonly Uri endpoint;

    public HttpTokenChecker(Uri backendRoot, HttpMessageHandler? handler = null, TimeSpan? timeout = null)
    {
        var root = backendRoot.AbsoluteUri.EndsWith('/') ? backendRoot : new Uri(backendRoot.AbsoluteUri + "/");
        endpoint = new Uri(root, Routes.TokenCheck);
        http = handler is null ? new HttpClient() : new HttpClient(handler);
        http.Timeout = timeout ?? TimeSpan.FromSeconds(10);
    }

    public async Task<TokenCheckResult> CheckAsync(string token, CancellationToken cancellation)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, endpoint);
            if (!request.Headers.TryAddWithoutValidation(BackendHeaders.Authorization, token))
            {
                return TokenCheckResult.Invalid;
            }
            using var response = await http.SendAsync(request, cancellation).ConfigureAwait(false);
            if (response.StatusCode is HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden)
            {
                return TokenCheckResult.Invalid;
            }
            if (response.StatusCode != HttpStatusCode.OK)
            {
                Log.Warning($"The token check answered {(int)response.StatusCode}.");
                return TokenCheckResult.Unavailable;
            }
            var body = await response.Content.ReadAsStringAsync(cancellation).ConfigureAwait(false);
            return Parse(body);
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or OperationCanceledException)
        {
            Log.Warning("The token check could not reach the backend: " + ex.GetType().Name);
            return TokenCheckResult.Unavailable;
        }
    }

    /// <summary>Reads the reply; the id may come as a number or a text.</summary>
    public static TokenCheckResult Parse(string body)
    {
        try
        {
            if (JToken.Parse(body) is not JObject json)
            {
                return TokenCheckResult.Unavailable;
            }
            var id = json.GetValue(nameof(TokenCheckReply.Id), StringComparison.OrdinalIgnoreCase);
            var idText = id?.Type switch
            {
                JTokenType.Integer => id.Value<long>().ToString(CultureInfo.InvariantCulture),
                JTokenType.String => id.Value<string>(),
                _ => null,
            };
            if (string.IsNullOrWhiteSpace(idText))
            {
                Log.Warning("The token check's reply holds no user id.");
                return TokenCheckResult.Unavailable;
            }
            var name = json.GetValue(nameof(TokenCheckReply.UserName), StringComparison.OrdinalIgnoreCase);
            var userName = name?.Type == JTokenType.String ? name.Value<string>() : null;
            return new TokenCheckResult(TokenCheckStatus.Valid, idText.Trim(), userName);
        }
        catch (Newtonsoft.Json.JsonException)
        {
            Log.Warning("The token check's reply is not JSON.");
            return TokenCheckResult.Unavailable;
        }
    }

    public void Dispose() => http.Dispose();
}
