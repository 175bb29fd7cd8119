/*
 * Runs the account bridge against a real loopback socket, with a fake clock as the host's time. A
 * test starts a request without awaiting it, plays the server by accepting the connection and
 * reading the request head, and then cancels, moves the clock or answers. Time-outs therefore
 * depend on how far the test advances the clock, not on how fast the machine is. Afterwards the
 * result is checked, and where the request was given up, also that its connection was closed.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Calderun.Desktop.Accounts;
using Calderun.Engine.Web;
using Microsoft.Extensions.Time.Testing;

namespace Calderun.Desktop.Tests.Accounts;

public sealed class DesktopAccountHttpBridgeTests : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which can be read from the endpoint once the
    /// constructor has started the listener.
    /// </summary>
    private readonly TcpListener server = new(IPAddress.Loopback, 0);
    private readonly HttpHandlerFactory http = new();
    private readonly FakeTimeProvider clock = new();

    public DesktopAccountHttpBridgeTests() => server.Start();

    private string Address => $"http://127.0.0.1:{((IPEndPoint)server.LocalEndpoint).Port}/v1/account";

    public void Dispose()
    {
        server.Dispose();
        http.Dispose();
    }

    [Fact]
    public async Task A_cancelled_request_ends_at_once_and_lets_its_connection_go()
    {
        var bridge = new DesktopAccountHttpBridge(http, clock);
        using var cancel = new CancellationTokenSource();
        // The clock stands still in this test, so the long time-out cannot elapse and the
        // cancellation alone ends the request.
        var sending = bridge.SendAsync("POST", Address, "{}", "", timeoutMilliseconds: 600_000, "", cancel.Token);
        using var peer = await server.AcceptTcpClientAsync();
        var stream = peer.GetStream();
        // Waiting for the head makes sure that the request is under way, not still connecting,
        // when it is cancelled.
        await ReadRequestHeadAsync(stream);

        await cancel.CancelAsync();

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => sending);
        Assert.True(await IsClosedAsync(stream));
    }

    [Fact]
    public async Task A_request_that_runs_out_of_the_hosts_time_is_told_as_a_time_out_and_lets_its_connection_go()
    {
        var bridge = new DesktopAccountHttpBridge(http, clock);
        var sending = bridge.SendAsync("GET", Address, "", "", timeoutMilliseconds: 200, "", CancellationToken.None);
        using var peer = await server.AcceptTcpClientAsync();
        var stream = peer.GetStream();
        await ReadRequestHeadAsync(stream);

        // Reaching the limit exactly is enough to time out. The clock may move only after the
        // request has arrived, or the time could pass before the bridge began to measure it.
        clock.Advance(TimeSpan.FromMilliseconds(200));
        var answer = await sending;

        // A time-out comes back as an answer with a transport error, whereas a cancellation is
        // thrown.
        Assert.Equal("timeout", answer?.TransportError);
        Assert.True(await IsClosedAsync(stream));
    }

    // On a loaded machine the host's frames, and so its clock, fall behind: an answer that took longer in real time than the
    // time-out, but not on the host's clock, is the answer.
    [Fact]
    public async Task An_answer_that_comes_before_the_hosts_time_runs_out_is_read_however_long_it_took()
    {
        var bridge = new DesktopAccountHttpBridge(http, clock);
        var sending = bridge.SendAsync("POST", Address, "{}", "", timeoutMilliseconds: 200, "", CancellationToken.None);
        using var peer = await server.AcceptTcpClientAsync();
        var stream = peer.GetStream();
        await ReadRequestHeadAsync(stream);

        // One millisecond short of the limit on the host's clock, followed by a real wait of twice
        // the limit: a timer on real time would have fired by now.
        clock.Advance(TimeSpan.FromMilliseconds(199));
        await Task.Delay(400);
        var body = "{\"error\":{\"code\":\"ACCOUNT_EMAIL_RATE_LIMITED\"}}";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(
            $"HTTP/1.1 429 Too Many Requests\r\nRetry-After: 10\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\n\r\n{body}"));
        var answer = await sending;

        // Status 429 is still an answer: its body and retry delay are kept and no transport error
        // is set.
        Assert.Equal((429, 10, body, null), (answer?.StatusCode, answer?.RetryAfterSeconds, answer?.Body, answer?.TransportError));
    }

    private static async Task ReadRequestHeadAsync(NetworkStream stream)
    {
        var head = new StringBuilder();
        var buffer = new byte[4096];
        // The head may arrive in pieces, so reading goes on to the blank line that ends it. A
        // count of zero means that the client hung up early, and fails the test instead of looping
        // for ever.
        while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            var count = await stream.ReadAsync(buffer);
            Assert.NotEqual(0, count);
            head.Append(Encoding.ASCII.GetString(buffer, 0, count));
        }
    }

    // The client may close or reset; either way nothing more arrives and the connection is gone.
    private static async Task<bool> IsClosedAsync(NetworkStream stream)
    {
        var buffer = new byte[4096];
        try
        {
            // Drains bytes that were still on their way, such as the request's body, before the
            // end of the stream shows.
            while (await stream.ReadAsync(buffer) > 0)
            {
            }

            return true;
        }
        catch (IOException)
        {
            return true;
        }
    }
}
