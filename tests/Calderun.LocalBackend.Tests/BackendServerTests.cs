/*
 * Checks how a folder's server is found, started, stopped and started again, and how it answers
 * requests that it refuses. Each test has a running TestBackend of its own, as xUnit makes a new
 * instance of the class for each case. Restarts use Stop and Start on that same object, so its
 * folder and files carry over, and the port is then looked up again with BackendAddress.FindAsync.
 * The refusals are sent as raw bytes over TLS, because HttpClient would not send such requests as
 * they stand.
 */
using System.Globalization;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json.Nodes;
using Calderun.Storage;
using Calderun.Testing.Backend;

namespace Calderun.LocalBackend.Tests;

public sealed class BackendServerTests : IDisposable
{
    private readonly TestBackend backend = new();

    public void Dispose() => backend.Dispose();

    [Fact]
    public async Task A_folder_has_one_server_which_can_be_found_only_while_it_runs()
    {
        Assert.Equal(backend.Route.Port, (await BackendAddress.FindAsync(backend.Options.Folder))?.Port);
        // The folder already has a running server, so a second start with the same options has to
        // throw rather than open another one.
        await Assert.ThrowsAsync<BackendException>(() => BackendServer.StartAsync(backend.Options, TinyLibrary.Content));

        backend.Stop();

        Assert.Null(await BackendAddress.FindAsync(backend.Options.Folder));
    }

    [Fact]
    public async Task A_server_that_is_slow_to_answer_as_on_a_loaded_machine_is_still_found()
    {
        // Holds up one bootstrap request for 12 seconds. The lookup has to return the port in
        // spite of it, not null.
        backend.Faults.Delay("/v1/bootstrap", TimeSpan.FromSeconds(12), times: 1);

        Assert.Equal(backend.Route.Port, (await BackendAddress.FindAsync(backend.Options.Folder))?.Port);
    }

    [Fact]
    public async Task A_server_whose_port_was_taken_moves_to_another()
    {
        backend.Stop();
        // The port is free only after Stop, and the listener keeps it until the test ends, so the
        // start below cannot get it back.
        using var squatter = new TcpListener(IPAddress.Loopback, backend.Route.Port);
        squatter.Start();

        backend.Start();

        // Route still holds the port of the first start, which is why it can be compared with the
        // new one.
        Assert.NotEqual(backend.Route.Port, (await BackendAddress.FindAsync(backend.Options.Folder))!.Port);
    }

    [Fact]
    public async Task A_test_server_listens_below_the_ports_handed_to_connections_and_comes_back_on_its_own()
    {
        // Linux keeps two numbers here, the first and last port for outgoing connections, parted
        // by a tab. From "32768\t60999" this takes 32768, so the server's port must lie between 1
        // and 32767.
        var firstHandedOut = int.Parse(
            (await File.ReadAllTextAsync("/proc/sys/net/ipv4/ip_local_port_range")).Split('\t', ' ')[0], CultureInfo.InvariantCulture);
        Assert.InRange(backend.Route.Port, 1, firstHandedOut - 1);

        backend.Stop();
        backend.Start();

        Assert.Equal(backend.Route.Port, (await BackendAddress.FindAsync(backend.Options.Folder))!.Port);
    }

    [Fact]
    public async Task A_start_that_fails_after_listening_leaves_no_server_behind()
    {
        backend.Stop();
        // A directory where a file of this name is to be written makes the start fail.
        Directory.CreateDirectory(backend.Options.Folder.PathOf("port.tmp"));

        Assert.Throws<UnusableFileException>(backend.Start);

        Assert.Null(await BackendAddress.FindAsync(backend.Options.Folder));
    }

    [Fact]
    public async Task An_analytics_event_stored_after_a_line_that_was_cut_short_survives_a_restart()
    {
        var item = new { eventId = Guid.NewGuid(), schemaVersion = "1.0", eventType = "content_opened", occurredAt = DateTime.UtcNow };
        var batch = new { batchId = "batch", events = new[] { item } };
        // Neither the JSON nor the line is ended. An event appended straight after it would become
        // part of that broken line, be lost at the restart and come back below as ACCEPTED instead
        // of DUPLICATE.
        await File.WriteAllTextAsync(backend.Options.Folder.AnalyticsPath, "{\"eventId\":\"");
        Assert.Equal("ACCEPTED", (await backend.AccountAsync("POST analytics/events", batch)).Text("accepted.0.status"));

        backend.Stop();
        backend.Start();

        Assert.Equal("DUPLICATE", (await backend.AccountAsync("POST analytics/events", batch)).Text("accepted.0.status"));
    }

    [Fact]
    public void A_damaged_outbox_starts_afresh_but_damaged_accounts_are_never_overwritten()
    {
        var accountId = backend.SignIn().AccountId;
        backend.Stop();
        File.WriteAllText(backend.Options.Folder.PathOf("outbox.bin"), "damaged");
        backend.Start();
        Assert.Equal(accountId, backend.SignIn().AccountId);

        backend.Stop();
        // Without the key the accounts cannot be read. The start has to fail and name the file,
        // whereas the damaged outbox above did not stop it.
        File.Delete(backend.Options.Folder.PathOf("accounts.key"));

        Assert.Contains("accounts.bin", Assert.Throws<BackendException>(backend.Start).Message);
    }

    [Fact]
    public async Task One_installations_authority_does_not_vouch_for_another()
    {
        using var other = new TestBackend();
        // Connects to the other backend's port but trusts the authority of this one, so the TLS
        // handshake fails before any HTTP answer.
        using var client = new BackendAddress(other.Route.Port, backend.Route.Authority).CreateClient();

        var failure = await Assert.ThrowsAsync<HttpRequestException>(() => client.GetAsync($"{TestBackend.ContentOrigin}/v1/bootstrap"));

        Assert.Equal(HttpRequestError.SecureConnectionError, failure.HttpRequestError);
    }

    /// <summary>
    /// Each row holds a name for the failure message, the bytes to send, and the status and message
    /// expected. The 1,000 headers come to 16,890 bytes, below 32 KB, so it is their number that is
    /// refused; the one header of 64 KB is refused for its length.
    /// </summary>
    public static TheoryData<string, string, int, string> Refusals => new()
    {
        { "1,000 headers", Get("/v1/bootstrap", ManyHeaders(1000)), 431, Headers },
        { "a header of 64 KB", Get("/v1/bootstrap", $"X-Big: {new string('a', 65536)}\r\n"), 431, Headers },
        { "a target of 9 KB", Get($"/{new string('a', 9 * 1024)}"), 414, "The request line is longer than 8 KB." },
        { "the preface of HTTP/2", "PRI * HTTP/2.0\r\n\r\nSM\r\n\r\n", 505, Version },
        { "HTTP/3", Get("/v1/bootstrap").Replace("HTTP/1.1", "HTTP/3.0", StringComparison.Ordinal), 505, Version },
        { "CONNECT with another host", $"CONNECT {Host}:443 HTTP/1.1\r\nHost: {Host}\r\n\r\n", 400, Tunnel },
        { "CONNECT with its own host", $"CONNECT {Host}:443 HTTP/1.1\r\nHost: {Host}:443\r\nConnection: close\r\n\r\n", 400, Tunnel },
        { "CONNECT after a request", Get("/v1/bootstrap") + "CONNECT a:443 HTTP/1.1\r\nHost: b\r\n\r\n", 400, Tunnel },
        { "a path with a NUL", Get("/v1/boot%00strap"), 400, "The request is malformed." },
    };

    private const string Host = BackendHosts.Content;
    private const string Headers = "The request has too many headers or too long ones: at most 100 headers, of 32 KB in all.";
    private const string Version = "This server speaks only HTTP/1.1.";
    private const string Tunnel = "This server is not a proxy: it takes no CONNECT.";

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_request_that_the_server_refuses_is_told_what_is_wrong_with_it(string request, string bytes, int status, string message)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, backend.Route.Port);
        // The callback replaces the system's verdict, which would reject an authority that the
        // machine does not know, with a comparison of the issuer and this backend's authority.
        await using var tls = new SslStream(client.GetStream(), leaveInnerStreamOpen: false, (_, certificate, _, _) =>
            certificate is X509Certificate2 served && served.Issuer == backend.Route.Authority.Subject);
        await tls.AuthenticateAsClientAsync(BackendHosts.Content);

        await tls.WriteAsync(Encoding.ASCII.GetBytes(bytes));
        using var reader = new StreamReader(tls, Encoding.UTF8);
        // Returns only when the server closes the connection, so a refusal that left it open would
        // hang here.
        var answer = await reader.ReadToEndAsync();

        // The last answer on the connection is the refusal; a request before it is answered as usual.
        var refusal = answer[answer.LastIndexOf("HTTP/1.1 ", StringComparison.Ordinal)..];
        // Cutting from the first brace to the last leaves out the headers and whatever frames the
        // body.
        var error = JsonNode.Parse(refusal[refusal.IndexOf('{', StringComparison.Ordinal)..(refusal.LastIndexOf('}') + 1)])!["error"]!;
        Assert.True(refusal.StartsWith($"HTTP/1.1 {status} ", StringComparison.Ordinal), request);
        Assert.Equal((message, false), ((string?)error["message"], (bool?)error["retryable"]));
    }

    /// <summary>
    /// Each header passed in must bring its own line end, because the blank line that ends the head
    /// follows directly.
    /// </summary>
    private static string Get(string target, string headers = "") => $"GET {target} HTTP/1.1\r\nHost: {Host}\r\n{headers}\r\n";

    private static string ManyHeaders(int count) => string.Concat(Enumerable.Range(0, count).Select(index => $"X-Header-{index}: a\r\n"));
}
