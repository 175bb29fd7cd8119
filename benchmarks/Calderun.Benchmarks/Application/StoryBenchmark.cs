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

        var (firstFrames, seeks, peerPeakMegabytes) = TimeInTurnsWithPeer(app);
        var (still, droppedShare) = Watch(app);
        Seek(app, 0);
        app.Scene.Story.Runtime.TrySetPlaying(true);
        var turning = app.TurnHeadFor(seconds: 6);
        using var process = Process.GetCurrentProcess();
        var peakMegabytes = PeakMegabytes(process);
        app.Scene.Story.Runtime.TrySetPlaying(false);
        var (peerCpuMs, peerPlayingPeak) = MeasurePeerCpu(app);
        return
        [
            new Figure("head still: dropped frames", droppedShare * 100, "%", Target.AtMost(1)),
            new Figure("head still: CPU time a second", still.CpuMillisecondsPerSecond, "ms", Target.AtMost(1), new Peer("mpv", peerCpuMs)),
            new Figure("head turning: frame rate", turning.FramesPerSecond, "fps", Target.AtLeast(55)),
            Compare("from Play to the first frame", firstFrames, Target.AtMost(1.5)),
            Compare("from a seek to its picture", seeks, Target.AtMost(1.5)),
            new Figure("peak memory", peakMegabytes, "MB", Target.AtMost(2), new Peer("mpv", Math.Max(peerPeakMegabytes, peerPlayingPeak))),
        ];

        static Figure Compare(string name, List<(double Ours, double Peer)> times, Target target) =>
            new(name, Median(times.Select(time => time.Ours)), "ms", target, new Peer("mpv", Median(times.Select(time => time.Peer))));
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

    /// <summary>
    /// Enters each story and seeks to each target, each time in turn with mpv doing the same, so that another program's work on
    /// a shared machine slows both alike. The first story gives the URL that mpv is given.
    /// </summary>
    private static (List<(double Ours, double Peer)> FirstFrames, List<(double Ours, double Peer)> Seeks, double PeerPeakMegabytes)
        TimeInTurnsWithPeer(HeadsetWindow app)
    {
        var firstOurs = EnterAndPause(app, 0);
        var url = app.Scene.Story.Runtime.PresentedSource!.TemporaryUrl;
        using var mpv = new MpvPeer(app.BackendPort, url.Host);
        var firstFrames = Enumerable.Range(0, Libraries.StoryCount)
            .Select(index => (Ours: index == 0 ? firstOurs : EnterAndPause(app, index), Peer: Milliseconds(() => mpv.Load(url))))
            .ToList();
        var seeks = SeekTargets.Select(target => (Ours: Seek(app, target), Peer: Milliseconds(() => mpv.Seek(target)))).ToList();
        mpv.Process.Refresh();
        return (firstFrames, seeks, PeakMegabytes(mpv.Process));

        // The story is left paused for a while, so that neither its decoder nor its cache's reading ahead is at work while mpv is
        // timed, as mpv's own reading ahead has ended by the time that the next story is entered.
        static double EnterAndPause(HeadsetWindow app, int index)
        {
            var milliseconds = EnterStory(app, index);
            app.Scene.Story.Runtime.TrySetPlaying(false);
            app.RunFor(seconds: 1);
            return milliseconds;
        }
    }

    private static (double CpuMs, double PeakMegabytes) MeasurePeerCpu(HeadsetWindow app)
    {
        var url = app.Scene.Story.Runtime.PresentedSource!.TemporaryUrl;
        using var mpv = new MpvPeer(app.BackendPort, url.Host);
        mpv.Load(url);
        mpv.Seek(SeekTargets[^1]);
        mpv.Play();
        Thread.Sleep(TimeSpan.FromSeconds(SettlingSeconds));
        mpv.Process.Refresh();
        var cpuBefore = mpv.Process.TotalProcessorTime;
        Thread.Sleep(TimeSpan.FromSeconds(PlayedSeconds));
        mpv.Process.Refresh();
        var cpu = mpv.Process.TotalProcessorTime - cpuBefore;
        return (cpu.TotalMilliseconds / PlayedSeconds, PeakMegabytes(mpv.Process));
    }

    private static double PeakMegabytes(Process process) => process.PeakWorkingSet64 / 1e6;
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
