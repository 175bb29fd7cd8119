using System.Globalization;
using Calderun.Engine.Storage;
using Calderun.LocalBackend.Library;
using Calderun.LocalBackend.Samples;

namespace Calderun.Benchmarks.Application;

/// <summary>The folders that the application's benchmarks are served from. Each is made once, in the user's cache folder.</summary>
internal static class Libraries
{
    public const int StoryFrameRate = 30;
    public const int StorySeconds = 20;
    public const int StoryCount = 5;

    public const int HeavyFrameRate = 60;
    public const int HeavySeconds = 6;

    public const int LimitFrameRate = 60;
    public const int LimitSeconds = 6;

    public const string StoryFile = "story.mp4";

    public static readonly string CacheFolder = AppFolders.OfUser("calderun").Cache;

    public static string Sample() => SampleLibrary.EnsureAsync(CacheFolder, _ => { }).GetAwaiter().GetResult();

    /// <summary>The sample library's first person, with some stories that are all the same 4096x2048 HEVC clip.</summary>
    public static string LargeStories() =>
        Stories("benchmark-library-1", new Clip("4096x2048", StoryFrameRate, StorySeconds, "crf=26"), StoryCount);

    /// <summary>The sample library's first person, with one story in 5760x2880 HEVC at 60 frames a second, nearly lossless.</summary>
    public static string HeavyStory() =>
        Stories("benchmark-heavy-library-1", new Clip("5760x2880", HeavyFrameRate, HeavySeconds, "crf=2"), count: 1);

    /// <summary>
    /// Sizes of a story at 60 frames a second, the test picture beside a fractal, one for each eye, from the hardest to decode to
    /// the easiest: each takes about 0.92 of the work of the one before, so that one of them lands within the narrow band of speeds
    /// at which a machine decodes a film at little more than real time, even where the speeds that ffmpeg gives move by a tenth
    /// from one measuring to the next.
    /// </summary>
    public static string[] LimitStorySizes { get; } =
    [
        "7680x3840", "7296x3648", "7040x3520", "6784x3392", "6528x3264", "6272x3136", "6016x3008", "5760x2880", "5504x2752",
        "5248x2624", "5120x2560", "4864x2432", "4736x2368", "4480x2240", "4352x2176", "4096x2048", "3968x1984",
    ];

    /// <summary>
    /// Qualities of a film in the one form that phones play, 3840x1920 HEVC at the most frames a second that they play, the test
    /// picture beside a fractal, from the hardest to decode to the easiest. Lossless and the best lossy quality are a third apart in
    /// speed, so between them stands that quality with the decoder's sample offset filter on, which costs it about a tenth more.
    /// </summary>
    public static string[] LimitPhoneQualities { get; } =
        ["lossless=1", "crf=1:sao=1", "crf=1", "crf=3", "crf=5", "crf=7", "crf=9", "crf=12", "crf=15", "crf=18", "crf=22"];

    /// <summary>The sample library's first person, with one story of the size given at 60 frames a second, from the sizes above.</summary>
    public static string LimitStory(string size) => Stories(
        $"benchmark-limit-{size}-1", new Clip(size, LimitFrameRate, LimitSeconds, "crf=24", BesideFractal: true), count: 1);

    /// <summary>The sample library's first person, with one film in the form that phones play, of the quality given.</summary>
    public static string LimitPhoneFilm(string quality) => Stories(
        $"benchmark-limit-phone-{quality.Replace('=', '-').Replace(':', '-')}-1",
        new Clip("3840x1920", LimitFrameRate, LimitSeconds, quality, BesideFractal: true),
        count: 1,
        isPhoneCopy: true);

    /// <summary>The sample library's first person, with one film whose phone copy is the one form that phones play: 3840x1920 HEVC.</summary>
    public static string PhoneFilm() =>
        Stories("benchmark-phone-library-1", new Clip("3840x1920", StoryFrameRate, StorySeconds, "crf=26"), count: 1, isPhoneCopy: true);

    private static string Stories(string name, Clip clip, int count, bool isPhoneCopy = false)
    {
        var (sample, folder) = (Sample(), Path.Combine(CacheFolder, name));
        var video = new VideoEntry(StoryFile, Mobile: isPhoneCopy ? StoryFile : null);
        GeneratedLibrary.EnsureAsync(folder, draft => MakeStoriesAsync(sample, draft, clip, count, video)).GetAwaiter().GetResult();
        return folder;
    }

    private static async Task MakeStoriesAsync(string sample, string folder, Clip clip, int count, VideoEntry video)
    {
        var person = SampleLibrary.Describe().Persons[0];
        var film = person.Films[0] with { Video = video };
        foreach (var file in film.Subtitles.Select(track => track.File).Concat([person.Portal.File, person.Avatar!, film.Poster!]))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(folder, file))!);
            File.Copy(Path.Combine(sample, file), Path.Combine(folder, file));
        }

        await Ffmpeg.RunAsync([.. Inputs(clip), .. Ffmpeg.Hevc(clip.FrameRate, clip.Quality), Path.Combine(folder, StoryFile)]);
        var films = Enumerable.Range(1, count).Select(number => film with { Id = $"experience_{number:D6}" });
        new LibraryDescription { Persons = [person with { Films = [.. films] }] }.Save(folder);
    }

    private static string[] Inputs(Clip clip)
    {
        var (rate, seconds) = (clip.FrameRate, clip.Seconds);
        string[] sound = ["-f", "lavfi", "-i", $"sine=d={seconds}"];
        if (!clip.BesideFractal)
        {
            return ["-f", "lavfi", "-i", $"testsrc2=s={clip.Size}:r={rate}:d={seconds}", .. sound];
        }

        var size = clip.Size.Split('x');
        var eye = $"{int.Parse(size[0], CultureInfo.InvariantCulture) / 2}x{size[1]}";
        return
        [
            "-f", "lavfi", "-i", $"testsrc2=s={eye}:r={rate}:d={seconds}", "-f", "lavfi", "-i", $"mandelbrot=s={eye}:r={rate}",
            .. sound, "-filter_complex", "[0:v][1:v]hstack=inputs=2:shortest=1[picture]", "-map", "[picture]", "-map", "2:a",
        ];
    }

    /// <summary>
    /// A test picture with a sine tone, one key frame a second; for a picture that is harder to decode, beside a fractal, each half
    /// the width.
    /// </summary>
    private sealed record Clip(string Size, int FrameRate, int Seconds, string Quality, bool BesideFractal = false);
}
