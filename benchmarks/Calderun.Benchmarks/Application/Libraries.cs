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

    private const string StoryFile = "story.mp4";

    private static readonly string CacheFolder = AppFolders.OfUser("calderun").Cache;

    public static string Sample() => SampleLibrary.EnsureAsync(CacheFolder, _ => { }).GetAwaiter().GetResult();

    /// <summary>The sample library's first person, with some stories that are all the same 4096x2048 HEVC clip.</summary>
    public static string LargeStories()
    {
        var (sample, folder) = (Sample(), Path.Combine(CacheFolder, "benchmark-library-1"));
        GeneratedLibrary.EnsureAsync(folder, draft => MakeLargeStoriesAsync(sample, draft)).GetAwaiter().GetResult();
        return folder;
    }

    private static async Task MakeLargeStoriesAsync(string sample, string folder)
    {
        var person = SampleLibrary.Describe().Persons[0];
        var film = person.Films[0] with { Video = new VideoEntry(StoryFile) };
        foreach (var file in film.Subtitles.Select(track => track.File).Concat([person.Portal.File, person.Avatar!, film.Poster!]))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(folder, file))!);
            File.Copy(Path.Combine(sample, file), Path.Combine(folder, file));
        }

        await Ffmpeg.RunAsync(
        [
            "-f", "lavfi", "-i", $"testsrc2=s=4096x2048:r={StoryFrameRate}:d={StorySeconds}", "-f", "lavfi", "-i", $"sine=d={StorySeconds}",
            .. Ffmpeg.Hevc(StoryFrameRate, "crf=26"), Path.Combine(folder, StoryFile),
        ]);
        var films = Enumerable.Range(1, StoryCount).Select(number => film with { Id = $"experience_{number:D6}" });
        new LibraryDescription { Persons = [person with { Films = [.. films] }] }.Save(folder);
    }
}
