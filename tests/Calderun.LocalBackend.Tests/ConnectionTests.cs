/*
 * Checks how many connections the server holds, for one caller and in all, and when it closes or
 * refuses them. Most tests use real sockets against a TestBackend, where a caller is a loopback
 * address to which the client binds and a download that is never read keeps its place taken. The
 * finer rules are tried on ConnectionBounds directly, with small maxima and a fake clock. The
 * server notices the end of a connection some time after the client has ended it, so tests that
 * wait for places to come back try again until a deadline.
 */
using System.Globalization;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Text;
using Calderun.LocalBackend.Hosting;
using Calderun.LocalBackend.Library;
using Calderun.Testing;
using Calderun.Testing.Backend;
using Microsoft.Extensions.Time.Testing;
using Lease = Calderun.LocalBackend.Hosting.ConnectionBounds.Lease;

namespace Calderun.LocalBackend.Tests;

public sealed class ConnectionTests : IDisposable
{
    private readonly TemporaryFolder library = new();
    private readonly TestBackend backend;

    public ConnectionTests()
    {
        // Longer than the system holds unsent for a connection, so that a download that is never read stays under way.
        TinyLibrary.CopyTo(library.Path, TinyLibrary.Describe());
        // Lengthens the copy by way of 16 << 20, which is 16 MiB. The tests compare ranges within
        // the first 13,000 bytes with the clip as it was, so these must stay unchanged.
        LongClip.Lengthen(Path.Combine(library.Path, "story.mp4"), 16 << 20);
        backend = new TestBackend(library: ContentLibrary.Load(library.Path));
    }

    public void Dispose()
    {
        // The backend serves from the library's folder, so it is stopped before the folder is
        // removed.
        backend.Dispose();
        library.Dispose();
    }

    /// <summary>
    /// An eighth of all places is set aside for callers that hold few. A maximum of 800 would give
    /// 100 kept places, and the server would count as crowded from 700 on.
    /// </summary>
    private const int Kept = ConnectionBounds.MaximumConnections / 8;
    private const int Crowded = ConnectionBounds.MaximumConnections - Kept;

    private const string Bootstrap = "/v1/bootstrap";

    private BackendAddress Address => new(backend.Route.Port, backend.Route.Authority);

    [Fact]
    public async Task Downloads_that_are_never_read_are_held_to_the_bounds_while_players_read_on_and_newcomers_beyond_them_are_closed_on()
    {
        var url = await backend.StreamUrlAsync();
        var film = await File.ReadAllBytesAsync(TinyLibrary.StoryClip);
        // Opened before the flood and used again during it, to show that a connection already held
        // goes on being served.
        using var player = Address.CreateClient();
        await AssertRangeAsync(player, url, film, 0);

        // All from one address and 100 more than it may hold, so exactly 100 must be refused.
        using var oneCaller = await UnreadDownloads.StartAsync(Address, url, ConnectionBounds.MaximumPerCaller + 100, UnreadDownloads.Callers(1));
        Assert.Equal((ConnectionBounds.MaximumPerCaller, 100), (oneCaller.Held, oneCaller.Refused));
        using (var newcomer = Address.CreateClient())
        {
            await AssertRangeAsync(newcomer, url, film, 1000);
        }

        // Callers that hold many stop short of the last places, which callers with few, such as a player that comes later, still take.
        using var manyCallers = await UnreadDownloads.StartAsync(Address, url, 2000, UnreadDownloads.Callers(12)[1..]);
        // The player and other clients of the test take places as well, so the downloads alone
        // come to slightly less than the crowded mark.
        Assert.InRange(oneCaller.Held + manyCallers.Held, Crowded - 4, Crowded - 1);
        await AssertRangeAsync(player, url, film, 2000);
        using (var latecomer = Address.CreateClient())
        {
            await AssertRangeAsync(latecomer, url, film, 2500);
        }

        // Those that come while others wait for their requests may take their places, so only those that are answered count.
        using var fewEach = await UnreadDownloads.StartAsync(Address, url, 400, untilAnswered: true, UnreadDownloads.Callers(100)[12..]);
        // The test's own kept connections, which wait for a request, may have given way to them.
        Assert.InRange(oneCaller.Held + manyCallers.Held + fewEach.Held, ConnectionBounds.MaximumConnections - 4, ConnectionBounds.MaximumConnections);
        using (var last = Address.CreateClient())
        {
            // Each place is now taken by a request being answered, so none can give way, not even
            // to a caller that holds nothing.
            await Assert.ThrowsAsync<HttpRequestException>(() => last.GetAsync(url));
        }

        oneCaller.Dispose();
        manyCallers.Dispose();
        fewEach.Dispose();
        using var afterwards = Address.CreateClient();
        // The server needs a moment to notice the closed downloads, so this read is repeated until
        // it is served.
        await AssertRangeAsync(afterwards, url, film, 3000, untilServed: true);
        Assert.Contains($"Refusing new connections from 127.0.0.2, which holds {ConnectionBounds.MaximumPerCaller}, the most for one caller.", backend.Log);
        Assert.Contains($"Refusing new connections from callers that hold 8 or more while {Crowded} are open: the last {Kept} places are kept for the others.", backend.Log);
        Assert.Contains($"Refusing new connections while {ConnectionBounds.MaximumConnections} are open, the most that the server holds.", backend.Log);
    }

    [Fact]
    public async Task A_caller_gets_its_places_back_however_its_connections_end()
    {
        var url = await backend.StreamUrlAsync();
        var caller = UnreadDownloads.Callers(1);
        // More than the bound, so that if places were not given back the caller would run out of
        // them.
        var more = ConnectionBounds.MaximumPerCaller + 16;
        for (var ended = 0; ended < more; ended++)
        {
            // The remainder runs through the three endings in turn: 0, 1, 2, 0 and so on.
            await EndBeforeAnyRequestAsync(caller[0], (Ending)(ended % 3));
        }

        using (var killed = await UnreadDownloads.StartAsync(Address, url, more, caller))
        {
            killed.Reset();
        }

        // The caller must hold its full number at once, so a single place not given back fails the
        // test. Each attempt closes its downloads before the next one, and after ten seconds the
        // assertion reports how many were held.
        for (var deadline = DateTime.UtcNow.AddSeconds(10); ; await Task.Delay(100))
        {
            using var again = await UnreadDownloads.StartAsync(Address, url, ConnectionBounds.MaximumPerCaller, caller);
            if (again.Held == ConnectionBounds.MaximumPerCaller || DateTime.UtcNow > deadline)
            {
                Assert.Equal(ConnectionBounds.MaximumPerCaller, again.Held);
                break;
            }
        }
    }

    [Theory]
    [InlineData(Bootstrap, 200)]
    [InlineData("/v1/nowhere", 404)]
    public async Task A_connection_answers_a_short_run_of_requests_sent_before_their_answers_and_then_closes_but_never_one_that_waits(
        string path, int status)
    {
        var (stream, socket) = await UnreadAnswers.ConnectAsync(Address, BackendHosts.Content, IPAddress.Loopback);
        using (socket)
        await using (stream)
        {
            // All 40 requests are written before any answer is read. The server answers the one in
            // hand and the few it reads ahead, then closes, so the rest get no answer.
            await stream.WriteAsync(UnreadAnswers.Pipelined(BackendHosts.Content, path, 40));
            using var answers = new MemoryStream();
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            // Ends only when the server closes; the time limit turns a connection left open into a
            // failure instead of a hang.
            await stream.CopyToAsync(answers, patience.Token);
            // The text before the first status line is an empty piece, which the slice drops.
            var statuses = Encoding.ASCII.GetString(answers.ToArray()).Split("HTTP/1.1 ")[1..];
            Assert.Equal(RequestsReadAhead.Maximum + 1, statuses.Length);
            Assert.All(statuses, answer => Assert.StartsWith($"{status} ", answer, StringComparison.Ordinal));
            // Just one answer, the last, may announce the close.
            Assert.Equal(
                [statuses.Length - 1],
                statuses.Index().Where(answer => answer.Item.Contains("Connection: close", StringComparison.Ordinal)).Select(answer => answer.Index));
        }

        using var client = Address.CreateClient();
        // The same number of requests on a kept connection, each sent after the answer before it.
        // None is ahead of its answer, so none may be told to close.
        for (var request = 0; request < 40; request++)
        {
            using var answer = await client.GetAsync(TestBackend.ContentOrigin + path);
            Assert.Equal((status, false), ((int)answer.StatusCode, answer.Headers.ConnectionClose ?? false));
        }
    }

    [Fact]
    public async Task Requests_read_ahead_are_not_answered_once_their_caller_has_gone()
    {
        var url = await backend.StreamUrlAsync();
        var caller = UnreadDownloads.Callers(1);

        // Answered once the caller has gone, as by an endpoint that does not look.
        var first = backend.Faults.Add(Bootstrap, 1, async (context, next, _) =>
        {
            // Continuing asynchronously keeps the rest of the handler from running inside the
            // callback that reports the abort.
            var gone = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            using (context.RequestAborted.Register(gone.SetResult))
            {
                await gone.Task;
            }

            await next(context);
        });
        var pipelined = await UnreadAnswers.StartAsync(Address, BackendHosts.Content, Bootstrap, 1, 10, caller);
        // The caller must not leave before its first request is being handled, or there would be
        // nothing read ahead to test.
        for (var deadline = DateTime.UtcNow.AddSeconds(10); first.Hits == 0; await Task.Delay(10))
        {
            Assert.True(DateTime.UtcNow < deadline, "The first request never came.");
        }

        // The caller's last place comes back only once the server is done with the connection that held it.
        using var others = await UnreadDownloads.StartAsync(Address, url, ConnectionBounds.MaximumPerCaller - 1, caller);
        pipelined.Dispose();
        for (var deadline = DateTime.UtcNow.AddSeconds(10); ; await Task.Delay(100))
        {
            using var again = await UnreadDownloads.StartAsync(Address, url, 1, caller);
            if (again.Held == 1 || DateTime.UtcNow > deadline)
            {
                Assert.Equal(1, again.Held);
                break;
            }
        }

        // The held request is counted. Those behind it on the same connection must not have been
        // started after the caller left.
        Assert.Equal(1, backend.CountRequests(Bootstrap));
    }

    [Fact]
    public async Task A_connection_that_sends_no_request_is_closed_once_its_first_one_is_due_on_either_port_and_a_kept_one_is_not()
    {
        // This one completes its TLS handshake and then sends nothing; the next does the same on
        // the port without TLS.
        var (silent, silentSocket) = await UnreadAnswers.ConnectAsync(Address, BackendHosts.Content, IPAddress.Loopback);
        using var silentInTheClear = new TcpClient();
        await silentInTheClear.ConnectAsync(IPAddress.Loopback, backend.Route.Pages!.Port);
        var (kept, keptSocket) = await UnreadAnswers.ConnectAsync(Address, BackendHosts.Content, IPAddress.Loopback);
        using (silentSocket)
        using (keptSocket)
        await using (silent)
        await using (kept)
        {
            Assert.Equal(200, await AskAsync(kept));
            // Moves the backend's clock one second past the time allowed for a first request,
            // instead of waiting. The kept connection has had its first request answered, so the
            // limit no longer applies to it.
            backend.ClockOffset += ConnectionBounds.FirstRequestTime + TimeSpan.FromSeconds(1);

            await ClosedAsync(silent);
            await ClosedAsync(silentInTheClear.GetStream());
            Assert.Equal(200, await AskAsync(kept));
        }
    }

    /// <summary>
    /// A close shows as a read of zero bytes or as a reset, and both will do. Data instead of a
    /// close fails the assertion, and a connection still open after ten seconds ends in a cancelled
    /// read.
    /// </summary>
    private static async Task ClosedAsync(Stream connection)
    {
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        try
        {
            Assert.Equal(0, await connection.ReadAsync(new byte[1], patience.Token));
        }
        catch (IOException)
        {
            // Reset.
        }
    }

    [Fact]
    public async Task The_handshakes_of_a_caller_that_holds_many_take_turns_and_another_callers_go_on_meanwhile()
    {
        var many = UnreadDownloads.Callers(1)[0];
        var held = new List<(SslStream Stream, Socket Socket)>();
        var silent = new List<Socket>();
        try
        {
            // Eight finished handshakes make this a caller that holds many, whose further
            // handshakes then take turns.
            for (var connection = 0; connection < 8; connection++)
            {
                held.Add(await UnreadAnswers.ConnectAsync(Address, BackendHosts.Content, many));
            }

            // Two that never say hello hold the caller's turns.
            for (var connection = 0; connection < 2; connection++)
            {
                silent.Add(new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp));
                silent[^1].Bind(new IPEndPoint(many, 0));
                await silent[^1].ConnectAsync(IPAddress.Loopback, Address.Port);
            }

            // Another caller's handshake goes on while they hold them, and gives theirs the time to have begun; one more of the
            // caller's waits through two more of the other's.
            held.Add(await UnreadAnswers.ConnectAsync(Address, BackendHosts.Content, IPAddress.Loopback));
            // Deliberately not awaited: it has to stay pending while both handshakes of the other
            // caller finish.
            var waiting = UnreadAnswers.ConnectAsync(Address, BackendHosts.Content, many);
            for (var other = 0; other < 2; other++)
            {
                held.Add(await UnreadAnswers.ConnectAsync(Address, BackendHosts.Content, IPAddress.Loopback));
            }

            Assert.False(waiting.IsCompleted);

            // Closing one of the silent connections frees a turn, which the waiting handshake must
            // then get.
            silent[0].Dispose();
            held.Add(await waiting.WaitAsync(TimeSpan.FromSeconds(10)));
        }
        finally
        {
            silent.ForEach(socket => socket.Dispose());
            held.ForEach(connection => connection.Stream.Dispose());
        }
    }

    // One request on a connection that stays open, whose answer has no body, and the answer's status.
    private static async Task<int> AskAsync(Stream connection)
    {
        // HEAD keeps the answer to its head, so the blank line is its end and nothing is left over
        // to confuse the next request.
        await connection.WriteAsync(Encoding.ASCII.GetBytes($"HEAD {Bootstrap} HTTP/1.1\r\nHost: {BackendHosts.Content}\r\n\r\n"));
        var head = new List<byte>();
        var one = new byte[1];
        while (!head.TakeLast(4).SequenceEqual("\r\n\r\n"u8.ToArray()))
        {
            // Read byte by byte, so as never to take anything beyond the blank line from a
            // connection that is used again.
            await connection.ReadExactlyAsync(one);
            head.Add(one[0]);
        }

        return int.Parse(Encoding.ASCII.GetString([.. head]).Split(' ')[1], CultureInfo.InvariantCulture);
    }

    [Fact]
    public void At_a_bound_a_newcomer_takes_the_place_of_a_connection_left_unused_and_never_of_one_being_answered()
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        var options = new BackendOptions { Folder = backend.Options.Folder, Clock = clock };

        // A caller at its own bound gives up its own longest waiting, once it has been left unused rather than just taken.
        var own = new ConnectionBounds(maximum: 16, maximumPerCaller: 2, options);
        Lease[] taken = [own.TryEnter(Caller(1))!, own.TryEnter(Caller(1))!];
        // Both leases are waiting, but were taken in this same instant, so neither gives way yet.
        // Two seconds later the first one does, having waited longest.
        Assert.Null(own.TryEnter(Caller(1)));
        clock.Advance(TimeSpan.FromSeconds(2));
        Assert.NotNull(own.TryEnter(Caller(1)));
        Assert.Equal([true, false], taken.Select(lease => lease.HasLeft));

        // At the bound of all, a caller that holds one left unused takes no other's place; another caller takes the place of the
        // longest waiting of a caller with more, before that of an older lone one.
        var all = new ConnectionBounds(maximum: 4, maximumPerCaller: 4, options);
        var answered = Answering(all.TryEnter(Caller(1)));
        var lone = all.TryEnter(Caller(2))!;
        // Fills the four places: one being answered for caller 1, one waiting for caller 2 and two
        // waiting for caller 3.
        Lease[] flood = [all.TryEnter(Caller(3))!, all.TryEnter(Caller(3))!];
        clock.Advance(TimeSpan.FromSeconds(2));
        Assert.Null(all.TryEnter(Caller(3)));
        // Caller 4 gets the place of flood[0]. The lone lease is older, but caller 3 holds two and
        // so loses one first.
        Answering(all.TryEnter(Caller(4)));
        Assert.Equal([false, true, false], new[] { lone, flood[0], flood[1] }.Select(lease => lease.HasLeft));
        // With flood[1] being answered, the lone lease is the only one that still waits, so caller
        // 5 gets its place.
        Answering(flood[1]);
        Answering(all.TryEnter(Caller(5)));
        Assert.True(lone.HasLeft);

        // None waits.
        Assert.Null(all.TryEnter(Caller(6)));
        Assert.False(answered.HasLeft);
    }

    [Fact]
    public void An_address_is_one_caller_whether_it_comes_as_IPv4_or_mapped_into_IPv6()
    {
        var bounds = new ConnectionBounds(maximum: 16, maximumPerCaller: 2, backend.Options);
        var plain = new IPEndPoint(IPAddress.Parse("192.0.2.7"), 40000);
        var mapped = new IPEndPoint(IPAddress.Parse("::ffff:192.0.2.7"), 40001);

        // All the leases that count here are being answered, so none gives way and a null can only
        // mean that the caller is at its bound of two. The plain and the mapped form fill it
        // together, and the port makes no difference.
        var first = Answering(bounds.TryEnter(plain));
        Answering(bounds.TryEnter(mapped));
        Assert.Null(bounds.TryEnter(plain));
        Assert.Null(bounds.TryEnter(mapped));

        first.Dispose();
        // A second Dispose must not free a second place: after it one newcomer gets in and the
        // next is refused.
        first.Dispose();
        Answering(bounds.TryEnter(mapped));
        Assert.Null(bounds.TryEnter(plain));
        Assert.NotNull(bounds.TryEnter(new IPEndPoint(IPAddress.Parse("192.0.2.8"), 40000)));
    }

    /// <summary>
    /// The address alone tells callers apart, so numbers from 0 to 255 give different ones with the
    /// same port.
    /// </summary>
    private static IPEndPoint Caller(int number) => new(new IPAddress([192, 0, 2, (byte)number]), 40000);

    // A connection whose request is being answered, which never gives way.
    private static Lease Answering(Lease? lease)
    {
        Assert.NotNull(lease);
        lease.Answering();
        return lease;
    }

    /// <summary>
    /// The order matters: the test casts 0, 1 and 2 to these values, so a new member also needs a
    /// new divisor there.
    /// </summary>
    private enum Ending
    {
        InTheClear,
        BeforeTheHandshake,
        ResetAtOnce,
    }

    // A connection that speaks plain HTTP to the TLS port or closes before its handshake, and waits for the server to close it; or
    // one that is reset before the server may have taken it.
    private async Task EndBeforeAnyRequestAsync(IPAddress from, Ending ending)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // The local address decides which caller the server sees; port 0 lets the system choose
        // one.
        socket.Bind(new IPEndPoint(from, 0));
        await socket.ConnectAsync(IPAddress.Loopback, Address.Port);
        switch (ending)
        {
            case Ending.InTheClear:
                await socket.SendAsync(Encoding.ASCII.GetBytes("GET / HTTP/1.1\r\nHost: localhost\r\n\r\n"));
                break;
            case Ending.BeforeTheHandshake:
                // Closes the sending side alone, so the server meets the end of the stream where a
                // handshake should begin, and its own close can still be read.
                socket.Shutdown(SocketShutdown.Send);
                break;
            default:
                // Lingering for zero seconds makes the disposal send a reset instead of an orderly
                // close. There is no answer to wait for, hence the return.
                socket.LingerState = new LingerOption(enable: true, seconds: 0);
                return;
        }

        try
        {
            // Discards whatever the server sends until it closes; a reset, caught below, counts as
            // closed too.
            while (await socket.ReceiveAsync(new byte[256]) > 0)
            {
            }
        }
        catch (SocketException)
        {
        }
    }

    /// <summary>
    /// Compares 10,000 bytes, so from 2500 it covers 2500 to 12499. The clip must reach that far,
    /// or the slice throws.
    /// </summary>
    private static async Task AssertRangeAsync(HttpClient client, string url, byte[] film, int from, bool untilServed = false) =>
        Assert.Equal(film[from..(from + 10000)], await PlayerRequests.ReadRangeAsync(client, url, from, 10000, untilServed));
}
