/*
 * Checks how HttpTokenChecker asks the backend about a login token and turns the reply into a
 * verdict. Fake message handlers take the place of the network: one returns a set reply and keeps
 * the request for inspection, the other fails as an unreachable host would. A verdict is Valid
 * with a user id, Invalid when the backend rejects the token, or Unavailable when no usable answer
 * came.
 */
using System.Net;
using Quorvale.Authority;
using Quorvale.Engine.Logging;

namespace Quorvale.Authority.Tests;

public class HttpTokenCheckerTests
{
    private sealed class Backend(HttpStatusCode status, string body) : HttpMessageHandler
    {
        public HttpRequestMessage? Request { get; private set; }

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Request = request;
            return Task.FromResult(new HttpResponseMessage(status) { Content = new StringContent(body) });
        }
    }

    private sealed class Unreachable : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            throw new HttpRequestException("connection refused");
    }

    [Fact]
    public async Task The_bare_token_goes_as_the_authorization_header_to_the_token_check_path()
    {
        var backend = new Backend(HttpStatusCode.OK, """{"Id":419,"UserName":"demo"}""");
        // The base address has no trailing slash, yet "base" must survive in the request; plain
        // relative resolution of a Uri would replace that last segment.
        using var checker = new HttpTokenChecker(new Uri("http://127.0.0.1:5000/base"), backend);
        var result = await checker.CheckAsync("abc.def.ghi", CancellationToken.None);
        // The id arrives as the JSON number 419 and is reported as text.
        Assert.Equal(new TokenCheckResult(TokenCheckStatus.Valid, "419", "demo"), result);
        Assert.Equal("http://127.0.0.1:5000/base/internal/token-check", backend.Request!.RequestUri!.AbsoluteUri);
        Assert.Equal(HttpMethod.Get, backend.Request.Method);
        // The header holds the token alone, with no scheme such as Bearer before it.
        Assert.Equal("abc.def.ghi", string.Join(",", backend.Request.Headers.GetValues("Authorization")));
    }

    /// <summary>
    /// An id may be a number or a string, and its property name may be in lower case. Only a 401
    /// counts as Invalid here: a server error, broken JSON, a missing id or an array says nothing
    /// about the token, so those become Unavailable.
    /// </summary>
    public static TheoryData<HttpStatusCode, string, TokenCheckStatus, string?> Replies => new()
    {
        { HttpStatusCode.OK, """{"Id":"7","UserName":"x"}""", TokenCheckStatus.Valid, "7" },
        { HttpStatusCode.OK, """{"id":12}""", TokenCheckStatus.Valid, "12" },
        { HttpStatusCode.Unauthorized, "", TokenCheckStatus.Invalid, null },
        { HttpStatusCode.InternalServerError, "", TokenCheckStatus.Unavailable, null },
        { HttpStatusCode.OK, "not json", TokenCheckStatus.Unavailable, null },
        { HttpStatusCode.OK, """{"UserName":"no id"}""", TokenCheckStatus.Unavailable, null },
        { HttpStatusCode.OK, "[1,2]", TokenCheckStatus.Unavailable, null },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public async Task Replies_map_to_a_verdict(HttpStatusCode status, string body, TokenCheckStatus expected, string? id)
    {
        // The handler answers in place of the network, so this address is never contacted.
        using var checker = new HttpTokenChecker(new Uri("http://127.0.0.1:1/"), new Backend(status, body));
        var result = await checker.CheckAsync("t", CancellationToken.None);
        Assert.Equal(expected, result.Status);
        Assert.Equal(id, result.UserId);
    }

    [Fact]
    public async Task An_unreachable_backend_is_unavailable_and_the_token_never_reaches_the_log()
    {
        var log = new LogCapture();
        using (log)
        {
            using var checker = new HttpTokenChecker(new Uri("http://127.0.0.1:1/"), new Unreachable());
            var result = await checker.CheckAsync("secret-token-value", CancellationToken.None);
            Assert.Equal(TokenCheckStatus.Unavailable, result.Status);
        }
        var lines = log.Entries.Select(e => e.Format()).ToList();
        // Without at least one captured line, the check for the token below would pass without
        // proving anything.
        Assert.NotEmpty(lines);
        Assert.DoesNotContain(lines, l => l.Contains("secret-token-value", StringComparison.Ordinal));
    }
}
