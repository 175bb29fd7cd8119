using System.Diagnostics;
using Calderun.LocalBackend;
using Calderun.LocalBackend.Library;
using Calderun.Testing;
using Calderun.Testing.Backend;

namespace Calderun.Benchmarks.Application;

/// <summary>
/// How long a new guest takes to read 1 MiB of a film from the back end, in a process of its own, while callers flood it: 150
/// addresses that hold 7 connections each and ask for nothing on them, in plain TCP or past a TLS handshake, and 896 downloads from
/// four addresses that are never read, as they begin, when a player's range on a connection from before them is timed too.
/// </summary>
/// <remarks>Each figure is the slowest of the ranges read while its flood lasts, at least three.</remarks>
internal sealed class FloodBenchmark : Benchmark
{
    private const int RangeBytes = 1 << 20;
    private const int SilentAddresses = 150;
    private const int SilentEach = 7;
    private const int UnreadCount = 896;

    // All but a few of the server's 1,024 places: those that change hands as the flood's connections give way.
    private const int Held = 1000;

    private const double MostSeconds = 0.5;

    public override string Name => "floods";

    public override bool IsOnSmallMachine => true;

    public override IEnumerable<Figure> Run() => Task.Run(RunAsync).GetAwaiter().GetResult();

    private static async Task<List<Figure>> RunAsync()
    {
        // Longer than the system holds unsent for a connection, so that a download that is never read stays under way.
        using var folder = new TemporaryFolder();
        TinyLibrary.CopyTo(folder["library"], TinyLibrary.Describe());
        LongClip.Lengthen(Path.Combine(folder["library"], "story.mp4"), 64 << 20);
        using var backend = new BackendProcess(folder["library"], folder["data"]);
        using var player = backend.Address.CreateClient();
        var url = await PlayerRequests.StreamUrlAsync(player, TinyLibrary.Story);
        for (var warmUp = 0; warmUp < 10; warmUp++)
        {
            await TimeRangesAsync(backend.Address, player, url);
        }

        var figures = new List<Figure>();
        foreach (var (tls, kind) in new[] { (false, "plain"), (true, "TLS") })
        {
            var times = new List<(double Guest, double Player)>();
            using (var flood = SilentConnections.Start(
                backend.Address, backend.Address.Port, tls, SilentEach, UnreadDownloads.Callers(SilentAddresses)))
            {
                for (var deadline = DateTime.UtcNow.AddSeconds(60); flood.Open < Held; await Task.Delay(100))
                {
                    if (DateTime.UtcNow > deadline)
                    {
                        throw new InvalidOperationException($"The flood never filled the places: {flood.Open} open.");
                    }
                }

                for (var range = 0; range < 3; range++)
                {
                    times.Add(await TimeRangesAsync(backend.Address, player, url));
                }
            }

            figures.Add(new Figure(
                $"guest's 1 MiB, {SilentAddresses}x{SilentEach} silent {kind}", times.Max(time => time.Guest), "s", Target.AtMost(MostSeconds)));
        }

        var onset = new List<(double Guest, double Player)>();
        var starting = UnreadDownloads.StartAsync(backend.Address, url, UnreadCount, UnreadDownloads.Callers(4));
        while (!starting.IsCompleted || onset.Count < 3)
        {
            onset.Add(await TimeRangesAsync(backend.Address, player, url));
        }

        (await starting).Dispose();
        figures.Add(new Figure($"guest's 1 MiB as {UnreadCount} unread begin", onset.Max(time => time.Guest), "s", Target.AtMost(MostSeconds)));
        figures.Add(new Figure($"player's 1 MiB as {UnreadCount} unread begin", onset.Max(time => time.Player), "s", Target.AtMost(MostSeconds)));
        return figures;
    }

    // A new guest's range, and then the range of the player whose connection was there before the flood, in seconds.
    private static async Task<(double Guest, double Player)> TimeRangesAsync(BackendAddress backend, HttpClient player, string url)
    {
        var watch = Stopwatch.StartNew();
        using (var guest = backend.CreateClient())
        {
            await ReadRangeAsync(guest, url);
        }

        var guestTime = watch.Elapsed.TotalSeconds;
        watch.Restart();
        await ReadRangeAsync(player, url);
        return (guestTime, watch.Elapsed.TotalSeconds);
    }

    private static async Task ReadRangeAsync(HttpClient client, string url)
    {
        if ((await PlayerRequests.ReadRangeAsync(client, url, 0, RangeBytes)).Length != RangeBytes)
        {
            throw new InvalidOperationException("The range came short.");
        }
    }
}
