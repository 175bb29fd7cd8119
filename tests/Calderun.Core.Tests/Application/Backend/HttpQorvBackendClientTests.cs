/*
 * Drives an HttpQorvBackendClient over a scripted in-memory transport and checks what its public
 * methods make of error answers, server time, silence, cancellation, session creation and manifest
 * refreshes. xUnit creates a new instance of the class for each test case, so the queued answers,
 * the fake device time and the clock start fresh. A test enqueues answers in the order in which
 * the client will ask for them, calls the client, and then looks at the exception, the clock or
 * the recorded requests. The session tests go through CreateSessionAsync, which fetches the
 * bootstrap before it asks for a session.
 */
using System.Text.Json;
using Calderun.Core.Application.Backend;
using Calderun.Core.Contracts;
using Calderun.Core.Domain;
using Calderun.Testing;
using Microsoft.Extensions.Time.Testing;
using static Calderun.Testing.ContentDocuments;

namespace Calderun.Core.Tests.Application.Backend;

public sealed class HttpQorvBackendClientTests : IDisposable
{
    private readonly QueuedTransport transport = new();
    /// <summary>
    /// Stands still unless it is advanced, so the clock test can compare exact instants.
    /// </summary>
    private readonly FakeTimeProvider deviceTime = new();
    private readonly ServerSynchronizedBackendClock clock;
    private readonly HttpQorvBackendClient client;

    public HttpQorvBackendClientTests()
    {
        // The client and the tests share this clock, so a correction the client takes from an
        // answer can be read back here.
        clock = new ServerSynchronizedBackendClock(new SystemBackendClock(deviceTime));
        // Two minutes is far longer than a test runs, so a pending call on this client ends by
        // cancellation or disposal and not by the time limit.
        client = new HttpQorvBackendClient(transport, TimeSpan.FromMinutes(2), clock);
    }

    /// <summary>
    /// One test has already disposed the client itself, so disposing twice has to be harmless.
    /// </summary>
    public void Dispose() => client.Dispose();

    /// <summary>
    /// The body carries retryable=false as its template, so the true expected for 502 has to come
    /// from the status. In the last two rows the error object is edited, the code the server sent
    /// is no longer taken over, and HTTP_ERROR stands in its place.
    /// </summary>
    [Theory]
    [InlineData(404, "PERSON_NOT_FOUND", "", QorvBackendFailureKind.Http, "PERSON_NOT_FOUND", false)]
    [InlineData(422, "DELIVERY_MODE_UNAVAILABLE", "", QorvBackendFailureKind.StreamUnavailable, "DELIVERY_MODE_UNAVAILABLE", false)]
    [InlineData(429, "SLOW_DOWN", "error/retryable", QorvBackendFailureKind.Http, "HTTP_ERROR", false)]
    [InlineData(502, "DOWN", "error", QorvBackendFailureKind.Http, "HTTP_ERROR", true)]
    public async Task An_error_answer_becomes_a_safe_exception(
        int status, string code, string edits, QorvBackendFailureKind kind, string expectedCode, bool retryable)
    {
        // Three dollar signs make triple braces the placeholder, so the JSON braces stay literal.
        // The request ID in the body differs from the header's "header-1", which shows that the
        // header's is the one reported.
        var body = $$$"""{"error":{"code":"{{{code}}}","category":"c","message":"secret","retryable":false,"requestId":"body"}}""";
        transport.Answers.Enqueue(new(status, body.With(edits), "header-1"));

        var failure = await Assert.ThrowsAsync<QorvBackendException>(() => client.GetCatalogAsync(default));

        Assert.Equal((kind, status, expectedCode, retryable), (failure.Kind, failure.StatusCode, failure.Code, failure.Retryable));
        Assert.Equal("header-1", failure.RequestId);
        Assert.DoesNotContain("secret", failure.Message);
        // Evidence is kept for a failed answer too, and a single entry shows that the client did
        // not retry by itself.
        Assert.Equal(status, Assert.Single(client.RequestEvidence).StatusCode);
    }

    [Fact]
    public async Task The_clock_follows_the_server_unless_it_is_more_than_a_day_off()
    {
        var now = deviceTime.GetUtcNow();
        // The device time does not move and the steps build on each other. An answer 24 hours
        // ahead is still accepted; the next, 2 hours behind, is 26 hours from the corrected clock
        // yet accepted, so the distance is measured from the device time. The one 25 hours ahead
        // is ignored and the clock stays at -2.
        foreach (var (serverHours, expectedHours) in new[] { (24, 24), (-2, -2), (25, -2) })
        {
            // Even a 503 with an empty body sets the clock. The +8 hour offset changes only the
            // notation of the instant, and a malformed request ID is reported as "unavailable".
            transport.Answers.Enqueue(new(503, "", "not an id", now.AddHours(serverHours).ToOffset(TimeSpan.FromHours(8))));

            Assert.Equal(
                "unavailable", (await Assert.ThrowsAsync<QorvBackendException>(() => client.GetBootstrapAsync(default))).RequestId);
            Assert.Equal(now.AddHours(expectedHours), clock.UtcNow);
        }
    }

    [Fact]
    public async Task Silence_is_a_time_out_but_cancelling_and_disposing_are_not_failures()
    {
        // No answer is queued, so the transport stays silent and the 10 ms limit is what ends the
        // call.
        using var impatient = new HttpQorvBackendClient(transport, TimeSpan.FromMilliseconds(10));
        Assert.Equal("TIMEOUT", (await Assert.ThrowsAsync<QorvBackendException>(() => impatient.GetCatalogAsync(default))).Code);

        var first = client.GetCatalogAsync(default);
        // The transport's own CancelPendingRequests does nothing, so the call can end only through
        // the token that the client handed to SendAsync.
        client.CancelPendingRequests();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => first);

        var second = client.GetCatalogAsync(default);
        // Cancelling ends the calls under way but leaves the client usable: a new one is accepted
        // and waits.
        Assert.False(second.IsCompleted);
        client.Dispose();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => second);
        await Assert.ThrowsAsync<ObjectDisposedException>(() => client.GetCatalogAsync(default));
    }

    [Fact]
    public async Task A_session_is_requested_only_after_the_bootstrap_and_in_the_exact_wire_form()
    {
        await Assert.ThrowsAsync<BackendContractException>(() => client.CreatePlaybackSessionAsync("media_000001", null, default));
        // The refusal comes before anything is sent, not as a reaction to an answer.
        Assert.Empty(transport.Requests);

        // The version holds a quote, a control character, a slash and a non-ASCII letter. The
        // first two must be escaped in the request body, the last two must appear as they are.
        await CreateSessionAsync(catalogVersion: "v\"3\u001f/é");

        var request = transport.Requests[^1];
        Assert.Equal((BackendHttpMethod.Post, "v1/media/media_000001/playback-sessions"), (request.Method, request.RelativePath));
        // The comparison is by text, so property order and spacing count. The line breaks serve
        // only readability here and are removed. downloadSupported is true although the request
        // never sets it, so that is its default.
        Assert.Equal(
            $$"""
            {"preferredDeliveryMode":"STREAM","preferredStreamQuality":"AUTO","clientCapabilities":{"downloadSupported":true,
            "streamSupported":true,"vr180StreamSupported":true,"presencePortalStreamSupported":false,"stereoPortalStreamSupported":false,
            "flatVideoStreamSupported":false},"snapshotId":"{{SnapshotId}}","snapshotVersion":3,"catalogVersion":"v\"3\u001f/é"}
            """.ReplaceLineEndings(""),
            request.JsonBody);
    }

    /// <summary>
    /// The second and third rows change the session and its manifest alike, so the answer agrees
    /// with itself and differs only from what was requested.
    /// </summary>
    [Theory]
    [InlineData("playbackSession/manifest/mediaRole='PRESENCE_PORTAL'", "The selected delivery mode did not pass")]
    [InlineData("playbackSession/mediaId='media_000002'; playbackSession/manifest/mediaId='media_000002'", "Playback session media ID")]
    [InlineData("playbackSession/snapshotVersion=4; playbackSession/manifest/snapshotVersion=4", "playbackSession does not match")]
    public async Task A_session_for_something_else_than_was_asked_is_refused(string edits, string message) =>
        Assert.StartsWith(message, (await Assert.ThrowsAsync<BackendContractException>(() => CreateSessionAsync(edits))).Message);

    [Theory]
    [InlineData("stream/temporaryUrl='https://m.test/new'", true)]
    [InlineData("etag='e2'", false)]
    [InlineData("sizeBytes=1001", false)]
    [InlineData("variantId='variant_000002'", false)]
    public async Task A_refresh_may_change_the_address_but_not_the_bytes(string edits, bool accepted)
    {
        await CreateSessionAsync();
        // The refreshed manifest is compared with that of the session just created, so the session
        // has to come first.
        transport.Answers.Enqueue(new(200, $$"""{"manifest":{{Manifest.With(edits)}}}""", null));

        var failure = await Record.ExceptionAsync(() => client.GetPlaybackManifestAsync("s1", default));

        // Record.ExceptionAsync gives null when nothing is thrown, and an accepted refresh is
        // therefore expected as a null message.
        Assert.Equal(accepted ? null : "Refreshed manifest changed STREAM identity.", failure?.Message);
    }

    private async Task CreateSessionAsync(string edits = "", string catalogVersion = "v3")
    {
        // The session must name the same catalogue version as the request. Serializing the version
        // keeps the document valid JSON even when it contains a quote.
        var session = Session.With(edits).Replace("\"v3\"", JsonSerializer.Serialize(catalogVersion), StringComparison.Ordinal);
        // Answers are handed out strictly in this order: the bootstrap first, then the session.
        transport.Answers.Enqueue(new(200, Bootstrap, null));
        transport.Answers.Enqueue(new(201, session, null));
        await client.GetBootstrapAsync(default);
        var request = new PlaybackSessionRequest
        {
            preferredDeliveryMode = DeliveryMode.Stream,
            preferredStreamQuality = StreamQuality.Auto,
            clientCapabilities = { streamSupported = true, vr180StreamSupported = true },
            snapshotId = SnapshotId,
            snapshotVersion = 3,
            catalogVersion = catalogVersion,
        };
        await client.CreatePlaybackSessionAsync("media_000001", request, default);
    }

    /// <summary>Gives the queued answers in order, and stays silent when there is none.</summary>
    private sealed class QueuedTransport : IBackendTransport
    {
        public Queue<BackendTransportResponse> Answers { get; } = new();

        public List<BackendTransportRequest> Requests { get; } = [];

        public Task<BackendTransportResponse> SendAsync(BackendTransportRequest request, CancellationToken cancellationToken)
        {
            // Recorded before the answer is looked up, so a request that stays unanswered counts
            // as sent.
            Requests.Add(request);
            // The bare completion source never completes; WaitAsync ends the wait once the token
            // is cancelled.
            return Answers.TryDequeue(out var answer)
                ? Task.FromResult(answer)
                : new TaskCompletionSource<BackendTransportResponse>().Task.WaitAsync(cancellationToken);
        }

        public void CancelPendingRequests()
        {
        }

        public void Dispose()
        {
        }
    }
}
