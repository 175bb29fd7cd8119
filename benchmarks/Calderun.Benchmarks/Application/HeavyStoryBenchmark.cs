using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Calderun.Scenes;

namespace Calderun.Benchmarks.Application;

/// <summary>
/// A 5760x2880 story at 60 frames a second, which takes more than half the machine's cores to decode, beside the mpv program on
/// the same signed URL. In turns, each plays it from the start, settles and is counted for two seconds, some times over.
/// </summary>
/// <remarks>
/// Both counts are of distinct frames presented. Ours are the frames of the video that a frame of the window showed; mpv's come
/// from its own counters over its control socket.
/// Either count can gain or lose the frame at each edge of its two seconds, by where the edge falls between two frames, so the
/// verdict lets ours fall short of mpv's by those two frames and no more: 118 against 120 is on target, 117 is short.
/// </remarks>
internal abstract partial class HeavyStoryBenchmark(VideoPlayerKind player) : Benchmark
{
    private const double SettlingSeconds = 2;
    private const double CountedSeconds = 2;
    private const int Rounds = 3;

    // A frame at each edge of the counted seconds.
    private const int EdgeFrames = 2;

    public override IEnumerable<Figure> Run()
    {
        var library = Libraries.HeavyStory();
        var cores = Median(Enumerable.Range(0, Rounds).Select(_ => DecodingCores(Path.Combine(library, Libraries.StoryFile))));
        using var app = new HeadsetWindow(library, player);
        app.RunUntilHome();
        app.Bootstrap.Meet();
        app.RunUntilStoryPlays();
        var url = app.Scene.Story.Runtime.PresentedSource!.TemporaryUrl;
        using var mpv = new MpvPeer(app.BackendPort, url.Host);
        mpv.Load(url);

        var (ours, theirs) = (new List<PlayedCount>(), new List<PlayedCount>());
        for (var round = 0; round < Rounds; round++)
        {
            ours.Add(CountOurs(app));
            theirs.Add(mpv.CountFromStart(SettlingSeconds, CountedSeconds));
        }

        return
        [
            new Figure("decoding the film alone: cores", cores, "cores", Target.AtLeast(Environment.ProcessorCount / 2.0)),
            new Figure(
                $"head still: frames shown in {CountedSeconds} s, ±1 an edge",
                Median(ours.Select(count => count.Frames)),
                "frames",
                Target.AtLeast(1),
                new Peer("mpv", Median(theirs.Select(count => count.Frames))),
                Slack: EdgeFrames),
            new Figure(
                "head still: CPU time a second",
                Median(ours.Select(count => count.CpuMs)),
                "ms",
                Target.AtMost(1),
                new Peer("mpv", Median(theirs.Select(count => count.CpuMs)))),
        ];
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
