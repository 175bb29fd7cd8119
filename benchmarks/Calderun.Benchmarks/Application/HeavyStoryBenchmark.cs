using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Calderun.Scenes;

namespace Calderun.Benchmarks.Application;

/// <summary>
/// A 5760x2880 story at 60 frames a second, which takes more than half the machine's cores to decode, beside the mpv program,
/// played in turns. Ours are the frames of the video that a frame of the window showed: 118 against mpv's 120 is on target, 117
/// is short.
/// </summary>
internal abstract partial class HeavyStoryBenchmark(VideoPlayerKind player) : Benchmark
{
    private const double SettlingSeconds = 2;
    private const double CountedSeconds = 2;
    private const int Rounds = 3;

    public override IEnumerable<Figure> Run()
    {
        var library = Libraries.HeavyStory();
        var cores = Median(Enumerable.Range(0, Rounds).Select(_ => DecodingCores(Path.Combine(library, Libraries.StoryFile))));
        using var app = new HeadsetWindow(library, player);
        app.RunUntilHome();
        app.Bootstrap.Meet();
        app.RunUntilStoryPlays();
        var url = app.Scene.Story.Runtime.PresentedSource!.TemporaryUrl;
        var played = PlayedInTurns.Measure("head still", app, url, SettlingSeconds, CountedSeconds, () => CountOurs(app));
        return [new Figure("decoding the film alone: cores", cores, "cores", Target.AtLeast(Environment.ProcessorCount / 2.0)), .. played];
    }

    /// <summary>The cores that ffmpeg keeps busy while it decodes the film as fast as it can: its processor time over its real time.</summary>
    private static double DecodingCores(string film)
    {
        var start = new ProcessStartInfo("ffmpeg", ["-hide_banner", "-nostats", "-benchmark", "-threads", "0", "-i", film, "-f", "null", "-"])
        {
            RedirectStandardError = true,
        };
        using var process = Process.Start(start)!;
        var report = process.StandardError.ReadToEnd();
        process.WaitForExit();
        var times = BenchReport().Match(report).Groups;
        double Seconds(string name) => double.Parse(times[name].Value, CultureInfo.InvariantCulture);
        return (Seconds("user") + Seconds("system")) / Seconds("real");
    }

    private static PlayedCount CountOurs(HeadsetWindow app)
    {
        StoryBenchmark.Seek(app, 0);
        var (stretch, shown) = StoryBenchmark.PlayAndCountShown(app, SettlingSeconds, CountedSeconds);
        app.Scene.Story.Runtime.TrySetPlaying(false);
        return new PlayedCount(shown, stretch.CpuMillisecondsPerSecond);
    }

    [GeneratedRegex(@"bench: utime=(?<user>[\d.]+)s stime=(?<system>[\d.]+)s rtime=(?<real>[\d.]+)s")]
    private static partial Regex BenchReport();
}

/// <summary>The heavy story on the native player, which is the default.</summary>
internal sealed class NativeHeavyStoryBenchmark() : HeavyStoryBenchmark(VideoPlayerKind.Native)
{
    public override string Name => "heavy";
}

/// <summary>The heavy story on the engine's player, through the rolling cache.</summary>
internal sealed class EngineHeavyStoryBenchmark() : HeavyStoryBenchmark(VideoPlayerKind.Engine)
{
    public override string Name => "heavy-engine";
}
