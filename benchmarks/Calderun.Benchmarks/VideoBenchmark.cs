/*
 * Plays one generated clip from a local HTTP server, first on the native player and then in mpv,
 * and compares their times. Both sides go through the same steps: the median time to a first
 * picture, the median time of seeks to the same targets, and, after a second of playback, the CPU
 * time over ten more. StoryWindow makes progress by running window frames until a condition holds,
 * while MpvPeer waits for events on its socket. Dropped frames are counted for the native player
 * only.
 */
using System.Diagnostics;
using Calderun.Desktop.Headset;
using Calderun.Desktop.Video;
using Calderun.Desktop.Windowing;
using Calderun.Engine.Hosting;
using Calderun.Engine.Rendering;
using Calderun.Engine.Scene;
using Calderun.Engine.Storage;
using Calderun.LocalBackend.Samples;
using Calderun.Platform.Compositor;
using Calderun.Platform.Video;
using Calderun.Runtime.Video.Native;
using Calderun.Testing;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Calderun.Benchmarks;

/// <summary>A 4096x2048 HEVC story on the native player in a real window, beside the mpv program on the same URL.</summary>
internal sealed class VideoBenchmark : Benchmark
{
    private const int Width = 1600;
    private const int Height = 900;
    private const int FrameRate = 30;
    private const int PlayedSeconds = 10;

    /// <summary>
    /// The targets jump back and forth within the 13-second clip, and their number also sets the
    /// rounds of the first-frame test. The last one matters for what follows: from 0.5, the 11
    /// seconds of playback end near 11.5, before the clip does.
    /// </summary>
    private static readonly double[] SeekTargets = [9.5, 3.5, 7.5, 5.5, 0.5];

    public override string Name => "video";

    public override IEnumerable<Figure> Run()
    {
        using var folder = new TemporaryFolder();
        using var server = Serve(MakeClip());
        var url = new Uri(server.Urls.First());
        // The native player's window is disposed when this returns, so it does not compete with
        // mpv for the processor.
        var (ours, dropped) = MeasureOurs(url, folder.Path);
        var peer = MeasurePeer(url, folder["mpv.socket"]);
        return
        [
            new Figure("4K story: dropped frames", dropped * 100, "%", Target.AtMost(1)),
            new Figure("4K story: CPU time a second", ours.CpuMs, "ms", Target.AtMost(1), new Peer("mpv", peer.CpuMs)),
            new Figure("4K story: first frame", ours.FirstFrameMs, "ms", Target.AtMost(1.5), new Peer("mpv", peer.FirstFrameMs)),
            new Figure("4K story: seek to its picture", ours.SeekMs, "ms", Target.AtMost(1.5), new Peer("mpv", peer.SeekMs)),
        ];
    }

    private static string MakeClip()
    {
        // A clip found under this name is reused as it is, so changed encoding settings take
        // effect only once the file is deleted.
        var path = Path.Combine(Path.GetTempPath(), $"calderun-benchmark-{Environment.UserName}-4096x2048.mp4");
        if (!File.Exists(path))
        {
            string[] sources = ["-f", "lavfi", "-i", $"testsrc2=s=4096x2048:r={FrameRate}:d=13", "-f", "lavfi", "-i", "sine=d=13"];
            // The encoder writes to a ".part" name and the file is moved only when complete, so an
            // interrupted run leaves nothing that the check above would accept. The format is
            // named because the ending does not tell it.
            Ffmpeg.RunAsync([.. sources, .. Ffmpeg.Hevc(FrameRate, "crf=26"), "-f", "mp4", path + ".part"]).GetAwaiter().GetResult();
            File.Move(path + ".part", path, overwrite: true);
        }

        return path;
    }

    private static WebApplication Serve(string clip)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system choose a free port; the server's Urls hold the real one once it
        // has started.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var server = builder.Build();
        server.MapGet("/", () => Results.File(clip, "video/mp4", enableRangeProcessing: true));
        server.StartAsync().GetAwaiter().GetResult();
        return server;
    }

    private static Times MeasurePeer(Uri url, string socketPath)
    {
        using var mpv = new MpvPeer(socketPath, Width, Height);
        var firstFrame = Median(SeekTargets.Select(_ => Milliseconds(() => mpv.Show("loadfile", url.AbsoluteUri))));
        var seek = Median(SeekTargets.Select(target => Milliseconds(() => mpv.Show("seek", target, "absolute+exact"))));
        // mpv was started paused, so the first frames and seeks above were timed at a standstill;
        // playback begins here.
        mpv.Send("set", "pause", "no");
        Thread.Sleep(TimeSpan.FromSeconds(1));
        return new Times(firstFrame, seek, CpuPerSecond(mpv.Process, () => Thread.Sleep(TimeSpan.FromSeconds(PlayedSeconds))));
    }

    private static (Times Times, double Dropped) MeasureOurs(Uri url, string folder)
    {
        using var story = new StoryWindow(folder);
        var firstFrame = Median(SeekTargets.Select(_ => Milliseconds(() => story.Prepare(url))));
        var seek = Median(SeekTargets.Select(target => Milliseconds(() => story.Seek(target))));
        story.Play();
        story.RunFor(seconds: 1);

        var drawnBefore = story.DrawnFrames;
        // The whole process is counted, including the drawing of the window and the server that
        // feeds the clip.
        using var process = Process.GetCurrentProcess();
        var cpu = CpuPerSecond(process, () => story.RunFor(PlayedSeconds));
        // Ten seconds at 30 frames a second should draw 300; 297 give a share of 0.99, so 1%
        // dropped. Drawing a few more than 300 would give a negative number, which Math.Max turns
        // into 0.
        var drawnShare = (double)(story.DrawnFrames - drawnBefore) / (PlayedSeconds * FrameRate);
        return (new Times(firstFrame, seek, cpu), Math.Max(0, 1 - drawnShare));
    }

    /// <summary>
    /// The action has to last PlayedSeconds, because the total is divided by that constant and not
    /// by a measured time: 2,500 ms over ten seconds gives 250.
    /// </summary>
    private static double CpuPerSecond(Process process, Action play)
    {
        var before = process.TotalProcessorTime;
        play();
        // Drops what the object has cached about the process, so that the second reading is
        // current.
        process.Refresh();
        return (process.TotalProcessorTime - before).TotalMilliseconds / PlayedSeconds;
    }

    private sealed record Times(double FirstFrameMs, double SeekMs, double CpuMs);

    /// <summary>A headset window with nothing in it but the story, so that every drawn frame is a frame of the video.</summary>
    private sealed class StoryWindow : IDisposable
    {
        private readonly DesktopWindow window = DesktopWindow.Open("Video benchmark", Width, Height);
        private readonly EngineHost host;
        private readonly SimulatedHeadset headset;
        private readonly CompositorLayer layer;
        private readonly IMedia3Player player;
        /// <summary>
        /// Raised by each Prepare and then passed to SeekTo and Play, so Prepare has to come before
        /// either.
        /// </summary>
        private long generation;

        public StoryWindow(string folder)
        {
            host = new EngineHost(new HostOptions(AppFolders.Within(folder)) { Log = new Log((_, _) => { }) });
            window.Attach(host);
            headset = new SimulatedHeadset(host);
            MpvVideo.Install(host, VideoSettings.For(host) with { IsSilent = true });
            player = host.Services.Get<IMedia3>().CreatePlayer()!;
            player.ConfigureOnlineBuffering(true);

            var rects = Media3PresentationPolicy.RectsFor("SBS_LR", vr180HalfSphere: true);
            host.Scene.Add(new Node("Head") { new Camera() });
            layer = host.Scene.AddChild(new Node("Story")).Add(new CompositorLayer
            {
                Shape = LayerShape.Equirect,
                IsExternalSurface = true,
                Rects = new LayerRects(rects.LeftSource, rects.RightSource, rects.LeftDestination, rects.RightDestination),
            });
            // Runs frames before the first Prepare, which relies on the layer's Surface not being
            // null.
            RunFor(seconds: 1);
        }

        public int DrawnFrames => window.DrawnFrames;

        /// <summary>Each time under a new key, so that nothing comes from the cache.</summary>
        public void Prepare(Uri url)
        {
            // The number is padded to 64 hexadecimal digits: generation 1 gives 63 zeros and a 1.
            var key = $"{++generation:x64}";
            player.PrepareAtPosition(new Media3PrepareRequest(url, key, long.MaxValue, 1500, false, false, generation, layer.Surface!, 0));
            RunUntil(() => player.Snapshot().firstFrame);
        }

        public void Seek(double seconds)
        {
            player.SeekTo((long)(seconds * 1000), generation);
            RunUntil(() => !player.Snapshot().seekPending);
        }

        public void Play() => player.Play(generation);

        public void RunFor(double seconds)
        {
            var end = host.Time.RealTime + seconds;
            RunUntil(() => host.Time.RealTime >= end);
        }

        public void Dispose()
        {
            // The window was given this host to run, so the host is disposed while the window
            // still exists.
            host.Dispose();
            window.Dispose();
        }

        private void RunUntil(Func<bool> condition)
        {
            // A player that fails would never meet the condition, so the wait ends after 60
            // seconds of host time with its error code. RunFor waits here too and is bound by the
            // same limit.
            var deadline = host.Time.RealTime + 60;
            while (!condition())
            {
                window.RunFrame(headset);
                if (host.Time.RealTime > deadline)
                {
                    throw new TimeoutException($"The player is stuck: {player.Snapshot().errorCode}");
                }
            }
        }
    }
}
