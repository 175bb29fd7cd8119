namespace Calderun.Benchmarks.Application;

/// <summary>
/// A film in the one form that the phone plays, 3840x1920 HEVC, on the phone's player in the turned window, beside the mpv program
/// in a window of the same size. Ours are the frames of the video that a frame of the window showed.
/// </summary>
internal abstract class PhoneFilmBenchmark(bool inViewer) : Benchmark
{
    private const double SettlingSeconds = 2;

    public override IEnumerable<Figure> Run()
    {
        var (library, decoding) = Prepare();
        using var app = new PhoneWindow(library);
        app.Watch();
        if (inViewer)
        {
            app.EnterVr();
        }

        var played = PlayedInTurns.Measure(
            inViewer ? "in the viewer" : "held",
            app,
            app.Shell.Playback.Source!.TemporaryUrl,
            SettlingSeconds,
            CountedSeconds,
            () => CountOurs(app),
            isCostPerFrame: IsOnSmallMachine);
        return [.. decoding, .. played];
    }

    protected virtual double CountedSeconds => 4;

    /// <summary>The library of the film, at 30 frames a second, and what is told of its film beside the players' figures.</summary>
    protected virtual (string Library, Figure[] Decoding) Prepare() => (Libraries.PhoneFilm(), []);

    private PlayedCount CountOurs(PhoneWindow app)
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

/// <summary>
/// The film held, at 60 frames a second, on the smallest machine that the application may run on, of the quality that it decodes at
/// little more than real time.
/// </summary>
internal sealed class LimitPhoneFilmBenchmark() : PhoneFilmBenchmark(inViewer: false)
{
    public override string Name => "limit-phone";

    public override bool IsOnSmallMachine => true;

    // The film is short, so that the machine makes it in little time, and both players are counted well before its end.
    protected override double CountedSeconds => 2;

    protected override (string Library, Figure[] Decoding) Prepare()
    {
        var (quality, decoding) = FilmDecoding.AtLimit(
            "limit-phone-film",
            Libraries.LimitPhoneQualities, quality => Path.Combine(Libraries.LimitPhoneFilm(quality), Libraries.StoryFile));
        return (Libraries.LimitPhoneFilm(quality), [decoding]);
    }
}
