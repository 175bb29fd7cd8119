using Calderun.Scenes;

namespace Calderun.Benchmarks.Application;

/// <summary>
/// A heavy story at 60 frames a second beside the mpv program, played in turns. Ours are the frames of the video that a frame of the
/// window showed: 118 against mpv's 120 is on target, 117 is short. The processor time is given for each frame shown: a film this
/// heavy has one player or the other drop frames, and the one that shows more of them does more work each second for it.
/// </summary>
internal abstract class HeavyStoryBenchmark(VideoPlayerKind player) : Benchmark
{
    private const double SettlingSeconds = 2;
    private const double CountedSeconds = 2;

    public override IEnumerable<Figure> Run()
    {
        var (library, decoding) = Prepare();
        using var app = new HeadsetWindow(library, player);
        app.RunUntilHome();
        app.Bootstrap.Meet();
        app.RunUntilStoryPlays();
        var url = app.Scene.Story.Runtime.PresentedSource!.TemporaryUrl;
        var played = PlayedInTurns.Measure(
            "head still", app, url, SettlingSeconds, CountedSeconds, () => CountOurs(app), isCostPerFrame: true);
        return [decoding, .. played];
    }

    /// <summary>The library of the story, and how hard its film is for this machine, as ffmpeg alone decodes it.</summary>
    protected abstract (string Library, Figure Decoding) Prepare();

    private static PlayedCount CountOurs(HeadsetWindow app)
    {
        StoryBenchmark.Seek(app, 0);
        var (stretch, shown) = StoryBenchmark.PlayAndCountShown(app, SettlingSeconds, CountedSeconds);
        app.Scene.Story.Runtime.TrySetPlaying(false);
        return new PlayedCount(shown, stretch.CpuMillisecondsPerSecond);
    }
}

/// <summary>A 5760x2880 story, which takes more than half the machine's cores to decode.</summary>
internal abstract class LargeHeavyStoryBenchmark(VideoPlayerKind player) : HeavyStoryBenchmark(player)
{
    protected override (string Library, Figure Decoding) Prepare()
    {
        var library = Libraries.HeavyStory();
        var cores = FilmDecoding.Cores(Path.Combine(library, Libraries.StoryFile));
        return (library, new("decoding the film alone: cores", cores, "cores", Target.AtLeast(Environment.ProcessorCount / 2.0)));
    }
}

/// <summary>The heavy story on the native player, which is the default.</summary>
internal sealed class NativeHeavyStoryBenchmark() : LargeHeavyStoryBenchmark(VideoPlayerKind.Native)
{
    public override string Name => "heavy";
}

/// <summary>The heavy story on the engine's player, through the rolling cache.</summary>
internal sealed class EngineHeavyStoryBenchmark() : LargeHeavyStoryBenchmark(VideoPlayerKind.Engine)
{
    public override string Name => "heavy-engine";
}

/// <summary>
/// A story on the smallest machine that the application may run on, of the size that it decodes at little more than real time, so
/// that a player keeps pace only if it leaves the decoder nearly all of the machine.
/// </summary>
internal abstract class LimitStoryBenchmark(VideoPlayerKind player) : HeavyStoryBenchmark(player)
{
    public override bool IsOnSmallMachine => true;

    protected override (string Library, Figure Decoding) Prepare()
    {
        var (size, decoding) = FilmDecoding.AtLimit("limit-story", Libraries.LimitStorySizes, size => Film(Libraries.LimitStory(size)));
        return (Libraries.LimitStory(size), decoding);
    }

    private static string Film(string library) => Path.Combine(library, Libraries.StoryFile);
}

/// <summary>The story at the machine's limit on the native player.</summary>
internal sealed class NativeLimitStoryBenchmark() : LimitStoryBenchmark(VideoPlayerKind.Native)
{
    public override string Name => "limit";
}

/// <summary>The story at the machine's limit on the engine's player.</summary>
internal sealed class EngineLimitStoryBenchmark() : LimitStoryBenchmark(VideoPlayerKind.Engine)
{
    public override string Name => "limit-engine";
}
