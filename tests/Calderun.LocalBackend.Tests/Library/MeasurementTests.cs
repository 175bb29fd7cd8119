/*
 * Loads a small content library from disk under varying conditions and checks which files are
 * walked, played or read, what is told meanwhile, and that the digests match the bytes. The
 * constructor copies the library into a temporary folder for each test case, as xUnit makes a new
 * instance per case. Most tests go through Load, which collects progress in told and log lines in
 * said. Two loads with the same data name share the digests kept under that folder, so a test
 * loads once, changes something, clears told and loads again.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Calderun.LocalBackend.Hosting;
using Calderun.LocalBackend.Library;
using Microsoft.Extensions.Time.Testing;
using Calderun.Testing;
using Calderun.Testing.Backend;

namespace Calderun.LocalBackend.Tests.Library;

public sealed class MeasurementTests : IDisposable
{
    private const string Subtitles = "library/story.en.vtt";
    /// <summary>
    /// This and the inline lines serve as both format and regex: {0} takes the escaped path, and
    /// literal parentheses need a backslash.
    /// </summary>
    private const string Ignoring = "Ignoring {0}: it is ";
    private const string ReadWhole = "; every file of the library is read.";

    private readonly TemporaryFolder folder = new();
    /// <summary>
    /// Holds the reports since the last Clear, so a test must clear it before the load that it
    /// wants to judge.
    /// </summary>
    private readonly List<MeasuringProgress> told = [];
    /// <summary>
    /// No test clears this, so an empty list speaks for all loads of a test.
    /// </summary>
    private readonly List<string> said = [];

    public MeasurementTests() => TinyLibrary.CopyTo(folder["library"], TinyLibrary.Describe());

    public void Dispose() => folder.Dispose();

    [Fact]
    public void A_second_load_reads_only_the_files_that_changed_since_the_first()
    {
        var first = Load("data");
        var files = OnDisk(first);
        var read = told.Where(progress => progress.Step == MeasuringStep.Reading).ToList();
        // The four-argument form leaves the step at its default, which has to be Reading for this
        // to equal an item of read.
        Assert.Equal(new MeasuringProgress(files.Count, files.Count, files.Sum(Size), files.Sum(Size)), read[^1]);
        // OrderBy is stable, so the sorted list equals the original exactly when the byte count
        // never falls; equal counts in a row are allowed.
        Assert.Equal(read.OrderBy(progress => progress.Bytes), read);

        told.Clear();
        AssertDigestsAreOfTheBytes(Load("data"));
        Assert.Empty(told);

        // Only the time moves and the bytes stay, yet the file must be read again. The totals then
        // count just that one file, not the library.
        File.SetLastWriteTimeUtc(folder[Subtitles], DateTime.UtcNow.AddMinutes(1));
        AssertDigestsAreOfTheBytes(Load("data"));
        Assert.Equal(new MeasuringProgress(1, 1, Size(folder[Subtitles]), Size(folder[Subtitles])), told[^1]);
        Assert.Empty(said);
    }

    [Theory]
    [InlineData("damaged")]
    [InlineData("from elsewhere")]
    public void A_kept_file_that_is_damaged_or_from_elsewhere_is_ignored_and_every_file_read_again(string kept)
    {
        var ownFile = Path.Combine(folder["data"], "backend", "media-digests");
        var time = File.GetLastWriteTimeUtc(folder[Subtitles]);
        var text = File.ReadAllBytes(folder[Subtitles]);
        Load("data");
        if (kept == "damaged")
        {
            var bytes = File.ReadAllBytes(ownFile);
            // One bit flips and the length stays the same, so only a check of the content can
            // notice it.
            bytes[^10] ^= 1;
            File.WriteAllBytes(ownFile, bytes);
        }
        else
        {
            // Another installation measured other subtitles of the same size and time at the same place.
            WriteWithTime(folder[Subtitles], [.. text.Select(letter => letter == (byte)'e' ? (byte)'E' : letter)], time);
            // These digests are of the altered subtitles. Were they accepted after the copy below,
            // size and time would match the restored file and the digest check at the end would
            // fail.
            Load("elsewhere");
            WriteWithTime(folder[Subtitles], text, time);
            File.Copy(Path.Combine(folder["elsewhere"], "backend", "media-digests"), ownFile, overwrite: true);
        }

        told.Clear();
        var library = Load("data");

        var files = OnDisk(library);
        Assert.Equal(new MeasuringProgress(files.Count, files.Count, files.Sum(Size), files.Sum(Size)), told[^1]);
        AssertDigestsAreOfTheBytes(library);
    }

    // The first version was kept before the players read the films, the second with the size that a film's header gives, the
    // third with the sound that the template fields of its header give, and the fourth without the files' change times and inodes.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Films_and_digests_kept_by_an_earlier_version_are_played_and_read_again(int version)
    {
        Load("data");
        var kept = Path.Combine(folder["data"], "backend", "media-digests");
        // The kept file is a seal on the first line and the document after it; the limit of 2
        // keeps any later line breaks inside the document.
        var document = File.ReadAllText(kept).Split('\n', 2)[1].Replace("\"version\":5", $"\"version\":{version}", StringComparison.Ordinal);
        // The changed document is sealed anew for the same backend folder, so that the version is
        // what sets it apart; with the old seal this would repeat the damaged case.
        var seal = new Signer(new BackendFolder(folder["data"])).Sign("media-digests\n", Encoding.UTF8.GetBytes(document));
        File.WriteAllText(kept, $"{seal}\n{document}");

        told.Clear();
        var library = Load("data");

        Assert.Contains(told, progress => progress is { Step: MeasuringStep.Playing, IsComplete: true });
        Assert.Contains(told, progress => progress is { Step: MeasuringStep.Reading, IsComplete: true });
        AssertDigestsAreOfTheBytes(library);
        // An earlier version is passed over without a log line, unlike the stray files tested
        // below.
        Assert.Empty(said);
    }

    [Theory]
    [MemberData(nameof(SameSizeAndTime.Ways), MemberType = typeof(SameSizeAndTime))]
    public void A_file_replaced_by_one_of_the_same_size_and_time_is_read_again_at_the_next_start(string way)
    {
        Load("data");
        var story = folder["library/story.mp4"];
        SameSizeAndTime.Replace(story, way);

        told.Clear();
        var library = Load("data");

        Assert.Equal(new MeasuringProgress(1, 1, Size(story), Size(story)), told[^1]);
        AssertDigestsAreOfTheBytes(library);
    }

    [Theory]
    [InlineData("pipe", Ignoring + "a named pipe, not a regular file" + ReadWhole)]
    [InlineData("device", Ignoring + "a device, not a regular file" + ReadWhole)]
    [InlineData("long", Ignoring + "134,217,729 bytes, more than the 134,217,728 that it may have" + ReadWhole)]
    [InlineData("folder", @"The digests cannot be kept in {0} \(it is a folder, not a file\): the next start reads every file of the library again.")]
    public async Task Something_other_than_kept_digests_in_their_place_is_told_in_a_line_and_every_file_is_read(string kind, string line)
    {
        var kept = Path.Combine(folder["data"], "backend", "media-digests");
        // (128 << 20) + 1 is 134,217,729, one byte more than the limit named in the expected line.
        StrayFile.Place(kept, kind == "device" ? "zero" : kind, (128 << 20) + 1);

        // Load is synchronous and could block for ever on a pipe without a writer or a device
        // without an end, so it runs on another thread and the wait turns a hang into a failure.
        var library = await Task.Run(() => Load("data")).WaitAsync(TimeSpan.FromSeconds(30));

        AssertDigestsAreOfTheBytes(library);
        Assert.Matches($"^{string.Format(CultureInfo.InvariantCulture, line, Regex.Escape(kept))}$", Assert.Single(said));
        told.Clear();
        Load("data");
        // A folder stays in the way, so nothing could be kept and the second load reads again. In
        // the other cases the first load put digests in the stray file's place, and the second has
        // nothing to tell.
        Assert.Equal(kind == "folder", told.Count > 0);
    }

    [Fact]
    public void A_film_s_header_is_walked_once_and_told_of_as_it_is_walked()
    {
        // The film's new length also serves to pick its reports out of told by their TotalBytes.
        var length = WithTinyBoxes(folder["library/short.mp4"], 100_000);

        // A second passes after each line, so that every step of the walk may be told.
        var clock = new FakeTimeProvider();
        var first = Load("data", clock);

        var walk = told.Where(progress => progress.Step == MeasuringStep.Walking && progress.TotalBytes == length).ToList();
        Assert.Contains(walk, progress => progress.Boxes > 0 && progress.Bytes > 0 && progress.Bytes < length);
        Assert.Equal(new MeasuringProgress(1, 1, length, length, MeasuringStep.Walking, walk[^1].Boxes), walk[^1]);
        // The 100,000 added boxes are counted, with room for up to ten of the clip's own.
        Assert.InRange(walk[^1].Boxes, 100_000, 100_010);
        told.Clear();
        var again = Load("data");
        Assert.Empty(told);
        Assert.Equal(first.Files.Values.Select(file => file.Video), again.Files.Values.Select(file => file.Video));
        AssertDigestsAreOfTheBytes(again);
    }

    [Fact]
    public async Task A_mistake_is_told_before_a_file_is_read()
    {
        LongClip.Lengthen(folder["library/story.mp4"], 1L << 40);
        var description = Path.Combine(folder["library"], LibraryDescription.FileName);
        var text = await File.ReadAllTextAsync(description);
        // The capital and the space break the username rule; persons[2] is the third person, as
        // the index starts at 0.
        await File.WriteAllTextAsync(description, text.Replace("tester_3", "Tester 3", StringComparison.Ordinal));

        var loading = Task.Run(() => Load("data"));
        var mistake = await Assert.ThrowsAsync<BackendException>(() => loading.WaitAsync(TimeSpan.FromSeconds(30)));

        Assert.EndsWith(": persons[2].username must be 1 to 32 of a-z, 0-9 and inner underscores.", mistake.Message);
        // Walking headers may come before the mistake is found, but playing and reading may not.
        Assert.DoesNotContain(told, progress => progress.Step != MeasuringStep.Walking);
    }

    [Fact]
    public void A_file_that_goes_while_the_library_is_read_is_named_by_its_member()
    {
        // The first report deletes the subtitles in the midst of the load; later reports do no
        // harm, since File.Delete ignores a missing file. QuietFor must be zero for a report to
        // come at once.
        var measuring = new LibraryMeasuring { Progress = _ => File.Delete(folder[Subtitles]), QuietFor = TimeSpan.Zero };

        var mistake = Assert.Throws<BackendException>(() => ContentLibrary.Load(folder["library"], measuring));

        Assert.EndsWith(": persons[0].films[0].subtitles[0].file names \"story.en.vtt\", which does not exist.", mistake.Message);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(3, false)]
    public void How_far_the_reading_is_is_told_only_once_it_has_gone_on_for_a_while(int quietSeconds, bool tells)
    {
        // A clock that stands still, so that a slow machine's load is as quiet as a fast one's.
        var library = ContentLibrary.Load(
            folder["library"],
            new LibraryMeasuring { Progress = told.Add, QuietFor = TimeSpan.FromSeconds(quietSeconds), Clock = new FakeTimeProvider() });

        // On the still clock no time passes: 0 seconds gone reaches a quiet time of 0 and is told,
        // but never one of 3.
        Assert.Equal(tells, told.Count > 0);
        AssertDigestsAreOfTheBytes(library);
    }

    /// <summary>
    /// The data name picks the folder for kept digests: the same name finds what an earlier load
    /// kept, a new one starts with none. Without a clock the system's is used.
    /// </summary>
    private ContentLibrary Load(string data, FakeTimeProvider? clock = null) => ContentLibrary.Load(
        folder["library"],
        new LibraryMeasuring
        {
            Folder = new BackendFolder(folder[data]),
            Progress = progress =>
            {
                told.Add(progress);
                clock?.Advance(TimeSpan.FromSeconds(1));
            },
            Log = said.Add,
            QuietFor = TimeSpan.Zero,
            Clock = clock ?? TimeProvider.System,
        });

    /// <summary>
    /// Entries without a path are dropped and a file shared by several entries counts once, to
    /// match the totals in the progress reports.
    /// </summary>
    private static List<string> OnDisk(ContentLibrary library) =>
        [.. library.Files.Values.Select(file => file.Path).OfType<string>().Distinct()];

    private static long Size(string path) => new FileInfo(path).Length;

    private static void AssertDigestsAreOfTheBytes(ContentLibrary library)
    {
        foreach (var file in library.Files.Values.Where(file => file.Path is not null))
        {
            Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(file.Path!))), file.Sha256);
        }
    }

    // Boxes that players skip, eight bytes each: the fewest that a file can have, and each one a step of the walk.
    private static long WithTinyBoxes(string clip, int count)
    {
        using var file = new FileStream(clip, FileMode.Append);
        var boxes = new byte[count * 8];
        for (var at = 0; at < boxes.Length; at += 8)
        {
            // A box starts with its size as four big-endian bytes, then four letters for its type.
            // The bytes 0, 0, 0, 8 give a size of 8, which is the header alone, so 100,000 boxes
            // add 800,000 bytes.
            boxes[at + 3] = 8;
            "free"u8.CopyTo(boxes.AsSpan(at + 4));
        }

        file.Write(boxes);
        return file.Length;
    }

    /// <summary>
    /// The time is set after the write, because writing would move it to now.
    /// </summary>
    private static void WriteWithTime(string path, byte[] bytes, DateTime time)
    {
        File.WriteAllBytes(path, bytes);
        File.SetLastWriteTimeUtc(path, time);
    }
}
