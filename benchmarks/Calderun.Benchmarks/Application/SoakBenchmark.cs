using System.Diagnostics;
using Calderun.Engine.Hosting;

namespace Calderun.Benchmarks.Application;

/// <summary>What the application holds after 200 person changes and 50 stories, beside what it held once it had warmed up.</summary>
internal sealed class SoakBenchmark : Benchmark
{
    private const int Rounds = 50;
    private const int ChangesPerRound = 4;

    // The working set rises over about the first eight stories, as caches and pools fill, and then stays level. These end on the
    // same one of the sample library's twelve persons as the whole run, so that both levels are taken with the same person shown.
    private const int WarmUpRounds = 11;

    public override string Name => "soak";

    public override IEnumerable<Figure> Run()
    {
        var clock = new SkippingClock();
        using var app = new HeadsetWindow(Libraries.Sample(), clock: clock);

        // At their own pace the transitions alone would take ten minutes. Loading is left its time, or it would time out.
        app.Host.On(FramePhase.Input, () => clock.Skip(app.Playbacks.All(playback => playback.Status.IsReady) ? 0.2 : 0));
        app.RunUntilHome();
        var warm = Browse(app, WarmUpRounds);
        var late = Browse(app, Rounds - WarmUpRounds);
        return
        [
            Compare("memory", "MB", level => level.Megabytes),
            Compare("threads", "", level => level.Threads),
            Compare("file handles", "", level => level.Handles),
            Compare("textures", "", level => level.Textures),
        ];

        Figure Compare(string name, string unit, Func<Level, double> of) =>
            new($"{name} after {Rounds} stories", of(late), unit, Target.AtMost(1.1), new Peer($"after {WarmUpRounds}", of(warm)));
    }

    private static Level Browse(HeadsetWindow app, int rounds)
    {
        for (var round = 0; round < rounds; round++)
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

        app.RunFor(seconds: 5);
        using var process = Process.GetCurrentProcess();
        return new Level(process.WorkingSet64 / 1e6, process.Threads.Count, process.HandleCount, app.Window.TextureCount);
    }

    private sealed record Level(double Megabytes, int Threads, int Handles, int Textures);

    private sealed class SkippingClock : TimeProvider
    {
        private long skipped;

        public void Skip(double seconds) => Interlocked.Add(ref skipped, (long)(seconds * TimestampFrequency));

        public override long GetTimestamp() => base.GetTimestamp() + Interlocked.Read(ref skipped);
    }
}
