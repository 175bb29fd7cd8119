using System.Diagnostics;
using System.Net;
using Calderun.LocalBackend;
using Calderun.LocalBackend.Library;
using Calderun.Testing;
using Calderun.Testing.Backend;
using Xunit.Abstractions;

namespace Calderun.EndToEnd.Tests.Commands;

// Alone, so that no other test's blocking waits hold the threads that the guests' ranges are timed on.
[Collection(nameof(FloodTests))]
public sealed class FloodTests(ITestOutputHelper output)
{
    // Far below what systems give: the program's own assemblies and libraries take about 200.
    private const int OpenFiles = 600;
    private const int RangeBytes = 1 << 20;

    // A flood that a test sends in a moment: each of its connections sends about 90 KB of requests for the catalogue, more than the
    // server reads ahead.
    private const int FloodConnections = 64;
    private const int FloodRequests = 2_000;
    private const int Persons = 40;

    // Callers that each hold fewer connections than a player may, and together more than the server holds.
    private const int SilentAddresses = 150;
    private const int SilentEach = 7;

    private const int UnreadCount = 896;

    // All but a few of the server's 1,024 places: those that change hands as the flood's connections give way.
    private const int Held = 1000;

    [Fact]
    public async Task Thousands_of_unread_downloads_at_the_limit_on_open_files_leave_the_back_end_serving_its_players_and_a_paused_one()
    {
        using var calderun = new Installation();
        var film = Path.Combine(calderun.Library, "story.mp4");
        LongClip.Lengthen(film, 64 << 20);
        var server = calderun.RunWithOpenFiles(OpenFiles, "serve");
        using var served = await ServedAsync(calderun, server, film);
        var (backend, player, url) = (served.Backend, served.Player, served.Url);

        // A paused player has read the start of its answer and reads nothing more until the flood is over.
        using var pausedPlayer = backend.CreateClient();
        using var paused = await pausedPlayer.GetAsync(url, HttpCompletionOption.ResponseHeadersRead);
        await using var pausedBody = await paused.EnsureSuccessStatusCode().Content.ReadAsStreamAsync();
        await pausedBody.ReadExactlyAsync(new byte[RangeBytes]);

        using (var flood = await UnreadDownloads.StartAsync(backend, url, 2000, UnreadDownloads.Callers(10)))
        {
            Assert.True(flood.Refused > 0, string.Join('\n', server.Lines));
            await ReadRangeAsync(player, url, film);
            using var guest = backend.CreateClient();
            await ReadRangeAsync(guest, url, film);
        }

        Assert.Equal(new FileInfo(film).Length - RangeBytes, await RestAsync(pausedBody));

        Assert.False(server.HasExited, string.Join('\n', server.Lines));
        using var newcomer = backend.CreateClient();
        await ReadRangeAsync(newcomer, url, film, untilServed: true);
        Assert.Contains(server.Lines, line => line.StartsWith("Refusing new connections", StringComparison.Ordinal));
        Assert.Equal(0, server.Stop(ChildProcess.Interrupt));
    }

    // The limit is lowered once the back end has counted its room, as an operator may, or as the rest of a process takes the files.
    [Fact]
    public async Task Connections_that_reach_a_limit_on_open_files_lowered_after_the_start_are_closed_and_the_back_end_lives()
    {
        using var calderun = new Installation();
        var film = Path.Combine(calderun.Library, "story.mp4");
        LongClip.Lengthen(film, 64 << 20);
        var server = calderun.Run("serve");
        server.WaitForLine(line => line.StartsWith("Approval page", StringComparison.Ordinal));
        var backend = (await BackendAddress.FindAsync(new BackendFolder(calderun.Data)))!;
        using var player = backend.CreateClient();
        var url = await PlayerRequests.StreamUrlAsync(player, TinyLibrary.Story);
        var open = Directory.GetFileSystemEntries($"/proc/{server.Id}/fd").Length;
        using (var lowering = Process.Start("prlimit", [$"--pid={server.Id}", $"--nofile={open + 40}"]))
        {
            await lowering.WaitForExitAsync();
            Assert.Equal(0, lowering.ExitCode);
        }

        using (var flood = await UnreadDownloads.StartAsync(backend, url, 300, UnreadDownloads.Callers(10)))
        {
            await AnsweredOrTurnedAwayAsync(backend, url);
            Assert.False(server.HasExited, string.Join('\n', server.Lines));
            Assert.True(flood.Refused > 0, string.Join('\n', server.Lines));
        }

        using var newcomer = backend.CreateClient();
        await ReadRangeAsync(newcomer, url, film, untilServed: true);
        Assert.Contains(server.Lines, line => line.StartsWith("Refusing new connections", StringComparison.Ordinal));
        Assert.Equal(0, server.Stop(ChildProcess.Interrupt));
    }

    [Fact]
    public async Task A_flood_of_requests_whose_answers_are_never_read_slows_no_guest_while_it_lasts_or_after_it_has_gone()
    {
        using var calderun = new Installation();
        var film = Path.Combine(calderun.Library, "story.mp4");
        LongClip.Lengthen(film, 16 << 20);
        Crowd(calderun.Library, Persons);
        var server = calderun.Run("serve");
        using var served = await ServedAsync(calderun, server, film);
        var backend = served.Backend;
        var times = new List<(string When, TimeSpan Guest, TimeSpan Player)>();
        var before = await served.TimeRangesAsync("before it", 3);

        using (var flood = await UnreadAnswers.StartAsync(
            backend, BackendHosts.Content, "/v1/catalog", FloodConnections, FloodRequests, UnreadDownloads.Callers(2)))
        {
            Assert.Equal(FloodConnections, flood.Held);
            times.AddRange(await served.TimeRangesAsync("while it lasts", 5));
        }

        times.AddRange(await served.TimeRangesAsync("after it has gone", 10));

        AssertTimely(before, times);
        Assert.Equal(0, server.Stop(ChildProcess.Interrupt));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Connections_that_ask_for_nothing_from_many_addresses_give_way_to_the_guests_that_come_after_them(bool tls)
    {
        using var calderun = new Installation();
        var film = Path.Combine(calderun.Library, "story.mp4");
        LongClip.Lengthen(film, 16 << 20);
        var server = calderun.Run("serve");
        using var served = await ServedAsync(calderun, server, film);
        var backend = served.Backend;
        var before = await served.TimeRangesAsync("before it", 3);

        // More than the server holds, and fewer than 8 from each address, so that none is kept from the last places.
        var times = new List<(string When, TimeSpan Guest, TimeSpan Player)>();
        using (var flood = SilentConnections.Start(backend, backend.Port, tls, SilentEach, UnreadDownloads.Callers(SilentAddresses)))
        {
            for (var deadline = DateTime.UtcNow.AddSeconds(60); !server.Lines.Any(Full) || flood.Open < Held; await Task.Delay(100))
            {
                Assert.True(DateTime.UtcNow < deadline, $"The flood never filled the places: {flood.Open} open.\n{string.Join('\n', server.Lines)}");
            }

            for (var range = 0; range < 3; range++)
            {
                times.Add(await served.TimeRangesAsync("while it lasts"));
                using var visitor = new HttpClient();
                using var page = await visitor.GetAsync(new Uri(backend.Pages!, "activate"));
                Assert.Equal(HttpStatusCode.OK, page.StatusCode);
            }
        }

        AssertTimely(before, times);
        Assert.Contains(server.Lines, line => line.StartsWith("Closing connections that wait for a request", StringComparison.Ordinal));
        Assert.Equal(0, server.Stop(ChildProcess.Interrupt));
    }

    [Fact]
    public async Task Guests_and_a_player_read_in_time_as_hundreds_of_unread_downloads_begin()
    {
        using var calderun = new Installation();
        var film = Path.Combine(calderun.Library, "story.mp4");
        LongClip.Lengthen(film, 64 << 20);
        var server = calderun.Run("serve");
        using var served = await ServedAsync(calderun, server, film);
        var (backend, url) = (served.Backend, served.Url);
        var before = await served.TimeRangesAsync("before it", 3);

        // As many as callers that hold many may take, from few enough addresses that each holds many.
        var times = new List<(string When, TimeSpan Guest, TimeSpan Player)>();
        var starting = UnreadDownloads.StartAsync(backend, url, UnreadCount, UnreadDownloads.Callers(4));
        while (!starting.IsCompleted || times.Count < 3)
        {
            times.Add(await served.TimeRangesAsync(starting.IsCompleted ? "once it holds its places" : "as it begins"));
        }

        using (var flood = await starting)
        {
            Assert.InRange(flood.Held, UnreadCount - 4, UnreadCount);
            times.AddRange(await served.TimeRangesAsync("once it holds its places", 3));
        }

        AssertTimely(before, times);
        Assert.Equal(0, server.Stop(ChildProcess.Interrupt));
    }

    private static bool Full(string line) =>
        line.StartsWith("Refusing new connections while", StringComparison.Ordinal)
        || line.StartsWith("Closing connections that wait for a request", StringComparison.Ordinal);

    // Half a second, or on a machine so loaded that ranges are slow without any flood, four times the slowest range before it.
    // Each stretch is judged by its middle range, as a loaded machine's one stall is not the flood's; no range may take four
    // times as long.
    private void AssertTimely(
        List<(string When, TimeSpan Guest, TimeSpan Player)> before, List<(string When, TimeSpan Guest, TimeSpan Player)> times)
    {
        var slowestBefore = before.Max(time => time.Guest > time.Player ? time.Guest : time.Player);
        var bound = TimeSpan.FromTicks(Math.Max(TimeSpan.FromSeconds(0.5).Ticks, 4 * slowestBefore.Ticks));
        var slow = times.GroupBy(time => time.When).SelectMany(stretch => new (string What, TimeSpan Took, TimeSpan Bound)[]
        {
            ($"{stretch.Key}: the middle guest", Middle(stretch.Select(time => time.Guest)), bound),
            ($"{stretch.Key}: the middle player", Middle(stretch.Select(time => time.Player)), bound),
            ($"{stretch.Key}: the slowest guest", stretch.Max(time => time.Guest), 4 * bound),
            ($"{stretch.Key}: the slowest player", stretch.Max(time => time.Player), 4 * bound),
        });
        output.WriteLine(string.Join('\n', times.Select(time => $"{time.When}: guest {time.Guest.TotalSeconds:F3} s, player {time.Player.TotalSeconds:F3} s")));
        Assert.Empty(slow.Where(figure => figure.Took > figure.Bound).Select(figure => $"{figure.What} took {figure.Took}, against {figure.Bound}"));
    }

    private static TimeSpan Middle(IEnumerable<TimeSpan> times)
    {
        var sorted = times.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    // The back end that a test started, once it answers, with a player that has read the story's first range.
    private static async Task<Served> ServedAsync(Installation calderun, ChildProcess server, string film)
    {
        server.WaitForLine(line => line.StartsWith("Approval page", StringComparison.Ordinal));
        var backend = (await BackendAddress.FindAsync(new BackendFolder(calderun.Data)))!;
        var player = backend.CreateClient();
        var url = await PlayerRequests.StreamUrlAsync(player, TinyLibrary.Story);
        await ReadRangeAsync(player, url, film);
        return new Served(backend, player, url, film);
    }

    private sealed record Served(BackendAddress Backend, HttpClient Player, string Url, string Film) : IDisposable
    {
        public async Task<List<(string When, TimeSpan Guest, TimeSpan Player)>> TimeRangesAsync(string when, int count)
        {
            var times = new List<(string When, TimeSpan Guest, TimeSpan Player)>();
            for (var range = 0; range < count; range++)
            {
                times.Add(await TimeRangesAsync(when));
            }

            return times;
        }

        // A new guest's range, and then the range of the player whose connection was there before the flood.
        public async Task<(string When, TimeSpan Guest, TimeSpan Player)> TimeRangesAsync(string when)
        {
            var watch = Stopwatch.StartNew();
            using (var guest = Backend.CreateClient())
            {
                await ReadRangeAsync(guest, Url, Film);
            }

            var guestTime = watch.Elapsed;
            watch.Restart();
            await ReadRangeAsync(Player, Url, Film);
            return (when, guestTime, watch.Elapsed);
        }

        public void Dispose() => Player.Dispose();
    }

    // Persons who share the media of the library's one, so that the catalogue is as long as a real library's.
    private static void Crowd(string library, int count)
    {
        var model = TinyLibrary.Describe().Persons[0];
        var persons = Enumerable.Range(1, count).Select(number => model with
        {
            Id = $"person_{number:D6}",
            Username = $"person_{number}",
            Channel = null,
            Films = [model.Films[0] with { Id = $"experience_{number:D6}", Comments = [], Subtitles = [] }],
        });
        new LibraryDescription { Persons = [.. persons] }.Save(library);
    }

    private static async Task<long> RestAsync(Stream body)
    {
        var (buffer, total) = (new byte[1 << 16], 0L);
        for (int read; (read = await body.ReadAsync(buffer)) > 0;)
        {
            total += read;
        }

        return total;
    }

    // Every request of a flood has been sent once it has started. One sent after them is answered, or turned away at the limit, by
    // a server that has taken them in rather than by the clock.
    private static async Task AnsweredOrTurnedAwayAsync(BackendAddress backend, string url)
    {
        using var caller = backend.CreateClient();
        try
        {
            using var answer = await caller.GetAsync(url, HttpCompletionOption.ResponseHeadersRead);
        }
        catch (HttpRequestException)
        {
            // Turned away at the limit.
        }
    }

    private static async Task ReadRangeAsync(HttpClient client, string url, string film, bool untilServed = false)
    {
        var expected = new byte[RangeBytes];
        await using (var file = File.OpenRead(film))
        {
            await file.ReadExactlyAsync(expected);
        }

        Assert.Equal(expected, await PlayerRequests.ReadRangeAsync(client, url, 0, RangeBytes, untilServed));
    }
}

[CollectionDefinition(nameof(FloodTests), DisableParallelization = true)]
public sealed class FloodTestsAlone;
