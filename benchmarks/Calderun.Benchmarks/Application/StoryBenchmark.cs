using System.Diagnostics;
using Calderun.Scenes;

namespace Calderun.Benchmarks.Application;

/// <summary>A 4096x2048 HEVC story, entered from the home scene, beside the mpv program on the same signed URL.</summary>
internal abstract class StoryBenchmark(VideoPlayerKind player) : Benchmark
{
    private const int SettlingSeconds = 5;
    private const int PlayedSeconds = 12;

    // Each lies halfway between two key frames, and the last leaves room to play on.
    private static readonly double[] SeekTargets = [9.5, 3.5, 15.5, 5.5, 0.5];

    public override IEnumerable<Figure> Run()
    {
        using var app = new HeadsetWindow(Libraries.LargeStories(), player);
        app.RunUntilHome();
        var firstFrame = Median(Enumerable.Range(0, Libraries.StoryCount).Select(index => EnterStory(app, index)));
        var seek = Median(SeekTargets.Select(target => Seek(app, target)));
        var (still, droppedShare) = Watch(app);
        Seek(app, 0);
        app.Scene.Story.Runtime.TrySetPlaying(true);
        var turning = app.TurnHeadFor(seconds: 6);
        using var process = Process.GetCurrentProcess();
        var ours = new Costs(firstFrame, seek, still.CpuMillisecondsPerSecond, PeakMegabytes(process));

        app.Scene.Story.Runtime.TrySetPlaying(false);
        var mpv = MeasurePeer(app);
        return
        [
            new Figure("head still: dropped frames", droppedShare * 100, "%", Target.AtMost(1)),
            new Figure("head still: CPU time a second", ours.CpuMs, "ms", Target.AtMost(1), new Peer("mpv", mpv.CpuMs)),
            new Figure("head turning: frame rate", turning.FramesPerSecond, "fps", Target.AtLeast(55)),
            new Figure("from Play to the first frame", ours.FirstFrameMs, "ms", Target.AtMost(1.5), new Peer("mpv", mpv.FirstFrameMs)),
            new Figure("from a seek to its picture", ours.SeekMs, "ms", Target.AtMost(1.5), new Peer("mpv", mpv.SeekMs)),
            new Figure("peak memory", ours.PeakMegabytes, "MB", Target.AtMost(2), new Peer("mpv", mpv.PeakMegabytes)),
        ];
    }

    /// <summary>Plays a story that has not been played before, and answers how long its first frame took.</summary>
    private static double EnterStory(HeadsetWindow app, int index)
    {
        app.Bootstrap.ExitStory();
        app.RunUntilHome();
        app.Bootstrap.SelectExperience(app.Bootstrap.CurrentPerson!.experiences[index]);
        app.RunFor(seconds: 1);
        var milliseconds = MillisecondsUntilShown(app, () =>
        {
            app.Bootstrap.Meet();
            app.RunUntil(() => app.Scene.Story.Runtime.HasValidFrame);
        });
        app.RunUntilStoryPlays();
        return milliseconds;
    }

    /// <summary>Seeks the story, which then stays paused, and answers how long its picture took.</summary>
    internal static double Seek(HeadsetWindow app, double seconds)
    {
        var story = app.Scene.Story.Runtime;
        app.RunFor(seconds: 0.3);
        return MillisecondsUntilShown(app, () =>
        {
            if (!story.TrySeekNormalized((float)(seconds / story.Duration), resumeAfterSeek: false))
            {
                throw new InvalidOperationException("The story refused a seek.");
            }

            app.RunUntil(() => !story.IsSeeking);
        });
    }

    // A picture counts from when its frame went to the screen, not from when the window had waited out the rest of that frame.
    private static double MillisecondsUntilShown(HeadsetWindow app, Action action)
    {
        var start = Stopwatch.GetTimestamp();
        action();
        var shown = app.Window.LastDrawnAt;
        return Stopwatch.GetElapsedTime(start, shown > start ? shown : Stopwatch.GetTimestamp()).TotalMilliseconds;
    }

    /// <summary>A frame of the video counts as dropped unless a frame of the window showed it.</summary>
    private static (Stretch Stretch, double DroppedShare) Watch(HeadsetWindow app)
    {
        var (stretch, shown) = PlayAndCountShown(app, SettlingSeconds, PlayedSeconds);
        return (stretch, Math.Max(0, 1 - ((double)shown / (PlayedSeconds * Libraries.StoryFrameRate))));
    }

    /// <summary>Plays the story, lets it settle, and counts the frames of the video that a frame of the window showed.</summary>
    internal static (Stretch Stretch, int Shown) PlayAndCountShown(HeadsetWindow app, double settlingSeconds, double countedSeconds)
    {
        app.Scene.Story.Runtime.TrySetPlaying(true);
        app.RunFor(settlingSeconds);
        var picture = app.Playbacks.Single(playback => playback is { IsPaused: false, IsOnTarget: true }).Target!;
        var (version, shown) = (picture.Version, 0);
        var stretch = app.RunFor(countedSeconds, () =>
        {
            shown += picture.Version == version ? 0 : 1;
            version = picture.Version;
        });
        return (stretch, shown);
    }

    private static Costs MeasurePeer(HeadsetWindow app)
    {
        var url = app.Scene.Story.Runtime.PresentedSource!.TemporaryUrl;
        using var mpv = new MpvPeer(app.BackendPort, url.Host);
        var firstFrame = Median(Enumerable.Range(0, Libraries.StoryCount).Select(_ => Milliseconds(() => mpv.Load(url))));
        var seek = Median(SeekTargets.Select(target => Milliseconds(() => mpv.Seek(target))));
        mpv.Play();
        Thread.Sleep(TimeSpan.FromSeconds(SettlingSeconds));
        var cpuBefore = mpv.Process.TotalProcessorTime;
        Thread.Sleep(TimeSpan.FromSeconds(PlayedSeconds));
        mpv.Process.Refresh();
        var cpu = mpv.Process.TotalProcessorTime - cpuBefore;
        return new Costs(firstFrame, seek, cpu.TotalMilliseconds / PlayedSeconds, PeakMegabytes(mpv.Process));
    }

    private static double PeakMegabytes(Process process) => process.PeakWorkingSet64 / 1e6;

    private sealed record Costs(double FirstFrameMs, double SeekMs, double CpuMs, double PeakMegabytes);
}

/// <summary>The story on the native player, which is the default.</summary>
internal sealed class NativeStoryBenchmark() : StoryBenchmark(VideoPlayerKind.Native)
{
    public override string Name => "story";
}

/// <summary>The story on the engine's player, through the rolling cache.</summary>
internal sealed class EngineStoryBenchmark() : StoryBenchmark(VideoPlayerKind.Engine)
{
    public override string Name => "story-engine";
}
