/*
 * Checks how the JSON transport builds a request and sorts what comes back into an answer, a
 * QorvBackendException with a code and a retry flag, or a BackendContractException. The scripted
 * server's raw answer is set before Send, which makes a new transport for each call. The last
 * theory scripts no answer, since its requests must be refused for their origin or credentials.
 */
using Calderun.Core.Application.Accounts;
using Calderun.Core.Application.Backend;
using Calderun.Core.Contracts;
using Calderun.Runtime.Content;
using Calderun.Testing;

namespace Calderun.Runtime.Tests.Content;

public sealed class WebRequestBackendTransportTests : IDisposable
{
    private static readonly BackendTransportRequest Catalog = new("getCatalog", BackendHttpMethod.Get, "v1/catalog");

    private readonly ScriptedHttpsServer server = new();
    private readonly HeadlessHost host;

    /// <summary>
    /// Built after the server, whose route it needs, and disposed before it.
    /// </summary>
    public WebRequestBackendTransportTests() => host = new HeadlessHost(options => options with { LocalRoute = server.Route });

    public void Dispose()
    {
        host.Dispose();
        server.Dispose();
    }

    [Fact]
    public void Any_json_answer_is_returned_and_logged_without_its_address()
    {
        // A 404 comes back as an ordinary answer because its body is JSON; the type is recognised
        // despite its capitals and charset.
        var head = server.AnswerAsync(
            "404 Not Found|Content-Type: Application/JSON; charset=utf-8|X-Request-Id: r-1|Date: Tue, 04 Mar 2025 10:00:00 GMT", "{}");

        var answer = Send(new("getThing", BackendHttpMethod.Get, "v1/thing", query: new Dictionary<string, string> { ["v"] = "a b&é" }));

        // The query value is escaped as UTF-8: the space becomes %20, the ampersand %26 and é the
        // two bytes %C3%A9.
        Assert.Equal("GET /v1/thing?v=a%20b%26%C3%A9 HTTP/1.1", host.Run(() => head)[0]);
        Assert.Equal((404, "{}", "r-1"), (answer.StatusCode, answer.JsonBody, answer.RequestId));
        Assert.Equal(new DateTimeOffset(2025, 3, 4, 10, 0, 0, TimeSpan.Zero), answer.ServerDateUtc);
        // Compared as far as the elapsed time, which varies from run to run; an address before
        // that point would break the match.
        Assert.StartsWith(
            "QORV_B03B_HTTP operation=getThing method=GET status=404 result=PROTOCOLERROR "
            + "contentType=application/json requestId=r-1 elapsedMs=",
            Assert.Single(host.LogLines));
    }

    /// <summary>
    /// A redirect is reported and not followed. The 503 and 429 rows may be retried, and so may a
    /// body of two bytes under a length of 99, which ends as a transport error.
    /// </summary>
    [Theory]
    [InlineData("302 Found|Location: https://www.calderun.test/|Content-Type: text/html", "HTTP_ERROR", false)]
    [InlineData("503 Down|Content-Type: text/html", "SERVICE_UNAVAILABLE", true)]
    [InlineData("429 Slow|Content-Type: text/plain", "HTTP_ERROR", true)]
    [InlineData("200 OK|Content-Type: application/json|Content-Length: 99", "TRANSPORT_ERROR", true)]
    public void An_answer_without_a_whole_document_is_a_failure(string head, string code, bool retryable)
    {
        _ = server.AnswerAsync(head, "{}");

        var failure = Assert.Throws<QorvBackendException>(() => Send(Catalog));

        Assert.Equal((code, retryable), (failure.Code, failure.Retryable));
    }

    /// <summary>
    /// 4,194,305 is one byte more than 4 × 1024 × 1024, the smallest body that is too long; the far
    /// larger one must fail with the same message.
    /// </summary>
    [Theory]
    [InlineData("200 OK", 2, "The backend response Content-Type was not application/json.")]
    [InlineData("200 OK|Content-Type: application/json", 4_194_305, "The backend JSON document exceeded the client limit.")]
    [InlineData("200 OK|Content-Type: application/json", 13_000_000, "The backend JSON document exceeded the client limit.")]
    public void A_success_that_is_not_bounded_json_breaks_the_contract(string head, int length, string message)
    {
        _ = server.AnswerAsync(head, new string(' ', length));

        Assert.Equal(message, Assert.Throws<BackendContractException>(() => Send(Catalog)).Message);
    }

    /// <summary>
    /// The value "bearer" is well formed, unlike "a=b", but a request that holds an account's token
    /// may not be sent with it as well.
    /// </summary>
    [Theory]
    [InlineData("http://content.calderun.test", null, "HTTP integration requires HTTPS")]
    [InlineData("https://content.calderun.test/api", null, "HTTP integration origin must be a host-only")]
    [InlineData("https://content.calderun.test", "a=b", "HTTP integration bearer value is invalid.")]
    [InlineData("https://content.calderun.test", "bearer", "Playback credential origin is forbidden.")]
    [InlineData("https://www.calderun.test", null, "Playback credential origin is forbidden.")]
    public void An_accounts_token_goes_only_to_the_production_origin(string origin, string? bearer, string message)
    {
        var token = AccountCredentialForm.AccessTokenPrefix.PadRight(51, 'a');
        var request = new BackendTransportRequest(
            "getPlaybackManifest", default, "v1/playback-sessions/s/manifest", playbackAccessToken: token);

        Assert.StartsWith(message, Assert.Throws<BackendContractException>(() => Send(request, origin, bearer)).Message);
    }

    private BackendTransportResponse Send(
        BackendTransportRequest request, string origin = "https://content.calderun.test", string? bearer = null)
    {
        // Loopback HTTP is allowed here, yet the plain HTTP row is still refused because its host
        // is not loopback.
        using var transport = new WebRequestBackendTransport(host, new Uri(origin), bearer, allowLoopbackHttp: true, requireBearer: false);
        return host.Run(() => Task.Run(() => transport.SendAsync(request, default)));
    }
}
