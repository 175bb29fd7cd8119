using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Calderun.Engine.Hosting;

namespace Calderun.Benchmarks.Application;

/// <summary>
/// Whether what the application holds grows over 200 person changes and 50 stories. Memory is taken after every story once the
/// application has warmed up, and judged by its trend over those stories, so that a level that happens to be high at the end or
/// low after the warm-up cannot pass for growth.
/// </summary>
internal sealed partial class SoakBenchmark : Benchmark
{
    private const int Rounds = 50;
    private const int ChangesPerRound = 4;

    // The working set rises over about the first eight stories, as caches and pools fill, and then stays level. These end on the
    // same one of the sample library's twelve persons as the whole run, so that both levels are taken with the same person shown.
    private const int WarmUpRounds = 11;

    // Losing what one story holds, a decoder's pictures, a converted picture of the film or a chunk of the rolling cache, costs
    // 10 MB a story or more. The levels after a full collection still swing by some tens of megabytes, which moves the trend of
    // the forty stories by well under a megabyte.
    private const double MostGrowthMegabytesPerStory = 2;

    public override string Name => "soak";

    public override IEnumerable<Figure> Run()
    {
        var clock = new SkippingClock();
        using var app = new HeadsetWindow(Libraries.Sample(), clock: clock);

        // At their own pace the transitions alone would take ten minutes. Loading is left its time, or it would time out.
        app.Host.On(FramePhase.Input, () => clock.Skip(app.Playbacks.All(playback => playback.Status.IsReady) ? 0.2 : 0));
        app.RunUntilHome();
        var levels = new List<Level>();
        for (var round = 1; round <= Rounds; round++)
        {
            Browse(app);
            if (round >= WarmUpRounds)
            {
                levels.Add(LevelOf(app));
            }
        }

        var (warm, late) = (levels[0], levels[^1]);
        var growth = Slope(levels.Select(level => level.Megabytes).ToList());
        return
        [
            new Figure($"memory: growth a story over stories {WarmUpRounds} to {Rounds}", growth, "MB", Target.AtMost(MostGrowthMegabytesPerStory)),
            Compare("threads", level => level.Threads),
            Compare("file handles", level => level.Handles),
            Compare("textures", level => level.Textures),
        ];

        Figure Compare(string name, Func<Level, double> of) =>
            new($"{name} after {Rounds} stories", of(late), "", Target.AtMost(1.1), new Peer($"after {WarmUpRounds}", of(warm)));
    }

    private static void Browse(HeadsetWindow app)
    {
        for (var change = 0; change < ChangesPerRound; change++)
        {
            var before = app.Bootstrap.CurrentPerson;
            app.Bootstrap.NextPerson();
            app.RunUntil(() => app.Bootstrap.CurrentPerson != before && app.IsPersonReady);
        }

        app.Bootstrap.Meet();
        app.RunUntilStoryPlays();
        app.Bootstrap.ExitStory();
        app.RunUntilHome();
    }

    /// <summary>
    /// What the application holds once the story that it left has closed. The collector's garbage and the pages that it keeps for
    /// later are given back first, and so are the free pages that the C library's allocator keeps for the threads of the decoders
    /// and the renderer; pages of mapped files are left out. None of these is held by the application.
    /// </summary>
    private static Level LevelOf(HeadsetWindow app)
    {
        app.RunFor(seconds: 1);
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        GiveBackFreePages();
        using var process = Process.GetCurrentProcess();
        return new Level(AnonymousBytes(process) / 1e6, process.Threads.Count, process.HandleCount, app.Window.TextureCount);
    }

    // Linux tells the memory that a process allocated apart from the files that it maps; elsewhere the working set has to do.
    private static double AnonymousBytes(Process process)
    {
        const string Field = "RssAnon:";
        var line = OperatingSystem.IsLinux() ? File.ReadLines("/proc/self/status").FirstOrDefault(line => line.StartsWith(Field, StringComparison.Ordinal)) : null;
        return line is null ? process.WorkingSet64 : 1024 * double.Parse(line[Field.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
    }

    // Each thread that allocates may be given an arena of its own, whose freed pages stay in the process until they are trimmed, so
    // that the level would follow how the threads happened to be scheduled. Only the GNU C library has the call.
    private static void GiveBackFreePages()
    {
        try
        {
            if (OperatingSystem.IsLinux())
            {
                _ = TrimAllocator(0);
            }
        }
        catch (EntryPointNotFoundException)
        {
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int TrimAllocator(nuint keptBytes);

    /// <summary>The least-squares slope of values taken one story apart, in their unit a story.</summary>
    private static double Slope(IReadOnlyList<double> values)
    {
        var (meanX, meanY) = ((values.Count - 1) / 2.0, values.Average());
        var covariance = values.Select((value, story) => (story - meanX) * (value - meanY)).Sum();
        var variance = values.Select((_, story) => (story - meanX) * (story - meanX)).Sum();
        return covariance / variance;
    }

    private sealed record Level(double Megabytes, int Threads, int Handles, int Textures);

    private sealed class SkippingClock : TimeProvider
    {
        private long skipped;

        public void Skip(double seconds) => Interlocked.Add(ref skipped, (long)(seconds * TimestampFrequency));

        public override long GetTimestamp() => base.GetTimestamp() + Interlocked.Read(ref skipped);
    }
}
