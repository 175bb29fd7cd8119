/*
 * Tests how the account API client turns answers, faults and cancellation into exceptions, over
 * the engine's transport and over the native bridge. CreateHost picks the transport by adding the
 * account devices or leaving them out, and Client makes a new client on that host. Most tests
 * plant a fault on the refresh path of a TestBackend and run a refresh, while the last ones use no
 * server and put a FailingBridge in its place. What counts is the failure's status, code and retry
 * time, and that both transports agree on them.
 */
using Calderun.Core.Application.Accounts;
using Calderun.Desktop.Accounts;
using Calderun.Platform.Accounts;
using Calderun.Runtime.Account.Api;
using Calderun.Testing;
using Calderun.Testing.Backend;
using Microsoft.AspNetCore.Http;

namespace Calderun.Runtime.Tests.Account.Api;

public sealed class AccountApiClientTests
{
    private const string Path = "/session/refresh";

    private static readonly string RefreshToken = "qorv_rt_" + new string('r', 43);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Both_transports_turn_bad_answers_into_safe_failures(bool native)
    {
        using var backend = new TestBackend();
        using var host = CreateHost(backend, native);
        var faults = backend.Faults;

        // 131,072 bytes is the largest body let through, so this one fails only for what it lacks
        // as a session. The next, one byte longer, fails for its size.
        faults.Answer(Path, "{}".PadRight(131072), times: 1);
        Assert.Equal("Account session violates account-openapi-v0.", Failure());
        faults.Answer(Path, "{}".PadRight(131073), times: 1);
        Assert.Equal("Account API response size is invalid.", Failure());
        // Each of these characters takes three bytes in UTF-8, so the body is about six million
        // bytes and must end in the same size failure.
        faults.Answer(Path, new string('界', 2_000_000), times: 1);
        Assert.Equal("Account API response size is invalid.", Failure());
        faults.Answer(Path, "<html>", 502, "text/html", times: 1);
        Assert.Equal("Account API response is not JSON.", Failure());
        // Even a 201 is a failure here, and the code in its body is not taken over, which leaves
        // the gap between the two numbers.
        faults.Answer(Path, """{"error":{"code":"IGNORED"}}""", 201, times: 1);
        Assert.Equal("201  0", Failure());
        faults.Status(Path, 429, "BUSY", times: 1, retryAfterSeconds: 120);
        Assert.Equal("429 BUSY 120", Failure());
        // A 307 asks for the same request at another address, which would send the token along.
        // The client reports the status, and the count below shows that it didn't follow.
        faults.Add(Path, times: 1, (context, _, _) => Results.Redirect("/elsewhere", preserveMethod: true).ExecuteAsync(context));
        Assert.Equal("307  0", Failure());
        Assert.Equal(0, backend.CountRequests("/elsewhere"));
        // This comes last because no planted answer can be served once the back end has stopped.
        // Status 0 means that no answer came.
        backend.Stop();
        Assert.Equal("0 ACCOUNT_NETWORK_UNAVAILABLE 0", Failure());

        // Shows that the native flag really chose the transport, as otherwise both rows could run
        // over the same one.
        Assert.All(host.LogLines, line => Assert.Contains(native ? "transport=android-native" : "transport=engine", line));

        // Runs one refresh and puts its failure into a line of text: status, code and retry
        // seconds for an API exception, the message for any other.
        string Failure()
        {
            var error = Assert.ThrowsAny<Exception>(() => host.Run(() => Client(host).RefreshSessionAsync(RefreshToken, default)));
            return error is QuestAccountApiException api ? $"{api.StatusCode} {api.ErrorCode} {api.RetryAfterSeconds}" : error.Message;
        }
    }

    /// <summary>
    /// A sign, a fraction or a date gives 0, and so does 2147483648, which is one more than an int
    /// holds. The 503 itself is still reported.
    /// </summary>
    [Theory]
    [InlineData("120", 120)]
    [InlineData("+120", 0)]
    [InlineData("-5", 0)]
    [InlineData("1.5", 0)]
    [InlineData("2147483648", 0)]
    [InlineData("Wed, 21 Oct 2026 07:28:00 GMT", 0)]
    public void A_retry_after_counts_only_when_it_is_written_in_digits(string header, int seconds)
    {
        using var backend = new TestBackend();
        foreach (var native in (bool[])[true, false])
        {
            using var host = CreateHost(backend, native);
            // The fault is used up by one request, so it is planted again for the second
            // transport.
            backend.Faults.Add(Path, times: 1, (context, _, _) =>
            {
                context.Response.Headers.RetryAfter = header;
                return Results.Json(new { error = new { code = "BUSY" } }, statusCode: 503).ExecuteAsync(context);
            });

            var error = Assert.Throws<QuestAccountApiException>(
                () => host.Run(() => Client(host).RefreshSessionAsync(RefreshToken, default)));

            Assert.Equal((503, seconds), (error.StatusCode, error.RetryAfterSeconds));
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Cancelling_does_not_wait_for_the_server(bool native)
    {
        using var backend = new TestBackend();
        using var host = CreateHost(backend, native);
        using var cancel = new CancellationTokenSource();
        var stall = backend.Faults.Stall(Path);
        var refresh = Client(host).RefreshSessionAsync(RefreshToken, cancel.Token);
        // Cancels only after the request has reached the server. Before that, the test would show
        // no more than a refresh that never began.
        host.StepUntil(() => stall.Hits == 1);

        cancel.Cancel();

        // Accepts derived types too, since a cancelled task commonly throws TaskCanceledException.
        Assert.ThrowsAny<OperationCanceledException>(() => host.Run(() => refresh));
        // A cancellation by the caller is not a failure and leaves no line in the log.
        Assert.Empty(host.LogLines);
    }

    [Fact]
    public void A_bearer_token_that_could_add_a_header_is_not_sent()
    {
        using var host = new HeadlessHost();

        // The line break would end the authorization header and start another one. The exception
        // names the argument, and no back end is needed as nothing is sent.
        Assert.Throws<ArgumentException>("bearerToken", () => host.Run(() => Client(host).LogoutAsync("a\r\nX-Admin: 1", default)));
    }

    [Fact]
    public void A_fault_of_the_bridge_is_thrown_rather_than_told_as_the_network()
    {
        using var host = new HeadlessHost();
        host.Services.Add<INativeAccountHttpBridge>(new FailingBridge(new InvalidOperationException("Broken bridge.")));

        // Throws wants this exact type, so a fault wrapped as an API exception would fail the
        // test.
        var error = Assert.Throws<InvalidOperationException>(() => host.Run(() => Client(host).RefreshSessionAsync(RefreshToken, default)));

        Assert.Equal("Broken bridge.", error.Message);
        Assert.Contains(host.LogLines, line => line.Contains("QORV_ACCOUNT_BRIDGE_FAILED exception_type=InvalidOperationException"));
    }

    [Fact]
    public void A_bridge_that_ends_without_an_answer_is_told_as_the_network()
    {
        using var host = new HeadlessHost();
        // The caller passes a token that can't be cancelled, so this exception can't be the
        // caller's own wish and is told as a lost network, with status 0.
        host.Services.Add<INativeAccountHttpBridge>(new FailingBridge(new TaskCanceledException()));

        var error = Assert.Throws<QuestAccountApiException>(() => host.Run(() => Client(host).RefreshSessionAsync(RefreshToken, default)));

        Assert.Equal((0, "ACCOUNT_NETWORK_UNAVAILABLE"), (error.StatusCode, error.ErrorCode));
    }

    private static QuestAccountApiClient Client(HeadlessHost host) => new(host, new Uri(TestBackend.AccountOrigin), 60);

    private static HeadlessHost CreateHost(TestBackend backend, bool native)
    {
        var host = new HeadlessHost(options => options with { LocalRoute = backend.Route });
        if (native)
        {
            // The account devices bring the native bridge with them. Without them the client falls
            // back to the engine's transport.
            host.AddAccountDevices(backend.PlatformKeyPath);
        }

        return host;
    }

    /// <summary>
    /// Hands back a task that has already failed with the given fault, so the client meets it when
    /// it awaits and not in the call itself.
    /// </summary>
    private sealed class FailingBridge(Exception fault) : INativeAccountHttpBridge
    {
        public Task<NativeAccountHttpAnswer?> SendAsync(
            string method,
            string absoluteUrl,
            string jsonBody,
            string bearerToken,
            int timeoutMilliseconds,
            string idempotencyKey,
            CancellationToken cancellationToken) => Task.FromException<NativeAccountHttpAnswer?>(fault);
    }
}
