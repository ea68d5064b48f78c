/*
 * Checks what a position upload sends, how it ends when no answer comes, and how long a replaced
 * handler lasts. Each test installs a recording handler in the current loop's client before making
 * a call, then inspects the recorded requests or the captured log. The backend address comes from
 * a static arguments container, which the constructor fills and Dispose empties.
 */
using System.Net;
using System.Numerics;
using Quorvale.Arguments;
using Quorvale.Common;
using Quorvale.Engine;
using Quorvale.ServerSide.PUN;
using Quorvale.Startup;

namespace Quorvale.Client.Tests.Common;

/// <summary>Backend calls through the loop's one client, answered by a fake handler instead of a server.</summary>
public sealed class BackendClientTests : IDisposable
{
    /// <summary>
    /// Stores each request before handing it to the answer delegate, so a request is on record even
    /// when the answer fails or is cancelled.
    /// </summary>
    private sealed class Recording(Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> answer) : HttpMessageHandler
    {
        public List<(HttpMethod Method, string Uri, string? Authorization, string Body)> Requests { get; } = [];

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var body = request.Content is null ? string.Empty : await request.Content.ReadAsStringAsync(cancellationToken);
            // Sends may overlap on several threads, and a List does not support concurrent adds.
            lock (Requests)
            {
                // A null Authorization means the header was absent; Single throws if it carries
                // more than one value.
                Requests.Add((request.Method, request.RequestUri!.AbsoluteUri,
                    request.Headers.TryGetValues("Authorization", out var values) ? values.Single() : null, body));
            }
            return await answer(request, cancellationToken);
        }
    }

    private readonly EngineLoop loop = EngineLoop.CreateHeadless();

    public BackendClientTests()
    {
        ArgumentsContainer.Clear();
        ArgumentsContainer.SetArguments(new VRClientArgumentObjects
        {
            API = new APIConfig { IdentityBaseURL = "http://backend.test/", IdentityAPI = "Identity/api/" },
        });
    }

    public void Dispose() => ArgumentsContainer.Clear();

    [Fact]
    public async Task The_last_position_goes_to_its_route_with_the_bare_token()
    {
        var handler = new Recording((_, _) => Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("true") }));
        BackendClient.Current.UseHandler(handler);
        using var log = new LogCapture();
        await PhotonMultiplayerControl.SaveLastPositionInVR("token-7", new Vector3(1, 2, 3));
        var request = Assert.Single(handler.Requests);
        Assert.Equal(HttpMethod.Post, request.Method);
        Assert.Equal("http://backend.test/Identity/api/Account/SetLastPositionInVR", request.Uri);
        Assert.Equal("token-7", request.Authorization);
        Assert.Contains("\"X\":1.0", request.Body);
        Assert.True(log.Contains("Save user last position in vr complete"));
    }

    [Fact]
    public async Task A_backend_that_never_answers_ends_at_the_request_timeout()
    {
        var handler = new Recording(async (_, cancel) =>
        {
            // This delay can end only through the token, so the upload finishes only if the
            // request timeout cancels it.
            await Task.Delay(Timeout.Infinite, cancel);
            return new HttpResponseMessage(HttpStatusCode.OK);
        });
        BackendClient.Current.UseHandler(handler);
        // Half a second keeps the test short and lies far below the 20 second guard that turns a
        // hang into a failure.
        LobbySettings.Install(l => l with { RequestTimeoutSeconds = 0.5 });
        using var log = new LogCapture();
        var upload = PhotonMultiplayerControl.SaveLastPositionInVR("token-7", Vector3.Zero);
        // WhenAny does not rethrow a failure of the upload; the log entry checked next shows how
        // it ended.
        Assert.True(await Task.WhenAny(upload, Task.Delay(TimeSpan.FromSeconds(20))) == upload, "the upload did not end");
        Assert.True(log.Contains("Save user last position in vr is ERROR"));
    }

    [Fact]
    public void A_handler_put_in_for_one_loop_is_gone_in_the_next()
    {
        var handler = new Recording((_, _) => Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK)));
        BackendClient.Current.UseHandler(handler);
        // Taken before the new loop exists, because Current then leads to another client.
        var first = BackendClient.Current.Http;
        EngineLoop.CreateHeadless();
        Assert.NotSame(first, BackendClient.Current.Http);
    }
}
