/*
 * Checks web requests against a bare TCP listener on the loopback address that sends back text
 * written by hand, so that an answer can be broken in ways a real server would avoid. A test makes
 * its own headless host, sends a request to the listener, and lets AnswerAsync serve one
 * connection. Sending and answering must run side by side, since the request cannot end before its
 * answer. Other tests leave the listener silent or check that nothing connected.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Calderun.Engine.Web;
using Calderun.Testing;
using WebRequest = Calderun.Engine.Web.WebRequest;

namespace Calderun.Engine.Tests.Web;

public sealed class WebRequestTests : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which Get reads back from the endpoint.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);

    public WebRequestTests() => listener.Start();

    public void Dispose() => listener.Dispose();

    /// <summary>
    /// The body limit is 8 bytes and no redirect is followed. So the 302 is itself the answer,
    /// "half" breaks off after 4 of 8 bytes, and "too large" is 9 bytes, one over the limit. The
    /// status is kept even where the body is not.
    /// </summary>
    [Theory]
    [InlineData("200 OK\r\nContent-Length: 5\r\n\r\nhello", 200, WebRequestResult.Success, "hello")]
    [InlineData("404 No\r\nContent-Length: 4\r\n\r\ngone", 404, WebRequestResult.ProtocolError, "gone")]
    [InlineData("302 Found\r\nLocation: /elsewhere\r\nContent-Length: 0\r\n\r\n", 302, WebRequestResult.ProtocolError, "")]
    [InlineData("200 OK\r\nContent-Length: 8\r\n\r\nhalf", 200, WebRequestResult.ConnectionError, "")]
    [InlineData("200 OK\r\nContent-Length: 9\r\n\r\ntoo large", 200, WebRequestResult.DataProcessingError, "")]
    public void Every_answer_ends_in_a_result(string answer, int status, WebRequestResult result, string body)
    {
        using var host = new HeadlessHost();
        using var request = Get(host);
        (request.RedirectLimit, request.ByteLimit) = (0, 8);

        host.Run(() => Task.WhenAll(request.SendAsync(default), AnswerAsync(answer)));

        Assert.Equal((status, result, body), (request.Status, request.Result, request.ResponseText));
    }

    [Fact]
    public void A_body_is_appended_to_its_file_and_kept_when_it_breaks_off()
    {
        using var host = new HeadlessHost();
        using var folder = new TemporaryFolder();
        File.WriteAllText(folder["partial"], "first ");
        using var request = Get(host);
        request.File = new DownloadFile(folder["partial"], Append: true);

        // The answer promises 99 bytes and closes after 6, so the transfer fails, yet those 6 must
        // stay behind what the file already held.
        host.Run(() => Task.WhenAll(request.SendAsync(default), AnswerAsync("206 Partial\r\nContent-Length: 99\r\n\r\nsecond")));

        Assert.Equal("first second", File.ReadAllText(folder["partial"]));
    }

    [Fact]
    public void A_silent_server_times_out_on_the_hosts_clock_and_a_cancellation_aborts()
    {
        using var host = new HeadlessHost();
        using var timed = Get(host);
        timed.TimeoutSeconds = 3600;
        timed.Send();
        // The connection is pending but is never accepted, so no answer comes. Waiting for it
        // makes sure that the request is under way before the clock jumps.
        host.StepUntil(listener.Pending);
        // One frame of 3601 seconds passes the limit of 3600 without any real waiting.
        host.Step(frameSeconds: 3601);
        host.StepUntil(() => timed.IsDone);
        Assert.Equal((WebRequestResult.ConnectionError, true), (timed.Result, timed.TimedOut));

        using var cancelled = Get(host);
        using var cancellation = new CancellationTokenSource();
        var sending = cancelled.SendAsync(cancellation.Token);
        cancellation.Cancel();
        Assert.ThrowsAny<OperationCanceledException>(() => host.Run(() => sending));
    }

    /// <summary>
    /// The first value would smuggle in a second header line, the second name holds a space, and
    /// the third is a header that .NET keeps with a body's content rather than with the request.
    /// </summary>
    [Theory]
    [InlineData("Idempotency-Key", "key\r\nX-Injected: yes", "may not contain a line break")]
    [InlineData("Bad Name", "value", "The header \"Bad Name\" cannot be sent")]
    [InlineData("Content-Type", "application/json", "The header \"Content-Type\" cannot be sent")]
    public void A_header_that_cannot_be_sent_as_it_is_is_a_fault_of_the_callers_and_never_a_connection_error(
        string name, string value, string message)
    {
        using var host = new HeadlessHost();
        using var request = Get(host);
        request.Headers["Accept"] = "text/plain";
        request.Headers[name] = value;

        var refusal = Assert.Throws<FormatException>(() => host.Run(() => request.SendAsync(default)));
        Assert.Contains(message, refusal.Message, StringComparison.Ordinal);
        Assert.Single(host.Logged("QORV_WEB_REQUEST_FAULT exception_type=FormatException"));

        // The exception is the only outcome: no result is set, and no connection was opened.
        Assert.Equal(WebRequestResult.InProgress, request.Result);
        Assert.False(listener.Pending());
    }

    [Fact]
    public void A_fault_in_the_callers_check_of_an_answer_is_thrown_and_logged_by_its_type()
    {
        using var host = new HeadlessHost();
        using var request = Get(host);
        request.AcceptBody = _ => throw new InvalidOperationException("secret detail");

        var answer = "200 OK\r\nContent-Length: 0\r\n\r\n";

        Assert.Throws<InvalidOperationException>(() => host.Run(() => Task.WhenAll(request.SendAsync(default), AnswerAsync(answer))));

        // The log names the exception's type but must not carry its message.
        Assert.Single(host.Logged("QORV_WEB_REQUEST_FAULT exception_type=InvalidOperationException"));
        Assert.Empty(host.Logged("secret detail"));
    }

    [Fact]
    public void A_fault_ends_a_polled_request_too_and_is_thrown_from_its_result()
    {
        using var host = new HeadlessHost();
        using var request = Get(host);
        request.AcceptBody = _ => throw new InvalidOperationException("Refused.");

        request.Send();
        host.Run(() => AnswerAsync("200 OK\r\nContent-Length: 0\r\n\r\n"));
        // Send gives the caller no task to await, so the fault waits in the request until Result
        // is read.
        host.StepUntil(() => request.IsDone, timeoutSeconds: 10);

        Assert.Equal("Refused.", Assert.Throws<InvalidOperationException>(() => request.Result).Message);
    }

    private WebRequest Get(HeadlessHost host) => new(host, HttpMethod.Get, new Uri($"http://{listener.LocalEndpoint}/"));

    /// <summary>
    /// Reads up to the blank line that ends the request's headers, or to the end of the stream,
    /// then writes the answer. Disposing the client closes the connection, which is what cuts short
    /// a body that is smaller than its stated length.
    /// </summary>
    private async Task AnswerAsync(string answer)
    {
        using var client = await listener.AcceptTcpClientAsync();
        using var reader = new StreamReader(client.GetStream());
        while (await reader.ReadLineAsync() is { Length: > 0 })
        {
        }

        await client.GetStream().WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 " + answer));
    }
}
