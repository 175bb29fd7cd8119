/*
 * Checks how the library takes a film whose header tells the layout of its picture. MakeAsync
 * makes the story's picture over in some layout, boxes that describe it are written into the
 * header, and the library is loaded. A film with the left eye beside the right over 180° is
 * listed, along with where that knowledge came from. Another layout is refused, and where the
 * refusal holds a command, most tests here run it as Command cuts it out and then look with
 * EyesAsync at which eye each half shows. The picture and the boxes have to agree, or the command
 * would convert something that is not there.
 */
using Calderun.LocalBackend.Hosting;
using Calderun.LocalBackend.Library;
using Calderun.LocalBackend.Samples;
using Calderun.Testing;
using Calderun.Testing.Backend;
using static Calderun.LocalBackend.Tests.Library.HeaderBoxes;

namespace Calderun.LocalBackend.Tests.Library;

public sealed class SpatialTests : IDisposable
{
    private const string Story = "persons[0].films[0].video.file names \"story.mp4\", which cannot be used: ";
    private const string Shown = ", and the players show a VR180 film only with the left eye beside the right, each of 180° by 180°; ";
    /// <summary>
    /// This filter and those below start from the story clip, which has its eyes side by side in
    /// 256 by 128 pixels, the left one first.
    /// </summary>
    private const string TopBottom = "stereo3d=sbsl:abl";
    /// <summary>
    /// Keeps the left half, a square of 128 pixels, as the one picture for both eyes.
    /// </summary>
    private const string LeftEye = "crop=128:128:0:0";
    private const string Around = "v360=hequirect:e:in_stereo=sbs:out_stereo=2d:w=256:h=128";
    /// <summary>
    /// The size given to v360 is that of one eye, so the two stacked eyes make a frame of 256 by
    /// 256.
    /// </summary>
    private const string AroundTopBottom = "v360=hequirect:e:in_stereo=sbs:out_stereo=tb:w=256:h=128";
    private const string Swapped = "stereo3d=sbsl:sbsr";
    /// <summary>
    /// The faces lie three across and two down, so 192 by 128 pixels give each a square of 64.
    /// </summary>
    private const string Cube = "v360=hequirect:c3x2:in_stereo=sbs:out_stereo=2d:w=192:h=128";

    private readonly TemporaryFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// A row holds the kind, by which Described finds the expected words, the filter that makes the
    /// picture, the boxes that describe it, and whether the mended film should show two different
    /// eyes. The film that is mono by its shape has no box for stereo: a square picture over 180°
    /// by 180° has room for one eye.
    /// </summary>
    public static TheoryData<string, string?, byte[], bool> Refused => new()
    {
        { "top and bottom", TopBottom, [.. Stereo(1), .. Sphere(180, 180)], true },
        { "mono", LeftEye, [.. Stereo(0), .. Sphere(180, 180)], false },
        { "mono by its shape", LeftEye, Sphere(180, 180), false },
        { "mono around", Around, [.. Stereo(0), .. Sphere(360, 180)], false },
        { "right and left", Swapped, [.. Stereo(4), .. Sphere(180, 180)], true },
        { "mono on a cube", Cube, Sphere("cbmp"), false },
    };

    /// <summary>
    /// The picture is copied unchanged in all these cases, so the header alone makes the
    /// difference. The last flag matters to the side by side kinds only, where it decides whether a
    /// stereo box is written. Without one, 256 by 128 pixels over a square field of view still have
    /// to be taken as two eyes.
    /// </summary>
    [Theory]
    [InlineData("side by side", null, true)]
    [InlineData("side by side by its shape", null, false)]
    [InlineData("the first kind, side by side", null, false)]
    [InlineData("profile 8 of Dolby Vision over SDR", null, false)]
    [InlineData("no spherical metadata", null, false)]
    public async Task A_film_whose_header_says_what_the_players_show_is_listed_with_it_as_its_source(
        string kind, string? making, bool stereo)
    {
        await MakeAsync(making);
        var story = folder["library/story.mp4"];
        // The kind without spherical metadata matches no case, and its header stays as ffmpeg
        // wrote it.
        switch (kind)
        {
            case "side by side" or "side by side by its shape":
                AddToSampleEntry(story, [.. stereo ? Stereo(LeftRight) : [], .. Sphere(180, 180)]);
                break;
            case "the first kind, side by side":
                AddToTrack(story, SphericalDocument("left-right", 256, 512, 128, 128));
                break;
            case "profile 8 of Dolby Vision over SDR":
                AddToSampleEntry(story, Vision(8, 2));
                break;
        }

        // A Dolby Vision box tells of colours and not of layout, so that film gets the default
        // just as one with no added box does.
        var source = kind is "no spherical metadata" or "profile 8 of Dolby Vision over SDR" ? "PRODUCT_DEFAULT" : "SOURCE_METADATA";
        Assert.Equal($"VR180_EQUIRECTANGULAR SBS_LR {source}", await ListedAsync());
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_film_whose_header_says_another_layout_is_refused_with_a_command_that_makes_one_side_by_side_over_180_degrees(
        string kind, string? making, byte[] boxes, bool twoEyes)
    {
        await MakeAsync(making);
        var story = folder["library/story.mp4"];
        AddToSampleEntry(story, boxes);

        var refusal = Assert.Throws<BackendException>(() => ContentLibrary.Load(folder["library"])).Message;

        Assert.Contains(Story + "its header says that its picture is " + Described(kind) + Shown, refusal, StringComparison.Ordinal);
        var mended = folder["mended.mp4"];
        await Ffmpeg.RunAsync(Command(refusal, story, mended));
        File.Move(mended, story, overwrite: true);
        // The mended film is as wide as two eyes of 128 pixels, also where the refused one was
        // mono and 128 wide.
        Assert.Equal(256, ContentLibrary.Load(folder["library"]).Films[0].Video.Variants[0].File.Width);
        // The left half must show the left eye in every case. A mono film has no right eye to
        // give, so its one picture, taken from the left eye, is expected in both halves.
        Assert.Equal((false, twoEyes), await EyesAsync(story));
    }

    [Theory]
    [InlineData("top and bottom around, of the first kind")]
    [InlineData("on a mesh")]
    public async Task A_film_whose_layout_is_told_otherwise_or_that_no_filter_converts_is_refused_too(string kind)
    {
        // The mesh is told by the header alone, over an unchanged picture, which is enough because
        // no conversion is run for it.
        await MakeAsync(kind == "on a mesh" ? null : AroundTopBottom);
        var story = folder["library/story.mp4"];
        if (kind == "on a mesh")
        {
            AddToSampleEntry(story, [.. Stereo(LeftRight), .. Sphere("mshp")]);
        }
        else
        {
            // Metadata of the first kind is a document that belongs to the track, while the boxes
            // of the other kind go into the sample entry.
            AddToTrack(story, SphericalDocument("top-bottom", 256, 256, 128, 128));
        }

        var refusal = Assert.Throws<BackendException>(() => ContentLibrary.Load(folder["library"])).Message;

        Assert.Contains(Story + "its header says that its picture is " + Described(kind) + Shown, refusal, StringComparison.Ordinal);
        if (kind == "on a mesh")
        {
            Assert.EndsWith("ffmpeg has no filter that converts it, so export it from its source as such a film.", refusal);
            // This refusal offers no command, so there is nothing for Command to find and nothing
            // to mend.
            return;
        }

        var mended = folder["mended.mp4"];
        await Ffmpeg.RunAsync(Command(refusal, story, mended));
        File.Move(mended, story, overwrite: true);
        Assert.NotNull(ContentLibrary.Load(folder["library"]).Films[0].Video.Variants[0].File.Video);
        Assert.Equal((false, true), await EyesAsync(story));
    }

    // As ffmpeg writes the eyes into the header from those of a Matroska file, which its option stereo_mode sets.
    [Theory]
    [InlineData("left_right", null)]
    [InlineData("top_bottom", "stereo with the left eye above the right, equirectangular over 180° by 180°")]
    [InlineData("mono", "mono, one picture for both eyes, equirectangular over 180° by 180°")]
    public async Task A_film_whose_eyes_ffmpeg_wrote_in_its_header_is_taken_as_the_header_says(string mode, string? refused)
    {
        TinyLibrary.CopyTo(folder["library"], TinyLibrary.Describe());
        var (story, marked) = (folder["library/story.mp4"], folder["marked.mkv"]);
        // The mode is only a label: the streams are copied, so the picture stays side by side even
        // when it is called top_bottom or mono. That is why this test checks how the command
        // begins and does not run it.
        await Ffmpeg.RunAsync(["-i", TinyLibrary.StoryClip, "-t", "2", "-c", "copy", "-metadata:s:v", $"stereo_mode={mode}", marked]);
        File.Delete(story);
        // ffmpeg writes the boxes for stereo into an MP4 only when unofficial extensions are
        // allowed, and it would tag copied HEVC as hev1 if not told otherwise.
        await Ffmpeg.RunAsync(["-i", marked, "-c", "copy", "-tag:v", "hvc1", "-strict", "unofficial", story]);

        if (refused is not null)
        {
            var refusal = Assert.Throws<BackendException>(() => ContentLibrary.Load(folder["library"])).Message;
            // Splitting once at the first ": " drops what the message says before the film's
            // place, and leaves the later colons in the rest.
            Assert.StartsWith(Story + "its header says that its picture is " + refused + Shown + "ffmpeg -i IN -vf v360=", refusal.Split(": ", 2)[1]);
            return;
        }

        Assert.Equal("VR180_EQUIRECTANGULAR SBS_LR SOURCE_METADATA", await ListedAsync());
    }

    [Fact]
    public async Task A_film_of_Dolby_Vision_with_no_picture_beneath_that_other_players_show_is_refused_as_HDR()
    {
        await MakeAsync(making: null);
        AddToSampleEntry(folder["library/story.mp4"], Vision(5, 0));

        var refusal = Assert.Throws<BackendException>(() => ContentLibrary.Load(folder["library"])).Message;

        // The check stops at the command's input. The command is not run, since the box was put
        // over a picture that is in truth the ordinary story.
        Assert.Contains(
            Story + "its picture is HDR (Dolby Vision of profile 5, with no picture of SDR or HDR10 beneath it), "
            + "and the players show pictures of SDR in the colours of BT.709 only; ffmpeg -init_hw_device vulkan -i IN ",
            refusal,
            StringComparison.Ordinal);
    }

    /// <summary>
    /// The last arm answers for the mesh and for any kind without an arm of its own, so a new kind
    /// needs its own arm, or it is compared with the words for the mesh.
    /// </summary>
    private static string Described(string kind) => kind switch
    {
        "top and bottom" => "stereo with the left eye above the right, equirectangular over 180° by 180°",
        "mono" or "mono by its shape" => "mono, one picture for both eyes, equirectangular over 180° by 180°",
        "mono around" => "mono, one picture for both eyes, equirectangular over 360° by 180°",
        "right and left" => "stereo with the right eye beside the left, on its left, equirectangular over 180° by 180°",
        "mono on a cube" => "mono, one picture for both eyes, mapped onto the faces of a cube",
        "top and bottom around, of the first kind" => "stereo with the left eye above the right, equirectangular over 360° by 180°",
        _ => "stereo with the left eye beside the right, mapped onto a mesh of its own, as a lens gives it",
    };

    // The command as the refusal gives it, from "ffmpeg" to the name of the copy that it makes.
    private static string[] Command(string refusal, string film, string copy)
    {
        var command = refusal[refusal.IndexOf("; ffmpeg ", StringComparison.Ordinal)..];
        // The first two characters are the "; " that was searched for along with the program's
        // name, so that an earlier mention of ffmpeg in the message is not taken for the command.
        var words = command[2..(command.IndexOf("OUT.mp4", StringComparison.Ordinal) + "OUT.mp4".Length)].Split(' ');
        Assert.Equal("ffmpeg", words[0]);
        // Whole words are replaced after the split, which keeps a path with spaces in one
        // argument.
        return [.. words[1..].Select(word => word switch { "IN" => film, "OUT.mp4" => copy, _ => word })];
    }

    // The tiny library's story, with its picture made over as given, and its header after its frames.
    private async Task MakeAsync(string? making)
    {
        TinyLibrary.CopyTo(folder["library"], TinyLibrary.Describe());
        var story = folder["library/story.mp4"];
        File.Delete(story);
        string[] picture = making is null
            ? ["-c", "copy"]
            : ["-vf", making, "-c:v", "libx265", "-tag:v", "hvc1", "-x265-params", "log-level=error", "-c:a", "copy"];
        // Without faststart ffmpeg puts the header at the end of the file. Boxes added there move
        // no frame, so the offsets that the header holds stay right.
        await Ffmpeg.RunAsync(["-i", TinyLibrary.StoryClip, "-t", "2", .. picture, story]);
    }

    // The projection, the layout and the source of both that the catalogue lists for the story's picture.
    private async Task<string> ListedAsync()
    {
        using var backend = new TestBackend(library: ContentLibrary.Load(folder["library"]));
        var catalog = await backend.ContentAsync("GET catalog");
        // The first experience listed is taken to be the story, and its media is found by id, as
        // the two lists need not have the same order.
        var media = catalog["mediaAssets"]!.AsArray().Single(asset => (string?)asset!["mediaId"] == catalog.Text("experiences.0.mediaId"));
        var high = media!["variants"]!.AsArray().Single(variant => (string?)variant!["streamQuality"] == "HIGH")!;
        return $"{high["projection"]} {high["stereoLayout"]} {high["spatialMetadataSource"]}";
    }

    // Whether the middle of each half of the film's first picture shows the right eye.
    private async Task<(bool Left, bool Right)> EyesAsync(string film)
    {
        var frame = folder["frame.rgb"];
        // The frame is sampled down to 4 by 2 pixels, two columns for each eye. Taking the nearest
        // pixel keeps the colours of the two eyes from blending where they meet.
        await Ffmpeg.RunAsync(["-i", film, "-frames:v", "1", "-vf", "scale=4:2:flags=neighbor", "-f", "rawvideo", "-pix_fmt", "rgb24", frame]);
        var pixels = await File.ReadAllBytesAsync(frame);
        // Pixels take three bytes, so byte 5 is the blue of column 1, in the left half, and byte
        // 11 that of column 3, in the right half, both in the top row.
        return (TinyLibrary.IsRightEye(pixels[(1 * 3) + 2]), TinyLibrary.IsRightEye(pixels[(3 * 3) + 2]));
    }
}
