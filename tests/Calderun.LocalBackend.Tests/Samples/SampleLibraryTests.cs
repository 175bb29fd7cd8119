/*
 * Checks the sample library as data, as pictures and as a recorded clip. The tests of data read
 * the description and compare its persons, films and texts with the stories they are drawn from,
 * without encoding anything. The tests of pictures draw posters and stereo frames and measure
 * their pixels: a row of a frame holds the left eye's pixels and then the right eye's. The last
 * test records real clips with the encoder and reads the header of the finished one.
 */
using Calderun.LocalBackend.Library;
using Calderun.LocalBackend.Samples;
using Calderun.LocalBackend.Samples.Clips;
using Calderun.LocalBackend.Samples.Figures;
using Calderun.LocalBackend.Samples.Landscapes;
using Calderun.Testing;
using Calderun.Testing.Backend;
using SkiaSharp;

namespace Calderun.LocalBackend.Tests.Samples;

public sealed class SampleLibraryTests : IDisposable
{
    /// <summary>
    /// An eye is a square as high as the frame, so this is its width too, and the column at which
    /// the right eye begins.
    /// </summary>
    private const int Eye = StereoFrame.Height;
    /// <summary>
    /// An eye spans 180° across its width. With 1920 pixels that comes to about 10.7 for a degree.
    /// </summary>
    private const float PixelsPerDegree = Eye / 180f;

    private readonly TemporaryFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void The_plan_describes_a_library_that_loads_and_fills_pages_in_every_way()
    {
        var plan = new SamplePlan(DateTimeOffset.UtcNow);
        // A clip without a fallback gives its own file twice, which is harmless because the
        // copying below overwrites.
        var clips = plan.Clips.SelectMany(clip => new[] { clip.File, clip.FallbackFile ?? clip.File });
        foreach (var file in plan.SmallFiles.Keys.Concat(clips))
        {
            // The tiny library's files take the names that the plan gives, chosen by extension, so
            // the plan can be loaded without drawing or recording anything.
            var standIn = Path.GetExtension(file) switch { ".mp4" => "green-mobile.mp4", ".vtt" => "story.en.vtt", _ => "avatar.png" };
            Directory.CreateDirectory(Path.GetDirectoryName(folder[file])!);
            File.Copy(Path.Combine(TinyLibrary.Folder, standIn), folder[file], overwrite: true);
        }

        plan.Description.Save(folder.Path);
        var filmCounts = ContentLibrary.Load(folder.Path).Persons.Select(person => person.Films.Count(film => !film.Entry.Unpublished));

        // These counts of published films must each occur for some person; others may occur as
        // well.
        Assert.Superset(new HashSet<int> { 0, 1, 8, 9, 16 }, filmCounts.ToHashSet());
    }

    [Fact]
    public void Every_film_has_a_title_a_description_and_comments_of_its_own()
    {
        var films = SampleLibrary.Describe().Persons.SelectMany(person => person.Films).ToList();
        // Each column is checked apart, so a title may equal a description, but no two films may
        // share a title in one language. Comments are compared across all films together. Two
        // missing texts count as equal and fail too.
        string?[][] texts =
        [
            [.. films.Select(film => film.Title.En)], [.. films.Select(film => film.Title.Zh)],
            [.. films.Select(film => film.Description.En)], [.. films.Select(film => film.Description.Zh)],
            [.. films.SelectMany(film => film.Comments).Select(comment => comment.Body)],
        ];

        Assert.All(texts, column => Assert.Equal(column.Length, column.Distinct().Count()));
        Assert.All(films, film => Assert.NotEmpty(film.Comments));
    }

    // Where each person's films are made: their own place first, then only where their life or work takes them.
    public static TheoryData<string, string[]> Places => new()
    {
        { "mira_solberg", ["lake"] },
        { "lin_wanqing", ["river"] },
        { "amara_aloft", ["desert"] },
        { "tomas_farol", ["coast", "aurora", "tulips", "lake"] },
        { "yasmin_frames", ["harbour", "aurora"] },
        { "pip_juggles", ["juggler"] },
        { "femke_grows", ["tulips"] },
        { "haru_morikawa", ["wood"] },
        { "nayeli_sky", ["aurora"] },
        { "kwame_listens", [] },
        { "su_nian", ["wood"] },
        { "leela_takes_the_slow_train", ["desert"] },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void Every_film_of_a_person_is_a_story_of_their_own_place_with_its_texts_and_subtitles(string username, string[] places)
    {
        var person = SampleLibrary.Describe().Persons.Single(person => person.Username == username);
        // Single makes the test fail if a film's video belongs to no story or to more than one.
        var stories = person.Films.Select(film => Stories.All.Single(story => story.Clip.File == film.Video.File)).ToList();

        // Distinct keeps the order of first appearance, so the places are expected in the order of
        // the person's films. An empty list stands for a person without films, for whom the checks
        // below have nothing to look at.
        Assert.Equal(places, stories.Select(story => Path.GetFileNameWithoutExtension(story.Clip.File)).Distinct());
        Assert.All(person.Films.Zip(stories), pair =>
        {
            var (film, story) = pair;
            Assert.Contains(film.Title, story.Titles);
            Assert.Contains(film.Description, story.Descriptions);
            // Taking the extension off leaves the stem, "lake.mp4" becoming "lake", and a track
            // such as "lake.en.vtt" would pass for that film.
            Assert.All(film.Subtitles, track => Assert.StartsWith(Path.ChangeExtension(story.Clip.File, null), track.File, StringComparison.Ordinal));
            Assert.All(film.Comments, comment => Assert.Contains(story.Remarks, remark => remark.Body == comment.Body));
        });
    }

    /// <summary>
    /// These titles speak in the first person or of the teller's own place, so exactly one person
    /// may have a film of that title.
    /// </summary>
    [Theory]
    [InlineData("Bring Your Boots", "femke_grows")]
    [InlineData("A Clearing above the Shrines", "haru_morikawa")]
    [InlineData("The Red One Is Mine", "amara_aloft")]
    [InlineData("First Light on the Lake", "mira_solberg")]
    public void A_film_that_speaks_of_its_teller_is_theirs(string title, string username) => Assert.Equal(
        username, SampleLibrary.Describe().Persons.Single(person => person.Films.Any(film => film.Title.En == title)).Username);

    [Fact]
    public void A_storys_narration_is_heard_only_in_the_films_of_the_one_whose_place_it_is()
    {
        // Subtitles are the sign of narration here. Tomas also has films of the aurora, the tulips
        // and the lake, but he is expected with the coast alone, as the others tell those places.
        var narrated = SampleLibrary.Describe().Persons
            .SelectMany(
                person => person.Films.Where(film => film.Subtitles.Count > 0),
                (person, film) => $"{person.Username} {Path.GetFileNameWithoutExtension(film.Video.File)}")
            .Distinct()
            .Order(StringComparer.Ordinal);

        Assert.Equal(["amara_aloft desert", "lin_wanqing river", "mira_solberg lake", "nayeli_sky aurora", "tomas_farol coast"], narrated);
    }

    [Fact]
    public void No_two_posters_of_one_person_look_alike()
    {
        var plan = new SamplePlan(DateTimeOffset.UtcNow);
        var posters = plan.Description.Persons
            .SelectMany(person => person.Films, (person, film) => (person.Id, File: film.Poster!))
            .ToList();
        Directory.CreateDirectory(folder["posters"]);
        // The plan maps a file's name to the action that draws it at a given path, so only the
        // posters are made, several at a time.
        Parallel.ForEach(posters, poster => plan.SmallFiles[poster.File](folder[poster.File]));
        // A poster used by two films would be a repeated key and throw here, before any
        // comparison.
        var thumbnails = posters.ToDictionary(poster => poster.File, poster => Thumbnail(folder[poster.File]));

        foreach (var person in posters.GroupBy(poster => poster.Id, poster => thumbnails[poster.File]))
        {
            var pictures = person.ToList();
            for (var i = 0; i < pictures.Count; i++)
            {
                // Starting after i compares each pair once and no poster with itself.
                for (var j = i + 1; j < pictures.Count; j++)
                {
                    Assert.True(Difference(pictures[i], pictures[j]) > 15, $"{person.Key} has two posters that look alike");
                }
            }
        }
    }

    [Fact]
    public void Every_figure_fits_its_portal_and_stands_at_the_same_stereo_distance()
    {
        // The backdrop is black from top to bottom and the foreground is empty, so every pixel
        // brighter than black belongs to the figure.
        using var frame = new StereoFrame(stage => stage.Wash((90, SKColors.Black), (-90, SKColors.Black)), _ => { });
        foreach (var member in Cast.Members)
        {
            var luma = frame.Render(stage => new Figure(member.Look).Draw(Figure.PortalSpot(stage), seconds: 0.75f));
            var (left, right) = (LitColumns(luma, 0), LitColumns(luma, Eye));

            Assert.InRange((left.Last - left.First) / PixelsPerDegree, 12, 24);
            // Each edge is counted from the start of its own eye. A figure further right in the
            // left eye than in the right one appears nearer than the far distance, and here the
            // shift must be 1.5° to 2°, about 16 to 21 pixels in an eye 1920 wide.
            Assert.InRange((left.First - right.First) / PixelsPerDegree, 1.5, 2);
        }
    }

    [Fact]
    public void A_frame_made_from_the_one_before_equals_one_made_afresh()
    {
        var place = new BalloonDesert();
        using var running = new StereoFrame(place.DrawBackdrop, place.DrawForeground);
        using var fresh = new StereoFrame(place.DrawBackdrop, place.DrawForeground);
        // The frame at 0 seconds comes first, so that anything of it left behind would show in the
        // frame at 9 seconds, which the fresh one draws with nothing before it.
        running.Render(stage => place.DrawMotion(stage, 0));

        Assert.True(running.Render(stage => place.DrawMotion(stage, 9)).SequenceEqual(fresh.Render(stage => place.DrawMotion(stage, 9))));
    }

    [Fact]
    public async Task A_clip_is_side_by_side_hevc_with_sound_and_can_be_interrupted()
    {
        var clip = new Clip("clip.mp4", new LighthouseCoast(), Seconds: 1, FrameRate: 2) { IsStory = true };
        using var interruption = new CancellationTokenSource();

        // The recording is given the cancelling itself as its callback, so it is interrupted from
        // within, at the point where it calls back. Any kind of OperationCanceledException will
        // do.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(
            () => (clip with { Seconds = 70 }).RecordAsync(folder.Path, interruption.Cancel, interruption.Token));
        // Recorded into the same folder under the same name, so what the interrupted recording
        // leaves must not stand in the way of the next.
        await clip.RecordAsync(folder.Path, () => { }, CancellationToken.None);

        Assert.Equal(new VideoFacts("HEVC", "hvc1", 3840, 1920, 8, 1000, 2, new AudioFacts("AAC", 2, 48000)), Mp4Reader.Read(folder[clip.File]));
    }

    /// <summary>
    /// Shrinks a poster to 32 by 18 grey pixels, 576 bytes, so that posters are compared by their
    /// large shapes and tones and not by fine detail.
    /// </summary>
    private static byte[] Thumbnail(string path)
    {
        using var poster = SKBitmap.Decode(path);
        using var small = poster.Resize(new SKImageInfo(32, 18, SKColorType.Gray8), new SKSamplingOptions(SKFilterMode.Linear));
        return small.Bytes;
    }

    /// <summary>
    /// The mean difference in grey levels, from 0 to 255. Pixels of 10 and 20 against 40 and 20
    /// differ by 30 and 0, which makes 15 and is not enough to pass the limit above.
    /// </summary>
    private static double Difference(byte[] one, byte[] other) => one.Zip(other, (a, b) => Math.Abs(a - b)).Average();

    /// <summary>
    /// Finds the outermost columns that are not black in any row of one eye, counted from that
    /// eye's left edge. Rows lit from 5 to 9 and from 3 to 7 give 3 and 9. An eye with nothing lit
    /// gives the width of the eye and 0, a negative width that fails the range check.
    /// </summary>
    private static (int First, int Last) LitColumns(ReadOnlySpan<byte> luma, int eyeStart)
    {
        // Black has a luma of 16 in video of limited range, not 0.
        const byte Black = 16;
        var (first, last) = (Eye, 0);
        for (var row = 0; row < Eye; row++)
        {
            var pixels = luma.Slice((row * StereoFrame.Width) + eyeStart, Eye);
            if (pixels.IndexOfAnyExcept(Black) is >= 0 and var lit)
            {
                (first, last) = (Math.Min(first, lit), Math.Max(last, pixels.LastIndexOfAnyExcept(Black)));
            }
        }

        return (first, last);
    }
}
