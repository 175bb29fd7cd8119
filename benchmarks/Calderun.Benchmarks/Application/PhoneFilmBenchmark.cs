namespace Calderun.Benchmarks.Application;

/// <summary>
/// A film in the one form that the phone plays, 3840x1920 HEVC at 30 frames a second, on the phone's player in the turned window,
/// beside the mpv program on the same signed URL in a window of the same size. In turns, each plays it from the start, settles
/// and is counted for some seconds, some times over.
/// </summary>
/// <remarks>
/// Ours are the frames of the video that a frame of the window showed, mpv's those that it presented. Either count can gain or
/// lose the frame at each edge of the counted seconds, so the verdict lets ours fall short of mpv's by two frames and no more.
/// </remarks>
internal abstract class PhoneFilmBenchmark(bool inViewer) : Benchmark
{
    private const double SettlingSeconds = 2;
    private const double CountedSeconds = 4;
    private const int Rounds = 3;
    private const int EdgeFrames = 2;

    private string View => inViewer ? "in the viewer" : "held";

    public override IEnumerable<Figure> Run()
    {
        using var app = new PhoneWindow(Libraries.PhoneFilm());
        app.Watch();
        if (inViewer)
        {
            app.EnterVr();
        }

        var url = app.Shell.Playback.Source!.TemporaryUrl;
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
            new Figure(
                $"{View}: frames shown in {CountedSeconds} s, ±1 an edge",
                Median(ours.Select(count => count.Frames)),
                "frames",
                Target.AtLeast(1),
                new Peer("mpv", Median(theirs.Select(count => count.Frames))),
                Slack: EdgeFrames),
            new Figure(
                $"{View}: CPU time a second",
                Median(ours.Select(count => count.CpuMs)),
                "ms",
                Target.AtMost(1),
                new Peer("mpv", Median(theirs.Select(count => count.CpuMs)))),
        ];
    }

    private static PlayedCount CountOurs(PhoneWindow app)
    {
        app.Rewind();
        app.Shell.Playback.RequestPlaying(true);
        app.RunFor(SettlingSeconds);
        var picture = app.Film.Target!;
        var (version, shown) = (picture.Version, 0);
        var stretch = app.RunFor(CountedSeconds, () =>
        {
            shown += picture.Version == version ? 0 : 1;
            version = picture.Version;
        });
        app.Shell.Playback.RequestPlaying(false);
        return new PlayedCount(shown, stretch.CpuMillisecondsPerSecond);
    }
}

/// <summary>The film on the phone held in the hand, one eye's picture turned with the phone.</summary>
internal sealed class HeldPhoneFilmBenchmark() : PhoneFilmBenchmark(inViewer: false)
{
    public override string Name => "phone";
}

/// <summary>The film in cardboard mode, both eyes through the viewer's lenses.</summary>
internal sealed class ViewerPhoneFilmBenchmark() : PhoneFilmBenchmark(inViewer: true)
{
    public override string Name => "cardboard";
}
