/*
 * Checks what ContentLibrary.Load takes and refuses, and the words of its refusals. A typical test
 * copies the tiny library into a temporary folder, spoils one film, picture, text or piece of the
 * description, loads the folder and compares the message of the BackendException. Where a message
 * offers a command, several tests run it and load the result, so that the advice is tested too.
 * Later tests serve a loaded library through TestBackend and read the answers. The helpers at the
 * end alter MP4 bytes at fixed distances from a box's type, and many of them write into the array
 * they are given.
 */
using Calderun.LocalBackend.Texts;
using System.Buffers.Binary;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Calderun.Core.Application.Backend;
using Calderun.LocalBackend.Hosting;
using Calderun.LocalBackend.Library;
using Calderun.LocalBackend.Samples;
using Calderun.Runtime.Content;
using Calderun.Runtime.Video.Subtitles;
using Calderun.Testing;
using Calderun.Testing.Backend;
using SkiaSharp;

namespace Calderun.LocalBackend.Tests.Library;

public sealed class LibraryTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case has a folder of its
    /// own, which Dispose gives up afterwards.
    /// </summary>
    private readonly TemporaryFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Shared by the likes of a person and of a film. The row with 1000000001 is one past the
    /// bound; the one with 2147483647 is the largest number that an int holds.
    /// </summary>
    private const string NoRoom = "must be at most 1000000000, to leave room for the likes of accounts";
    /// <summary>
    /// Ends in a space because each use appends the size that the header gives, such as 0x0.
    /// </summary>
    private const string Impossible = "its header gives its picture the impossible size ";
    private const string NoCue = "it holds no cue, and ";
    private const string NoneShown = "it holds no cue that shows anything, and the text of the one at line 3 ";
    private const string Form = " is not one: a cue is a line of times such as 00:00:01.000 --> 00:00:04.000, and then its text";
    /// <summary>
    /// Ends in a space because the quoted name of the file comes next.
    /// </summary>
    private const string Story = "persons[0].films[0].video.file names ";
    private const string Control = "must hold no control characters";
    private const string ControlButLines = "must hold no control characters but line breaks and tabs";
    private const string OpenDirection = "must close each change of writing direction that it opens";
    private const string LinkToNowhere = "is a link that leads nowhere: it names no file, or leads round in a loop";
    /// <summary>
    /// Tests both look for this command in a message and run it after splitting it at its spaces,
    /// so no argument in it may hold a space. IN and OUT.mp4 are words of their own that the tests
    /// replace with paths.
    /// </summary>
    private const string Reencode = "ffmpeg -i IN -c:v libx265 -pix_fmt yuv420p -c:a aac -movflags +faststart OUT.mp4";
    private const string Damaged = "it is not a whole MP4 file: a box of its header holds less than it says, as in a damaged copy; "
        + "copy it again whole, or export it anew";

    private const string DamagedPicture = "its picture is damaged: copy it again whole, or export it anew";

    private const string HeaderMissing =
        "its header (the box \"moov\") is missing, as it is in a recording that was cut short or is still being written: "
        + "let the recording end, or copy it again whole";

    /// <summary>
    /// Each row swaps one piece of the description's JSON for another and gives the start of the
    /// message. Some wrong values name films that DescribeWith makes for the purpose, such as
    /// flat.mp4, whose header gives its picture 0x0 pixels. Others break a rule of the description
    /// itself, such as an identifier used twice or a member given twice.
    /// </summary>
    [Theory]
    [InlineData("\"story.mp4\"", "\"../outside.mp4\"", "persons[0].films[0].video.file must name a file inside the library")]
    [InlineData("\"story.mp4\"", "\"gone.mp4\"", "persons[0].films[0].video.file names \"gone.mp4\", which does not exist")]
    [InlineData("\"story.mp4\"", "\"cut.mp4\"", "persons[0].films[0].video.file names \"cut.mp4\", which cannot be used")]
    [InlineData("\"story-mobile.mp4\"", "\"short.mp4\"", "persons[0].films[0].video.mobile must be 3840x1920, not 256x128")]
    [InlineData("\"story.mp4\"", "\"flat.mp4\"", "persons[0].films[0].video.file names \"flat.mp4\", which cannot be used: " + Impossible + "0x0.")]
    [InlineData(
        "\"story-fallback.mp4\"", "\"thin.mp4\"",
        "persons[0].films[0].video.fallback names \"thin.mp4\", which cannot be used: " + Impossible + "256x0.")]
    [InlineData("\"story-mobile.mp4\"", "\"avc-mobile.mp4\"", "persons[0].films[0].video.mobile must be HEVC, not H264")]
    [InlineData(
        "\"story.mp4\"", "\"unplaced.mp4\"",
        Story + "\"unplaced.mp4\", which cannot be used: it lacks the box \"stco\" or \"co64\", which says where its frames are; copy it again whole, or export it anew.")]
    [InlineData(
        "\"story.mp4\"", "\"cut-recording.mp4\"",
        Story + "\"cut-recording.mp4\", which cannot be used: its header places frames outside the file, which is cut or damaged: copy it again whole.")]
    [InlineData(
        "\"story.mp4\"", "\"tangled.mp4\"",
        Story + "\"tangled.mp4\", which cannot be used: its header's tables of frames do not agree with one another; copy it again whole, or export it anew.")]
    [InlineData("\"story.mp4\"", "\"overcounted.mp4\"", Story + "\"overcounted.mp4\", which cannot be used: " + Damaged + ".")]
    [InlineData("\"story.mp4\"", "\"unkeyed.mp4\"", Story + "\"unkeyed.mp4\", which cannot be used: " + Damaged + ".")]
    [InlineData(
        "\"story.mp4\"", "\"huge.mp4\"",
        Story + "\"huge.mp4\", which cannot be used: its picture is 16385x8192 pixels, and a film has at most 16384 on each side; ffmpeg -i IN -vf scale=16384:8190 ")]
    [InlineData("\"avatar.jpg\"", "\"short.mp4\"", "persons[1].avatar names \"short.mp4\", which cannot be used")]
    [InlineData("\"avatar.jpg\"", "\"\\u001b[2Javatar.jpg\"", "persons[1].avatar names \"\\u001b[2Javatar.jpg\", which does not exist")]
    [InlineData("\"poster.jpg\"", "\"\"", "persons[0].films[0].poster is empty: it must name a file")]
    [InlineData("person_000002", "person_000001", "persons[1].id repeats \"person_000001\"")]
    [InlineData("\"username\": \"tester_2\"", "\"username\": \"tester_1\"", "persons[1].username repeats \"tester_1\"")]
    [InlineData("\"zh\": \"港口的清晨\"", "\"zh\": \" \"", "persons[0].films[0].title.zh must not be blank")]
    [InlineData("\"en\": \"Harbour Morning\"", "\"en\": \"\"", "persons[0].films[0].title.en must not be blank")]
    [InlineData("\"zh-Hans\"", "\"EN\"", "persons[0].films[0].subtitles[1].language repeats \"EN\"")]
    [InlineData("\"member@calderun.test\"", "\"member at calderun\"", "persons[0].channel.subscribers[0] must be an e-mail address")]
    [InlineData(
        "\"member@calderun.test\"", "\"mem\\u034Fber@calderun.test\"", "persons[0].channel.subscribers[0] must be an e-mail address")]
    [InlineData(
        "\"member@calderun.test\"", "\"member@calderun.test.\"", "persons[0].channel.subscribers[0] must be an e-mail address")]
    [InlineData(
        "\"member@calderun.test\"", "\"member@[127.0.0.1]\"", "persons[0].channel.subscribers[0] must be an e-mail address")]
    [InlineData("\"likes\": 5,", "\"likes\": 2147483647,", "persons[0].likes " + NoRoom)]
    [InlineData("\"likes\": 5,", "\"likes\": -1,", "persons[0].likes must not be negative")]
    [InlineData("\"likes\": 7,", "\"likes\": 1000000001,", "persons[0].films[0].likes " + NoRoom)]
    [InlineData("\"name\": \"Ada Marsh\",", "", "persons[0].name is missing")]
    [InlineData("\"name\": \"Ada Marsh\"", "\"name\": \"Ada Marsh\", \"name\": \"Eve\"", "persons[0].name is given twice")]
    [InlineData("\"persons\": [", "\"persons\": [], \"persons\": [", "persons is given twice")]
    public void A_mistake_is_reported_with_the_file_and_the_member(string right, string wrong, string message)
    {
        var (description, _) = DescribeWith(right, wrong);

        var mistake = Assert.Throws<BackendException>(() => ContentLibrary.Load(folder["library"]));

        // Only the start is compared, so a row may stop early, as the one for huge.mp4 does after
        // its scale. There 8192 x 16384 / 16385 is about 8191.5, and the height offered is 8190,
        // the even number below it.
        Assert.StartsWith($"{description}: {message}", mistake.Message);
    }

    /// <summary>
    /// These films are unusual but playable. Each kind changes the boxes or the encoding and leaves
    /// the frames readable, and Load must list the figures of the unaltered clip, except that an
    /// H.264 copy has its own codec and tag.
    /// </summary>
    [Theory]
    [InlineData("16384 wide")]
    [InlineData("avc3")]
    [InlineData("co64")]
    [InlineData("a 64-bit box in its header")]
    [InlineData("a 64-bit first box")]
    [InlineData("a header that says 10 bits")]
    [InlineData("a last box of size 0 in its header")]
    [InlineData("a second header, damaged")]
    [InlineData("a header that gives it a hundred times its length")]
    public async Task A_film_that_the_players_play_is_taken_with_the_frames_that_they_read(string kind)
    {
        TinyLibrary.CopyTo(folder["library"], TinyLibrary.Describe());
        // In an MP4 a 32-bit size of 1 means that a 64-bit size follows the type, and 0 means that
        // the box runs to the end. The 64-bit box below says 24: 8 bytes of size and type, 8 of
        // the long size and 8 of body.
        var clip = await File.ReadAllBytesAsync(TinyLibrary.StoryClip);
        // The last arm serves "a second header, damaged": it appends a header with a picture of
        // 0x0 to the whole clip. PictureSized writes into its argument, so it is given a copy and
        // the first header stays intact.
        await File.WriteAllBytesAsync(folder["library/story.mp4"], kind switch
        {
            "16384 wide" => PictureSized(clip, 16384, 8192),
            "avc3" => await H264Async(clip, "avc3"),
            "co64" => WithLongOffsets(clip),
            "a 64-bit box in its header" => WithLastInHeader(clip, [0, 0, 0, 1, .. "free"u8, 0, 0, 0, 0, 0, 0, 0, 24, 0, 0, 0, 0, 0, 0, 0, 0]),
            "a 64-bit first box" => WithLongFirstBox(clip),
            "a header that says 10 bits" => WithHeaderBitDepth(clip, 10),
            "a last box of size 0 in its header" => WithLastInHeader(clip, [0, 0, 0, 0, .. "free"u8, 0, 0, 0, 0]),
            "a header that gives it a hundred times its length" => WithLength(clip, 100, timescale: null),
            _ => [.. clip, .. Movie(PictureSized([.. clip], 0, 0))],
        });

        var video = ContentLibrary.Load(folder["library"]).Films[0].Video.Variants[0].File.Video;

        // The expected figures are taken from the tiny library's own content rather than written
        // out here, so they follow the clip when it is made differently.
        var story = TinyLibrary.Content.Films[0].Video.Variants[0].File.Video!;
        Assert.Equal(
            kind switch
            {
                // Listed as the decoder reads it, whatever its header says.
                "16384 wide" or "a header that says 10 bits" => story,
                "avc3" => story with { Codec = "H264", CodecTag = "avc3" },
                _ => story,
            },
            video);
    }

    // Composed, "é" is one character; decomposed, "e" and a combining accent, as copies from some systems keep names.
    [Theory]
    [InlineData("caf\u00e9/\u00e9t\u00e9.mp4", "cafe\u0301/e\u0301te\u0301.mp4")]
    [InlineData("cafe\u0301/e\u0301te\u0301.mp4", "caf\u00e9/\u00e9t\u00e9.mp4")]
    public void A_name_that_the_disk_keeps_in_another_form_of_Unicode_names_the_file(string named, string kept)
    {
        DescribeWith("\"short.mp4\"", JsonSerializer.Serialize(named));
        // The folder's name is in the kept form as well, so each part of the path has to be
        // matched, not just the last.
        Directory.CreateDirectory(Path.GetDirectoryName(folder[$"library/{kept}"])!);
        File.Copy(TinyLibrary.ShortClip, folder[$"library/{kept}"]);

        var file = ContentLibrary.Load(folder["library"]).Films[1].Video.Variants[0].File;

        // What is reported is the name as the disk has it, not as the description writes it. The
        // digest below then shows that the bytes measured are those of the file put there.
        Assert.Equal((kept, folder[$"library/{kept}"]), (file.Name, file.Path));
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(TinyLibrary.ShortClip))), file.Sha256);
    }

    [Fact]
    public async Task A_film_of_one_frame_an_hour_is_taken_at_that_rate()
    {
        TinyLibrary.CopyTo(folder["library"], TinyLibrary.Describe());
        // One frame in 3600 seconds, for 10800 seconds, makes three frames. The rate of 1/3600 is
        // 0.00027777..., expected below as 0.0002778, and the three hours are 10,800,000
        // milliseconds.
        await Ffmpeg.RunAsync(
            ["-f", "lavfi", "-i", "color=s=256x128:r=1/3600:d=10800", .. Ffmpeg.Hevc(keyFrameInterval: 1, "aud=0"), folder["library/short.mp4"]]);

        var video = ContentLibrary.Load(folder["library"]).Films[1].Video.Variants[0].File.Video!;

        Assert.Equal((0.0002778, 10_800_000L), (video.FrameRate, video.DurationMs));
    }

    [Fact]
    public async Task A_film_wider_than_the_players_show_is_refused_by_the_width_that_the_decoder_reads_whatever_its_header_says()
    {
        TinyLibrary.CopyTo(folder["library"], TinyLibrary.Describe());
        // The header states 16384, which is just within the bound, while the frames are 16386
        // wide. A loader that went by the header would take the film.
        await TinyLibrary.EncodeUnderstatedAsync(folder["library/story.mp4"], 16386, statedWidth: 16384, height: 64);

        var mistake = Assert.Throws<BackendException>(() => ContentLibrary.Load(folder["library"]));

        // The height follows the width: 64 x 16384 / 16386 is slightly under 64, and the even
        // number below that is 62. A 4:2:0 picture needs even sides.
        const string Scaled = "ffmpeg -i IN -vf scale=16384:62 -c:v libx265 -tag:v hvc1 -c:a copy -movflags +faststart OUT.mp4";
        Assert.EndsWith(
            $": {Story}\"story.mp4\", which cannot be used: its picture is 16386x64 pixels, and a film has at most 16384 on each side; "
            + $"{Scaled} makes one of 16384x62.",
            mistake.Message);
        // The refused film leaves the library first, because the command's result is written under
        // the same name.
        File.Move(folder["library/story.mp4"], folder["wide.mp4"]);
        // The first word, the program's name, is dropped, and the two placeholders become paths.
        // The remaining words reach FFmpeg just as the message gives them, so this shows that the
        // advice works.
        await Ffmpeg.RunAsync(Scaled.Split(' ')[1..].Select(word => word switch { "IN" => folder["wide.mp4"], "OUT.mp4" => folder["library/story.mp4"], _ => word }));
        Assert.Equal(16384, ContentLibrary.Load(folder["library"]).Films[0].Video.Variants[0].File.Width);
    }

    // The decoder's own first complaint, as FFmpeg words it, follows the phrase: of the sound when that is what it meets first.
    [Theory]
    [InlineData("offsets into its header", "[aac] channel element")]
    [InlineData("a box before its frames", "[aac] channel element")]
    [InlineData("frames of size 0", "its first frames decode to no picture")]
    [InlineData("frames of size 1", "its first frames decode to no picture")]
    [InlineData("no parameter sets", "[hevc] PPS id out of range: 0")]
    [InlineData("avc1 without avcC", "[h264] ")]
    [InlineData("a sample entry that is not there", "the demuxer gives none of its 120 frames to show")]
    [InlineData("a first header, damaged", "[aac] channel element")]
    [InlineData("a time scale of 1 and the longest length", "the demuxer gives only 1 of its 120 frames to show")]
    public async Task A_film_whose_first_frames_the_players_cannot_decode_is_refused_with_the_decoder_s_reason(string kind, string reason)
    {
        TinyLibrary.CopyTo(folder["library"], TinyLibrary.Describe());
        // "a box before its frames" puts in 16 bytes ahead of the frames' box and leaves the chunk
        // offsets alone, so each of them points 16 bytes too early. "offsets into its header"
        // sends each chunk to byte 40 instead.
        var clip = await File.ReadAllBytesAsync(TinyLibrary.StoryClip);
        // The last arm serves "a first header, damaged". WithChunksAt has by then written into
        // clip, so the sound header that is appended comes from the disk anew. The row shows that
        // a good header later in the file does not make up for a bad first one.
        await File.WriteAllBytesAsync(folder["library/story.mp4"], kind switch
        {
            "offsets into its header" => WithChunksAt(clip, _ => 40),
            "a box before its frames" => [.. clip[..MediaStart(clip)], 0, 0, 0, 16, .. "free"u8, 0, 0, 0, 0, 0, 0, 0, 0, .. clip[MediaStart(clip)..]],
            "frames of size 0" => WithFrameSizes(clip, 0),
            "frames of size 1" => WithFrameSizes(clip, 1),
            "no parameter sets" => WithoutParameterSets(clip),
            "avc1 without avcC" => HeaderSaying(await H264Async(clip, "avc1"), "avcC", "free"),
            "a sample entry that is not there" => WithSampleEntry(clip, 5),
            "a time scale of 1 and the longest length" => WithLength(clip, 0, timescale: 1),
            _ => [.. WithChunksAt(clip, _ => 40), .. Movie(await File.ReadAllBytesAsync(TinyLibrary.StoryClip))],
        });

        var mistake = Assert.Throws<BackendException>(() => ContentLibrary.Load(folder["library"]));

        var refusal = $": {Story}\"story.mp4\", which cannot be used: the players cannot open it or decode its first frames: ";
        Assert.Contains(refusal + reason, mistake.Message, StringComparison.Ordinal);
        // The message opens with the path of the description, so just the part from the refusal on
        // is searched. The decoder was given a path of its own, and its complaint must not repeat
        // it.
        Assert.DoesNotContain(folder.Path, mistake.Message[(mistake.Message.IndexOf(refusal, StringComparison.Ordinal) + 1)..], StringComparison.Ordinal);
        // FFmpeg's log writes the address of a part of itself after its name, as in "[hevc @
        // 0x...]", which changes from run to run. The expected reasons have "[hevc]" alone.
        Assert.DoesNotContain(" @ 0x", mistake.Message, StringComparison.Ordinal);
        Assert.EndsWith(".", mistake.Message);
    }

    /// <summary>
    /// The container has to be recognised by its bytes: each film is written under its own
    /// extension and then put into the library as story.mp4. The message must name what it is and
    /// offer a way to make an MP4 of it.
    /// </summary>
    [Theory]
    [InlineData("mkv", "a Matroska file (MKV or WebM)")]
    [InlineData("webm", "a Matroska file (MKV or WebM)")]
    [InlineData("ts", "an MPEG transport stream")]
    [InlineData("m2ts", "an MPEG transport stream")]
    [InlineData("vob", "an MPEG program stream (MPG or VOB)")]
    [InlineData("avi", "an AVI file")]
    [InlineData("ogv", "an Ogg file")]
    [InlineData("wmv", "an ASF file (WMV)")]
    [InlineData("hevc", "a bare HEVC or H.264 stream, with no container")]
    [InlineData("h264", "a bare HEVC or H.264 stream, with no container")]
    [InlineData("264", "a bare HEVC or H.264 stream, with no container")]
    public async Task A_film_in_another_container_is_told_what_it_is_and_the_command_that_makes_an_MP4_of_it(string container, string kind)
    {
        TinyLibrary.CopyTo(folder["library"], TinyLibrary.Describe());
        // FFmpeg chooses the container by the extension, so this name decides what is written.
        var film = folder[$"film.{container}"];
        // The last arm copies the clip's tracks into containers that take them as they are. The
        // other arms encode a picture that suits the container, and -an leaves out the sound.
        string[] codec = container switch
        {
            "webm" => ["-c:v", "libvpx-vp9", "-an"],
            "h264" => ["-c:v", "libx264", "-an"],

            // Its first bytes after the start code, "gM@(", read as the type of a box of a 64-bit size.
            "264" => ["-c:v", "libx264", "-profile:v", "main", "-level", "4.0", "-an"],
            "vob" => ["-c:v", "mpeg2video", "-an"],
            "ogv" => ["-c:v", "libtheora", "-an"],
            "wmv" => ["-c:v", "wmv2", "-an"],
            _ => ["-c", "copy"],
        };
        await Ffmpeg.RunAsync(["-i", TinyLibrary.StoryClip, .. codec, film]);
        File.Copy(film, folder["library/story.mp4"], overwrite: true);

        var mistake = Assert.Throws<BackendException>(() => ContentLibrary.Load(folder["library"]));

        const string Command = "ffmpeg -i IN -c copy -movflags +faststart OUT.mp4";
        Assert.EndsWith(
            $": {Story}\"story.mp4\", which cannot be used: it is {kind}, not an MP4; {Command} makes an MP4 of it when its picture is HEVC or H.264, and {Reencode} when it is not.",
            mistake.Message);

        // A bare stream has no times, and a VP9, MPEG-2, Theora or WMV picture is neither HEVC nor H.264.
        if (container is not ("hevc" or "h264" or "264"))
        {
            // These four containers hold the clip's tracks as copied, so a second copy is enough.
            // The remaining ones here, webm, vob, ogv and wmv, were given another picture format
            // and need the command that encodes.
            var remux = container is "mkv" or "ts" or "m2ts" or "avi" ? Command : Reencode;
            await Ffmpeg.RunAsync(remux.Split(' ')[1..].Select(word => word switch { "IN" => film, "OUT.mp4" => folder["library/story.mp4"], _ => word }));
            // The clip lasts about 12 seconds. Half a second is allowed on either side, as a
            // passage through another container can shift the times of the tracks.
            Assert.InRange(ContentLibrary.Load(folder["library"]).Films[0].DurationMs, 11_500, 12_500);
        }
    }

    /// <summary>
    /// The container is one that the library reads, MP4 or its relative MOV, so the refusal has to
    /// come from the format of the picture alone.
    /// </summary>
    [Theory]
    [InlineData("libaom-av1", "mp4", "AV1")]
    [InlineData("libvpx-vp9", "mp4", "VP9")]
    [InlineData("prores_ks", "mov", "ProRes")]
    [InlineData("mpeg4", "mp4", "MPEG-4 Part 2")]
    [InlineData("mjpeg", "mov", "Motion JPEG")]
    public async Task A_film_whose_picture_is_neither_HEVC_nor_H264_is_told_its_format_and_the_command_that_encodes_one_that_works(
        string encoder, string container, string format)
    {
        TinyLibrary.CopyTo(folder["library"], TinyLibrary.Describe());
        var film = folder[$"film.{container}"];
        // Two seconds of film are enough for the format to be told and keep the slower encoders
        // short. The length checked at the end, 1,900 to 2,100 milliseconds, comes from this.
        await Ffmpeg.RunAsync(["-i", TinyLibrary.StoryClip, "-t", "2", "-c:v", encoder, "-c:a", "copy", film]);
        File.Copy(film, folder["library/story.mp4"], overwrite: true);

        var mistake = Assert.Throws<BackendException>(() => ContentLibrary.Load(folder["library"]));

        Assert.EndsWith(
            $": {Story}\"story.mp4\", which cannot be used: its picture is {format}, neither HEVC nor H.264; {Reencode} makes one that works.",
            mistake.Message);
        await Ffmpeg.RunAsync(Reencode.Split(' ')[1..].Select(word => word switch { "IN" => film, "OUT.mp4" => folder["library/story.mp4"], _ => word }));
        Assert.InRange(ContentLibrary.Load(folder["library"]).Films[0].DurationMs, 1_900, 2_100);
    }

    /// <summary>
    /// Load must gather its findings instead of stopping at the first, and tell them in the order
    /// of the description, however it divides the work. Five mistakes of different kinds therefore
    /// lie far apart among 500 films.
    /// </summary>
    [Fact]
    public async Task Every_film_and_picture_that_cannot_be_used_is_told_each_with_its_reason_in_the_order_of_the_library()
    {
        var description = TinyLibrary.Describe();
        var first = description.Persons[0];
        var template = first.Films[1];
        // The keys count from 1, as the identifiers do, while messages count from 0: film 250 is
        // told as films[249]. For film 450, short.mp4 can be used as the film itself but has the
        // wrong size for a phone's copy.
        var unusable = new Dictionary<int, VideoEntry>
        {
            [250] = new("cut.mp4"),
            [300] = new("undecodable.mp4"),
            [400] = new("vp9.mp4"),
            [450] = new("short.mp4", Mobile: "short.mp4"),
        };
        // A number that is not among the unusable ones keeps the template's video, so those films
        // share the same files. The poster of film 350 is the one picture that is changed.
        var films = Enumerable.Range(1, 500).Select(number => template with
        {
            Id = $"experience_{100_000 + number}",
            Video = unusable.GetValueOrDefault(number, template.Video),
            Poster = number == 350 ? "cut-poster.png" : template.Poster,
        });
        TinyLibrary.CopyTo(folder["library"], description with { Persons = [first with { Films = [.. films] }, .. description.Persons.Skip(1)] });
        var story = await File.ReadAllBytesAsync(TinyLibrary.StoryClip);
        // The clip's header comes first, so a cut at two thirds falls among the frames and leaves
        // the header whole. It must be taken before the next step, because WithFrameSizes writes
        // into story.
        await File.WriteAllBytesAsync(folder["library/cut.mp4"], story[..(story.Length * 2 / 3)]);
        await File.WriteAllBytesAsync(folder["library/undecodable.mp4"], WithFrameSizes(story, 0));
        var poster = await File.ReadAllBytesAsync(folder["library/poster.png"]);
        // Half of the file keeps the picture's header, so its size can still be read and only the
        // decoding shows the damage.
        await File.WriteAllBytesAsync(folder["library/cut-poster.png"], poster[..(poster.Length / 2)]);
        await Ffmpeg.RunAsync(["-i", TinyLibrary.StoryClip, "-t", "1", "-c:v", "libvpx-vp9", "-c:a", "copy", folder["library/vp9.mp4"]]);

        var mistake = Assert.Throws<BackendException>(() => ContentLibrary.Load(folder["library"]));

        var document = Path.Combine(folder["library"], LibraryDescription.FileName);
        // WithFrameSizes changes bytes but not the length, so story still tells how much was cut.
        // Of 1,000 bytes, 666 would be kept and 334 told as missing.
        var missing = (story.Length - (story.Length * 2 / 3)).ToString("N0", CultureInfo.InvariantCulture);
        string[] told =
            [
                $"{document}: persons[0].films[249].video.file names \"cut.mp4\", which cannot be used: it ends "
                + $"{missing} bytes early, within its box \"mdat\", as a copy or a download that "
                + "stopped short does: copy it again whole.",
                $"{document}: persons[0].films[299].video.file names \"undecodable.mp4\", which cannot be used: "
                + "the players cannot open it or decode its first frames: its first frames decode to no picture; "
                + "copy it again whole, or export it anew.",
                $"{document}: persons[0].films[349].poster names \"cut-poster.png\", which cannot be used: {DamagedPicture}.",
                $"{document}: persons[0].films[399].video.file names \"vp9.mp4\", which cannot be used: its picture is VP9, "
                + $"neither HEVC nor H.264; {Reencode} makes one that works.",
                $"{document}: persons[0].films[449].video.mobile must be 3840x1920, not 256x128.",
            ];
        // The whole message is compared: one line for each mistake, nothing between or after them,
        // and no word about the films that can be used.
        Assert.Equal(string.Join('\n', told), mistake.Message);
    }

    // A recorder writes the frames first and the header last, as ffmpeg does unless told to move it to the front.
    [Theory]
    [InlineData("cut before its header")]
    [InlineData("cut among its frames")]
    [InlineData("still being written")]
    [InlineData("a brand alone")]
    public async Task A_recording_that_was_cut_short_is_told_that_its_header_is_missing(string kind)
    {
        TinyLibrary.CopyTo(folder["library"], TinyLibrary.Describe());
        var recording = folder["recording.mp4"];
        await Ffmpeg.RunAsync(["-i", TinyLibrary.StoryClip, "-c", "copy", recording]);
        var bytes = await File.ReadAllBytesAsync(recording);
        // The size of a box stands in the 4 bytes before its type, hence the step back from the
        // place where the type is found.
        var (frames, header) = (bytes.AsSpan().IndexOf("mdat"u8) - 4, bytes.AsSpan().IndexOf("moov"u8) - 4);
        // Makes sure that the frames do come before the header in this recording. In the other
        // order the cuts below would leave a header in the file and test something else.
        Assert.InRange(frames, 8, header);
        // "a brand alone" keeps the first box, whose size is in the file's first four bytes. The
        // last arm serves two kinds, "cut among its frames" and "still being written", and stops
        // halfway between the start of the frames and that of the header.
        var cut = kind switch
        {
            "cut before its header" => bytes[..header],
            "a brand alone" => bytes[..BinaryPrimitives.ReadInt32BigEndian(bytes)],
            _ => bytes[..((frames + header) / 2)],
        };

        // While it writes, a recorder leaves the length of the frames' box at 0, which means "to the end of the file".
        if (kind == "still being written")
        {
            BinaryPrimitives.WriteInt32BigEndian(cut.AsSpan(frames), 0);
        }

        await File.WriteAllBytesAsync(folder["library/story.mp4"], cut);

        var mistake = Assert.Throws<BackendException>(() => ContentLibrary.Load(folder["library"]));

        Assert.EndsWith($": {Story}\"story.mp4\", which cannot be used: {HeaderMissing}.", mistake.Message);
    }

    [Fact]
    public async Task A_film_is_listed_at_the_size_that_its_decoder_reads_and_a_phone_s_copy_is_judged_by_it()
    {
        TinyLibrary.CopyTo(folder["library"], TinyLibrary.Describe());
        // The frames are 640x320, and the header is then made to say 3840x1920, the size that a
        // phone's copy must have. Only a reading of the frames themselves can tell the two apart.
        var small = folder["small.mp4"];
        await Ffmpeg.RunAsync(["-f", "lavfi", "-i", "color=s=640x320:r=1:d=2", .. Ffmpeg.Hevc(keyFrameInterval: 1, "aud=0"), small]);
        await File.WriteAllBytesAsync(folder["library/story-mobile.mp4"], PictureSized(await File.ReadAllBytesAsync(small), 3840, 1920));

        var mistake = Assert.Throws<BackendException>(() => ContentLibrary.Load(folder["library"]));

        Assert.EndsWith(": persons[0].films[0].video.mobile must be 3840x1920, not 640x320.", mistake.Message);
    }

    [Fact]
    public async Task A_film_whose_header_is_over_64_MiB_is_refused_with_the_bound()
    {
        TinyLibrary.CopyTo(folder["library"], TinyLibrary.Describe());
        var clip = await File.ReadAllBytesAsync(TinyLibrary.StoryClip);
        var header = clip.AsSpan().IndexOf("moov"u8) - 4;
        // The header's box now claims one byte more than 64 MiB. The file is lengthened below to
        // end exactly where the box does, since otherwise it would be refused as cut short and the
        // bound would not be reached.
        BinaryPrimitives.WriteInt32BigEndian(clip.AsSpan(header), (64 << 20) + 1);
        await using (var file = new FileStream(folder["library/story.mp4"], FileMode.Truncate))
        {
            await file.WriteAsync(clip);
            file.SetLength(header + (64L << 20) + 1);
        }

        var mistake = Assert.Throws<BackendException>(() => ContentLibrary.Load(folder["library"]));

        // The command must work on the very file that was refused, so the test runs it and loads
        // what it makes.
        const string Rewrite = "ffmpeg -i IN -c copy -map_metadata -1 -movflags +faststart OUT.mp4";
        Assert.EndsWith(
            $": {Story}\"story.mp4\", which cannot be used: its header is 67,108,865 bytes, more than the 67,108,864 (64 MiB) that a film's header may have; "
            + $"{Rewrite} writes it anew without its metadata and the boxes that players pass over, which make most such headers large.",
            mistake.Message);
        File.Move(folder["library/story.mp4"], folder["large.mp4"]);
        await Ffmpeg.RunAsync(Rewrite.Split(' ')[1..].Select(word => word switch { "IN" => folder["large.mp4"], "OUT.mp4" => folder["library/story.mp4"], _ => word }));
        // A tenth of a second is allowed around the clip's 12 seconds, so the frames must have
        // come through the rewriting.
        Assert.InRange(ContentLibrary.Load(folder["library"]).Films[0].DurationMs, 11_900, 12_100);
    }

    /// <summary>
    /// With frag_keyframe alone the header lists the frames of the first part; with empty_moov it
    /// lists none. Both must be refused, as a header that lists some of the frames could pass for a
    /// whole one.
    /// </summary>
    [Theory]
    [InlineData("frag_keyframe+empty_moov")]
    [InlineData("frag_keyframe")]
    public async Task A_fragmented_film_is_refused_with_the_command_that_makes_one_that_works(string fragments)
    {
        TinyLibrary.CopyTo(folder["library"], TinyLibrary.Describe());
        var clip = folder["library/story.mp4"];
        await Ffmpeg.RunAsync(["-i", TinyLibrary.StoryClip, "-c", "copy", "-movflags", fragments, clip]);

        var mistake = Assert.Throws<BackendException>(() => ContentLibrary.Load(folder["library"]));

        const string Command = "ffmpeg -i IN -c copy -movflags +faststart OUT.mp4";
        Assert.EndsWith(
            $": {Story}\"story.mp4\", which cannot be used: it is a fragmented MP4, whose header does not list all its frames; {Command} makes one that works.",
            mistake.Message);
        // FFmpeg cannot write over the file that it is reading, so the result gets a name of its
        // own and takes the film's place afterwards.
        var mended = folder["mended.mp4"];
        await Ffmpeg.RunAsync(Command.Split(' ')[1..].Select(word => word switch { "IN" => clip, "OUT.mp4" => mended, _ => word }));
        File.Move(mended, clip, overwrite: true);
        Assert.InRange(ContentLibrary.Load(folder["library"]).Films[0].DurationMs, 11_900, 12_100);
    }

    /// <summary>
    /// These rows break how the JSON is read, by a wrong type, an unknown member or bad syntax,
    /// rather than a rule about its values. Where a list or an object is replaced, the added member
    /// "rest" takes what followed it, so that the document stays well-formed. It is unknown too,
    /// but comes after the mistake that is told.
    /// </summary>
    [Theory]
    [InlineData("\"persons\": [", "\"persons\": 3, \"rest\": [", "persons", "it must be a list in brackets")]
    [InlineData("\"portal\": {", "\"portal\": \"short.mp4\", \"rest\": {", "persons[0].portal", "it must be an object in braces")]
    [InlineData("\"name\": \"Ada Marsh\"", "\"name\": null", "persons[0].name", "it must not be null")]
    [InlineData("\"username\": \"tester_3\"", "\"username\": 3", "persons[2].username", "it must be a text in quotation marks")]
    [InlineData(
        "\"tester_1\"", "\"tester_1\", \"publishedAt\": \"today\"",
        "persons[0].publishedAt", "it must be a time such as 2026-03-01T09:00:00Z")]
    [InlineData(
        "\"likes\": 7,", "\"likes\": 2147483648,",
        "persons[0].films[0].likes", "it must be a whole number from 0 to 1000000000, written in digits")]
    [InlineData("\"likes\": 5,", "\"likes\": 1e3,", "persons[0].likes", "it must be a whole number from 0 to 1000000000, written in digits")]
    [InlineData(
        "\"excludedFromPortalViewing\": true", "\"excludedFromPortalViewing\": 1",
        "persons[2].excludedFromPortalViewing", "it must be true or false")]
    [InlineData(
        "\"monthlyCents\": 499", "\"monthlyCents\": 4.5",
        "persons[0].channel.monthlyCents", "it must be a whole number from 1 to 2147483647, written in digits")]
    [InlineData(
        "\"language\": \"en\"", "\"language\": 5",
        "persons[0].films[0].subtitles[0].language", "it must be a text in quotation marks")]
    [InlineData("\"green\": true", "\"green\": \"yes\"", "persons[1].portal.green", "it must be true or false")]
    [InlineData(
        "\"at\": \"2025-03-02T09:00:00+00:00\"", "\"at\": 5",
        "persons[0].films[0].comments[0].at", "it must be a time such as 2026-03-01T09:00:00Z")]
    [InlineData("\"unpublished\"", "\"unpublishd\"", "persons[1].films[1].unpublishd", "a library has no such member")]
    [InlineData("\"likes\": 5,", "\"likes\": 5, \"\\u001b[2J\\n\": 1,", "persons[0]['\\u001b[2J\\u000a']", "a library has no such member")]
    [InlineData("\"persons\": [", "\"persons\": [,", "persons[0]", "it is not well-formed JSON")]
    [InlineData(
        "\"name\": \"Ada Marsh\"", "\"name\": \"Ada \\ud800Marsh\"",
        "persons[0].name", "it holds half of a character, an escape from \\ud800 to \\udfff without the other half of its pair")]
    public void A_member_that_cannot_be_read_is_reported_with_its_line_in_the_library_s_words(
        string right, string wrong, string member, string problem)
    {
        var (description, text) = DescribeWith(right, wrong);

        var mistake = Assert.Throws<BackendException>(() => ContentLibrary.Load(folder["library"]));

        // Counts the line breaks ahead of the wrong piece and adds 1, so with none before it the
        // line is 1. None of the wrong pieces holds a line break, so the mistake is on the line
        // where its piece begins.
        var line = text[..text.IndexOf(wrong, StringComparison.Ordinal)].Count(character => character == '\n') + 1;
        Assert.Equal($"{description}: {member} cannot be read at line {line}: {problem}.", mistake.Message);
    }

    [Theory]
    [InlineData("name", 64)]
    [InlineData("region.en", 64)]
    [InlineData("profession.zh", 64)]
    [InlineData("biography.en", 1000)]
    [InlineData("biography.zh", 1000)]
    [InlineData("channel.title.zh", 64)]
    [InlineData("films[0].title.en", 128)]
    [InlineData("films[0].title.zh", 128)]
    [InlineData("films[0].description.en", 1000)]
    [InlineData("films[0].comments[0].author", 64)]
    public void A_text_longer_than_its_screens_show_is_refused(string member, int maximum)
    {
        // Each Chinese character takes the room of two letters, and one letter more is too many.
        var longest = member.EndsWith(".zh", StringComparison.Ordinal) ? new string('港', maximum / 2) : new string('a', maximum);
        var person = TinyLibrary.Describe().Persons[0];

        // The text at the bound has to load without an exception. That shows that the refusal of
        // the next one is due to its single extra letter and to nothing else in the person.
        TinyLibrary.Of(folder["longest"], WithText(person, member, longest));
        var mistake = Assert.Throws<BackendException>(() => TinyLibrary.Of(folder["longer"], WithText(person, member, longest + "a")));

        Assert.EndsWith($": persons[0].{member} must be at most {maximum} characters, counting a Chinese one as two.", mistake.Message);
    }

    // Each is drawn as one emoji, however many parts join it: a family, a skin tone, flags, a heart and a key in their emoji forms.
    [Theory]
    [InlineData("\U0001F468\u200D\U0001F469\u200D\U0001F467\u200D\U0001F466")]
    [InlineData("\U0001F44D\U0001F3FD")]
    [InlineData("\U0001F1E8\U0001F1F3")]
    [InlineData("\U0001F3F3\uFE0F\u200D\U0001F308")]
    [InlineData("\u2764\uFE0F")]
    [InlineData("1\uFE0F\u20E3")]
    [InlineData("\U0001F469\U0001F3FB\u200D\u2764\uFE0F\u200D\U0001F48B\u200D\U0001F468\U0001F3FC")]
    public void An_emoji_joined_of_parts_counts_as_two_letters(string emoji)
    {
        var person = TinyLibrary.Describe().Persons[0];
        // Thirty-two emoji of two letters each make 64, exactly what a name may have, so the "a"
        // added below is the 65th. Counted by code points or UTF-16 units, these names would be
        // far over the bound and the first would be refused.
        var longest = string.Concat(Enumerable.Repeat(emoji, 32));

        TinyLibrary.Of(folder["longest"], WithText(person, "name", longest));
        var mistake = Assert.Throws<BackendException>(() => TinyLibrary.Of(folder["longer"], WithText(person, "name", longest + "a")));

        Assert.EndsWith(": persons[0].name must be at most 64 characters, counting a Chinese one as two.", mistake.Message);
    }

    // Each is drawn as one letter: an "é" and a "ṏ" written with their accents as marks of their own, as copies from some systems keep
    // them, and a Korean syllable of three parts, which takes the room of two.
    [Theory]
    [InlineData("e\u0301", 64)]
    [InlineData("o\u0303\u0308", 64)]
    [InlineData("\u1100\u1161\u11A8", 32)]
    public void A_letter_joined_of_parts_counts_as_one(string letter, int fitting)
    {
        var person = TinyLibrary.Describe().Persons[0];
        // Sixty-four letters of one, or 32 syllables of two, come to the same 64. The marks that
        // join a letter must add nothing to the count.
        var longest = string.Concat(Enumerable.Repeat(letter, fitting));

        TinyLibrary.Of(folder["longest"], WithText(person, "name", longest));
        var mistake = Assert.Throws<BackendException>(() => TinyLibrary.Of(folder["longer"], WithText(person, "name", longest + "a")));

        Assert.EndsWith(": persons[0].name must be at most 64 characters, counting a Chinese one as two.", mistake.Message);
    }

    /// <summary>
    /// A null problem means that the text is taken. A biography and the body of a comment may hold
    /// line breaks and tabs; a name and a title may not. Text in a right-to-left script is taken
    /// when each direction that it opens is closed again.
    /// </summary>
    [Theory]
    [InlineData("name", "\0", Control)]
    [InlineData("name", "Ada\tMarsh", Control)]
    [InlineData("name", "Ada\u2028Marsh", Control)]
    [InlineData("name", "\u200B\u200B\u200B", VisibleText.Blank)]
    [InlineData("name", "Ada Marsh\u202E", OpenDirection)]
    [InlineData("name", "\u202Bעדה\u202C Marsh", null)]
    [InlineData("region.en", "\u2800\u2800", VisibleText.Blank)]
    [InlineData("profession.zh", "\u0301\u0302", VisibleText.Blank)]
    [InlineData("biography.en", "Two lines\r\nand a\ttab", null)]
    [InlineData("biography.en", "A bell\u0007", ControlButLines)]
    [InlineData("biography.zh", "\u2066开头", OpenDirection)]
    [InlineData("channel.title.zh", "\u3164\uFFA0", VisibleText.Blank)]
    [InlineData("films[0].title.en", "Harbour\nMorning", Control)]
    [InlineData("films[0].title.zh", "港口\u2029清晨", Control)]
    [InlineData("films[0].title.en", "\uFFFB\u0600", VisibleText.Blank)]
    [InlineData("films[0].description.en", "\uFEFF\u2060 \u034F", VisibleText.Blank)]
    [InlineData("films[0].comments[0].author", "\u115F\u1160", VisibleText.Blank)]
    [InlineData("films[0].comments[0].body", "\u2800", VisibleText.Blank)]
    [InlineData("films[0].comments[0].body", "\u2067שלום", OpenDirection)]
    [InlineData("films[0].comments[0].body", "Line one\nline two", null)]
    public void A_text_that_draws_as_nothing_holds_a_control_character_or_leaves_a_direction_open_is_refused(
        string member, string text, string? problem)
    {
        var person = TinyLibrary.Describe().Persons[0];

        // Record.Exception gives null when nothing is thrown, which lets one assertion serve the
        // texts that are taken and those that are refused.
        var mistake = Record.Exception(() => TinyLibrary.Of(folder["library"], WithText(person, member, text)));

        var description = Path.Combine(folder["library"], LibraryDescription.FileName);
        Assert.Equal(problem is null ? null : $"{description}: persons[0].{member} {problem}.", mistake?.Message);
    }

    [Fact]
    public void A_description_that_is_not_UTF8_is_refused_with_the_line()
    {
        TinyLibrary.CopyTo(folder["library"], TinyLibrary.Describe());
        var description = Path.Combine(folder["library"], LibraryDescription.FileName);
        var bytes = File.ReadAllBytes(description);
        // The index counts bytes and not characters, as the array is searched for the UTF-8 form
        // of the name. The same index gives the line further below.
        var name = bytes.AsSpan().IndexOf("Ada Marsh"u8);
        // Replaces the space in "Ada Marsh". The byte 0xFF occurs nowhere in UTF-8, so the
        // document stops being valid at that place whatever follows it.
        bytes[name + 3] = 0xFF;
        File.WriteAllBytes(description, bytes);

        var mistake = Assert.Throws<BackendException>(() => ContentLibrary.Load(folder["library"]));

        var line = bytes.AsSpan(0, name).Count((byte)'\n') + 1;
        Assert.Equal(
            $"{description}: the document cannot be read at line {line}: it is not UTF-8 text; iconv -f WINDOWS-1252 -t UTF-8 IN.json > "
            + "OUT.json converts one written in Latin-1 or Windows-1252, and iconv -f GB18030 one written in Chinese as GBK or GB18030.",
            mistake.Message);
    }

    // A text of another encoding or format is named with the command that converts it, which makes one that is taken.
    [Theory]
    [InlineData("story.en.vtt", "UTF-16 with its mark", "it is UTF-16 text, and the application reads UTF-8 only; ")]
    [InlineData("story.en.vtt", "UTF-16 in little-endian order", "it is UTF-16 text, and the application reads UTF-8 only; ")]
    [InlineData("story.en.vtt", "UTF-16 in big-endian order", "it is UTF-16 text, and the application reads UTF-8 only; ")]
    [InlineData("story.en.vtt", "Latin-1", "it must be UTF-8 text, and line 4 is not; ")]
    [InlineData("story.zh.vtt", "GB18030", "it must be UTF-8 text, and line 4 is not; iconv -f WINDOWS-1252 -t UTF-8 IN.vtt > OUT.vtt "
        + "converts one written in Latin-1 or Windows-1252, and ")]
    [InlineData("story.en.vtt", "SubRip", "it is a SubRip (SRT) file, not WebVTT; ")]
    [InlineData("story.en.vtt", "ASS", "it is an ASS or SSA file, not WebVTT; ")]
    [InlineData("library.json", "UTF-16 with its mark", "is UTF-16 text, and a library is read in UTF-8 only; ")]
    public async Task A_text_in_another_encoding_or_format_is_told_the_command_that_converts_it(string name, string kind, string problem)
    {
        TinyLibrary.CopyTo(folder["library"], TinyLibrary.Describe());
        var path = folder[$"library/{name}"];
        // The second value is looked for once the file has been converted. It shows that the
        // command kept the letters beyond ASCII, and did not just make a file that loads.
        var (text, shown) = name == "library.json"
            ? (await File.ReadAllTextAsync(path), "Ada Marsh")
            : kind switch
            {
                "SubRip" => ("1\r\n00:00:01,000 --> 00:00:02,500\r\nCaf\u00e9 at dawn\r\n\r\n", "Caf\u00e9 at dawn"),
                "ASS" => (AssSubtitles, "Caf\u00e9 at dawn"),
                "GB18030" => ("WEBVTT\n\n00:00:01.000 --> 00:00:02.000\n\u6e2f\u53e3\n", "\u6e2f\u53e3"),
                _ => ("WEBVTT\n\n00:00:01.000 --> 00:00:02.000\nCaf\u00e9 at dawn\n", "Caf\u00e9 at dawn"),
            };
        // .NET offers GB18030 only after a provider is registered, so that text is written out as
        // bytes. Two of the UTF-16 kinds have no mark at their start and must be recognised
        // without one. The last arm serves SubRip and ASS, which are in UTF-8 already and differ
        // in format alone.
        await File.WriteAllBytesAsync(path, kind switch
        {
            "UTF-16 with its mark" => [.. Encoding.Unicode.Preamble, .. Encoding.Unicode.GetBytes(text)],
            "UTF-16 in little-endian order" => Encoding.Unicode.GetBytes(text),
            "UTF-16 in big-endian order" => Encoding.BigEndianUnicode.GetBytes(text),
            "Latin-1" => Encoding.Latin1.GetBytes(text),
            "GB18030" => [.. "WEBVTT\n\n00:00:01.000 --> 00:00:02.000\n"u8, 0xB8, 0xDB, 0xBF, 0xDA, (byte)'\n'],
            _ => Encoding.UTF8.GetBytes(text),
        });

        var refusal = Assert.Throws<BackendException>(() => ContentLibrary.Load(folder["library"])).Message;

        Assert.Contains(problem, refusal, StringComparison.Ordinal);
        var extension = Path.GetExtension(name)[1..];
        // The refused file is renamed to the extension that the command expects, srt or ass for
        // the two subtitle formats, which is why the placeholder replaced below depends on the
        // kind as well.
        var (source, copy) = (folder[$"source.{kind switch { "SubRip" => "srt", "ASS" => "ass", _ => extension }}"], folder[$"copy.{extension}"]);
        File.Move(path, source);
        // The advice follows the problem in the message, so a command is cut from what remains
        // after it.
        var commands = refusal[(refusal.IndexOf(problem, StringComparison.Ordinal) + problem.Length)..];
        // For GB18030 the message shortens the second command to "iconv -f GB18030", so its
        // remaining arguments are added here. The other commands run to the end of the name of
        // their result, which is the 4 characters of "OUT." and the extension.
        var command = kind == "GB18030"
            ? commands[commands.IndexOf("iconv -f GB18030", StringComparison.Ordinal)..].Split(" one written")[0] + $" -t UTF-8 IN.{extension} > OUT.{extension}"
            : commands[..(commands.IndexOf($"OUT.{extension}", StringComparison.Ordinal) + 4 + extension.Length)];
        // A shell is needed because the iconv commands send their output to a file with ">", which
        // a program started directly would receive as an argument.
        RunShell(command.Replace($"IN.{kind switch { "SubRip" => "srt", "ASS" => "ass", _ => extension }}", source, StringComparison.Ordinal)
            .Replace($"OUT.{extension}", copy, StringComparison.Ordinal));
        // The converted copy takes the name of the refused file, so the same description now leads
        // to it.
        File.Move(copy, path);
        Assert.NotNull(ContentLibrary.Load(folder["library"]));
        Assert.Contains(shown, await File.ReadAllTextAsync(path), StringComparison.Ordinal);
    }

    /// <summary>
    /// The refusal has to come from the size in the header, before room is made for the pixels:
    /// 100,000 x 100,000 would be 10,000,000,000 of them. The last row takes the largest side that
    /// an int holds.
    /// </summary>
    [Theory]
    [InlineData("avatar.png", SKEncodedImageFormat.Png, 100_000, "persons[0].avatar")]
    [InlineData("poster.png", SKEncodedImageFormat.Png, 100_000, "persons[0].films[1].poster")]
    [InlineData("poster.jpg", SKEncodedImageFormat.Jpeg, 60_000, "persons[0].films[0].poster")]
    [InlineData("avatar.png", SKEncodedImageFormat.Png, int.MaxValue, "persons[0].avatar")]
    public void A_picture_whose_header_promises_too_many_pixels_is_refused(
        string file, SKEncodedImageFormat format, int side, string member)
    {
        TinyLibrary.CopyTo(folder["library"], TinyLibrary.Describe());
        File.WriteAllBytes(folder[$"library/{file}"], HugePicture.Claiming(format, side));

        var mistake = Assert.Throws<BackendException>(() => ContentLibrary.Load(folder["library"]));

        var extension = Path.GetExtension(file)[1..];
        // The command keeps the extension of the picture refused. These pictures are square, so
        // both sides shrink to 8192.
        var problem = $"it is {side}x{side} pixels, and a picture has at most 8192 on each side; "
            + $"ffmpeg -i IN.{extension} -vf scale=8192:8192 OUT.{extension} makes one of 8192x8192.";
        Assert.EndsWith($": {member} names \"{file}\", which cannot be used: {problem}", mistake.Message);
    }

    /// <summary>
    /// In the first row just one side is over the bound, so the width alone must be enough for a
    /// refusal. In the others the size is fine and the format is not.
    /// </summary>
    [Theory]
    [InlineData("color=s=8200x16", "png", "it is 8200x16 pixels, and a picture has at most 8192 on each side; ")]
    [InlineData("color=s=64x64", "bmp", "it is neither PNG nor JPEG; ")]
    [InlineData("color=s=64x64", "gif", "it is neither PNG nor JPEG; ")]
    public async Task A_picture_too_large_or_of_another_format_is_refused_with_the_command_that_makes_one_that_is_taken(
        string picture, string format, string problem)
    {
        TinyLibrary.CopyTo(folder["library"], TinyLibrary.Describe());
        var source = folder[$"source.{format}"];
        await Ffmpeg.RunAsync(["-f", "lavfi", "-i", picture, "-frames:v", "1", source]);
        // The picture is named avatar.png whatever it holds, so the format must be told from its
        // bytes and not from its name.
        File.Copy(source, folder["library/avatar.png"], overwrite: true);

        var refusal = Assert.Throws<BackendException>(() => ContentLibrary.Load(folder["library"])).Message;

        Assert.Contains($": persons[0].avatar names \"avatar.png\", which cannot be used: {problem}ffmpeg -i IN", refusal, StringComparison.Ordinal);
        // The command ends where the message begins to say what it does, with "makes" or with
        // "converts". A split at a word that is absent leaves the text whole, so both can be
        // applied in turn.
        var command = refusal[(refusal.IndexOf(problem, StringComparison.Ordinal) + problem.Length)..].Split(" makes")[0].Split(" converts")[0];
        var copy = folder["copy.png"];
        // The placeholders have extensions that depend on the format, so they are known by their
        // first letters instead of being compared whole.
        await Ffmpeg.RunAsync(command.Split(' ')[1..].Select(word => word.StartsWith("IN", StringComparison.Ordinal) ? source : word.StartsWith("OUT", StringComparison.Ordinal) ? copy : word));
        File.Copy(copy, folder["library/avatar.png"], overwrite: true);
        Assert.NotNull(ContentLibrary.Load(folder["library"]));
    }

    [Theory]
    [InlineData("avatar.png", "cut", "persons[0].avatar", DamagedPicture)]
    [InlineData("avatar.jpg", "cut", "persons[1].avatar", DamagedPicture)]
    [InlineData("poster.png", "cut", "persons[0].films[1].poster", DamagedPicture)]
    [InlineData("poster.jpg", "cut", "persons[0].films[0].poster", DamagedPicture)]
    [InlineData("avatar.png", "scrambled", "persons[0].avatar", DamagedPicture)]
    [InlineData("avatar.png", "0 wide", "persons[0].avatar", Impossible + "0x0")]
    [InlineData("poster.png", "2^31 wide", "persons[0].films[1].poster", Impossible + "2147483648x2147483648")]
    public void A_picture_that_does_not_decode_whole_is_refused(string file, string damage, string member, string problem)
    {
        TinyLibrary.CopyTo(folder["library"], TinyLibrary.Describe());
        var path = folder[$"library/{file}"];
        // "cut" drops the second half of the file. The last arm claims a side of 2147483648, one
        // more than an int holds, and the message must give that number and not a negative one.
        File.WriteAllBytes(path, damage switch
        {
            "cut" => File.ReadAllBytes(path)[..^(int)(new FileInfo(path).Length / 2)],
            "scrambled" => Scrambled(NoisyPicture(1000, 600)),
            "0 wide" => HugePicture.Claiming(SKEncodedImageFormat.Png, 0),
            _ => HugePicture.Claiming(SKEncodedImageFormat.Png, 1L << 31),
        });

        var mistake = Assert.Throws<BackendException>(() => ContentLibrary.Load(folder["library"]));

        Assert.EndsWith($": {member} names \"{file}\", which cannot be used: {problem}.", mistake.Message);
    }

    /// <summary>
    /// The loader and the application's own parser must agree: a file is taken exactly when the
    /// application shows a cue of it. A row holds either the name of a kind that SubtitleFile
    /// builds or the text of the file itself.
    /// </summary>
    [Theory]
    [InlineData("UTF-8 with its mark", null)]
    [InlineData("UTF-8 with two marks", null)]
    [InlineData("UTF-16 with its mark", "it is UTF-16 text, and the application reads UTF-8 only; iconv -f UTF-16 -t UTF-8 IN.vtt > OUT.vtt converts it")]
    [InlineData("WEBVTT and then binary", "it must be UTF-8 text, and line 3 is not")]
    [InlineData("WEBVTT\n", "it holds no cue")]
    [InlineData("WEBVTT\n\nNOTE in seconds\n\nSTYLE\n::cue { color: white }\n", "it holds no cue")]
    [InlineData("WEBVTT\n\n1\n00:00:01.000 -> 00:00:02.000\nHello\n\n2\n00:00:03.000 -> 00:00:04.000\nAgain\n", NoCue + "line 3" + Form)]
    [InlineData("WEBVTT\n00:00:01.000 --> 00:00:02.000\nIn the header's block\n", NoCue + "line 2" + Form)]
    [InlineData("WEBVTT\n\nNotes\n00:00:01.000 --> 00:00:02.000\nIn a block that reads as a note\n", NoCue + "line 4" + Form)]
    [InlineData("WEBVTT\n\n00:00:02.000 --> 00:00:01.000\nBackwards\n", NoCue + "line 3" + Form)]
    [InlineData("WEBVTT\n\n00:00:01.000 --> 00:00:02.000\n<b></b>\n", NoneShown + VisibleText.Blank)]
    [InlineData("WEBVTT\n\n00:00:01.000 --> 00:00:02.000\n", NoneShown + VisibleText.Blank)]
    [InlineData("WEBVTT\n\n01.000 --> 02.000\nWithout minutes\n", NoCue + "line 3" + Form)]
    [InlineData("WEBVTT\r\n\r\nNOTE\r\n\r\n00:00:01,000 --> 00:00:02,000 align:start\r\n<i>Hello</i>\r\n", null)]
    [InlineData("WEBVTT\n\nnot a cue\n\n\n\n01:00.000 --> 01:02.500\nHello &amp; goodbye\n", null)]
    [InlineData("2 MiB", null)]
    [InlineData("2 MiB and a byte", "it is 2,097,153 bytes, more than the 2,097,152 (2 MiB) that the application reads")]
    public void Subtitles_are_taken_exactly_when_the_application_shows_a_cue_of_them(string file, string? problem)
    {
        TinyLibrary.CopyTo(folder["library"], TinyLibrary.Describe());
        var path = folder["library/story.en.vtt"];
        var bytes = SubtitleFile(file, File.ReadAllText(path));
        File.WriteAllBytes(path, bytes);

        var mistake = Record.Exception(() => ContentLibrary.Load(folder["library"]));

        var description = Path.Combine(folder["library"], LibraryDescription.FileName);
        var member = "persons[0].films[0].subtitles[0].file names \"story.en.vtt\", which cannot be used";
        Assert.Equal(problem is null ? null : $"{description}: {member}: {problem}.", mistake?.Message);
        // Each row's expectation is held against the application as well. A row that the loader
        // satisfies still fails here when the application would judge the file differently.
        Assert.Equal(problem is null, ApplicationShowsACue(bytes));
    }

    /// <summary>
    /// A control character or an open direction is refused in any cue, even when another cue is
    /// fine. A cue that draws as nothing is refused only when no other cue shows something, as the
    /// row that begins with "Hello" and ends with "&amp;nbsp;" shows.
    /// </summary>
    [Theory]
    [InlineData("\0\0\0", "the text of its cue at line 3 " + ControlButLines)]
    [InlineData("Hello\u202E", "the text of its cue at line 3 " + OpenDirection)]
    [InlineData("&nbsp;", NoneShown + VisibleText.Blank)]
    [InlineData("\u3000", NoneShown + VisibleText.Blank)]
    [InlineData("<v Bob></v>", NoneShown + VisibleText.Blank)]
    [InlineData("\u00A0\u3000\n\u3000", NoneShown + VisibleText.Blank)]
    [InlineData("\u200B\u200B", "it holds no cue that shows anything, and the text of the one at line 3 " + VisibleText.Blank)]
    [InlineData("\uFFF9\U000110BD", "it holds no cue that shows anything, and the text of the one at line 3 " + VisibleText.Blank)]
    [InlineData("<i>\u2800</i>\n&nbsp;\u0301", "it holds no cue that shows anything, and the text of the one at line 3 " + VisibleText.Blank)]
    [InlineData("Hello\n\n00:00:03.000 --> 00:00:04.000\nA bell\u0007", "the text of its cue at line 6 " + ControlButLines)]
    [InlineData("Hello\n\n00:00:03.000 --> 00:00:04.000\n&nbsp;", null)]
    [InlineData("Hello,\n\tand \u2067שלום\u2069", null)]
    public void A_cue_follows_the_rule_of_every_other_text(string cue, string? problem)
    {
        TinyLibrary.CopyTo(folder["library"], TinyLibrary.Describe());
        File.WriteAllText(folder["library/story.en.vtt"], $"WEBVTT\n\n00:00:01.000 --> 00:00:02.000\n{cue}\n");

        var mistake = Record.Exception(() => ContentLibrary.Load(folder["library"]));

        var description = Path.Combine(folder["library"], LibraryDescription.FileName);
        var member = "persons[0].films[0].subtitles[0].file names \"story.en.vtt\", which cannot be used";
        Assert.Equal(problem is null ? null : $"{description}: {member}: {problem}.", mistake?.Message);
    }

    /// <summary>
    /// The same kinds of file are tried as a film, a subtitle, a picture and the description
    /// itself, which has messages of its own. The sparse file's length, 1L &lt;&lt; 40, is the
    /// 1,099,511,627,776 bytes that the messages give.
    /// </summary>
    [Theory]
    [InlineData("story.mp4", "pipe", Story + "\"story.mp4\", which cannot be used: it is a named pipe, not a regular file")]
    [InlineData("story.mp4", "socket", Story + "\"story.mp4\", which cannot be used: it is a socket, not a regular file")]
    [InlineData("story.mp4", "device", Story + "\"story.mp4\", which cannot be used: it is a device, not a regular file")]
    [InlineData("story.mp4", "empty", Story + "\"story.mp4\", which is empty")]
    [InlineData("story.en.vtt", "socket", "persons[0].films[0].subtitles[0].file names \"story.en.vtt\", which cannot be used: it is a socket, not a regular file")]
    [InlineData("avatar.png", "pipe", "persons[0].avatar names \"avatar.png\", which cannot be used: it is a named pipe, not a regular file")]
    [InlineData("story.mp4", "folder", "persons[0].films[0].video.file names \"story.mp4\", which is a folder")]
    [InlineData("story.mp4", "dangling", "persons[0].films[0].video.file names \"story.mp4\", which " + LinkToNowhere)]
    [InlineData("story.mp4", "loop", "persons[0].films[0].video.file names \"story.mp4\", which " + LinkToNowhere)]
    [InlineData(
        "story.en.vtt", "sparse",
        "persons[0].films[0].subtitles[0].file names \"story.en.vtt\", which cannot be used: "
            + "it is 1,099,511,627,776 bytes, more than the 2,097,152 (2 MiB) that the application reads")]
    [InlineData("library.json", "pipe", "the document cannot be used: it is a named pipe, not a regular file")]
    [InlineData("library.json", "socket", "the document cannot be used: it is a socket, not a regular file")]
    [InlineData("library.json", "device", "the document cannot be used: it is a device, not a regular file")]
    [InlineData("library.json", "empty", "the document is empty")]
    [InlineData("library.json", "folder", "the document is a folder, not a file")]
    [InlineData("library.json", "sparse", "the document is 1,099,511,627,776 bytes, more than the 67,108,864 that a library may have")]
    public async Task A_file_that_is_not_one_to_read_is_refused_without_waiting(string file, string kind, string message)
    {
        TinyLibrary.CopyTo(folder["library"], TinyLibrary.Describe());
        var path = folder[$"library/{file}"];
        // The tiny library's own file has to go first, so that the name is free for what is put
        // there.
        File.Delete(path);

        // A sparse terabyte takes no room, and is far longer than a test to read.
        StrayFile.Place(path, kind switch { "device" => "zero", "sparse" => "long", _ => kind }, length: 1L << 40);

        // Opening a named pipe to read waits until something writes to it. The loading therefore
        // runs as a task with a limit of 30 seconds, and a load that hangs fails the test with a
        // TimeoutException instead of holding up the run.
        var loading = Task.Run(() => ContentLibrary.Load(folder["library"]));
        var mistake = await Assert.ThrowsAsync<BackendException>(() => loading.WaitAsync(TimeSpan.FromSeconds(30)));

        Assert.Equal($"{Path.Combine(folder["library"], LibraryDescription.FileName)}: {message}.", mistake.Message);
    }

    [Fact]
    public async Task A_film_has_at_most_1000_subtitle_tracks_and_the_application_reads_the_answer_that_lists_them()
    {
        var first = TinyLibrary.Describe().Persons[0];
        // The tracks share one subtitle file and differ in their language, since a film may not
        // list a language twice. The tags are as long as possible, which makes the answer as long
        // as this number of tracks allows.
        PersonEntry[] WithTracks(int count)
        {
            var tracks = Enumerable.Range(0, count).Select(n => new SubtitleEntry(LongestTag(n), "story.en.vtt"));
            return [first with { Films = [first.Films[0] with { Subtitles = [.. tracks] }] }];
        }

        // One track over the bound is refused, and the bound itself is taken by the next line.
        var mistake = Assert.Throws<BackendException>(() => TinyLibrary.Of(folder["too many"], WithTracks(1001)));
        using var backend = new TestBackend(library: TinyLibrary.Of(folder["at the bound"], WithTracks(1000)));

        Assert.EndsWith(": persons[0].films[0].subtitles lists 1,001 tracks, more than the 1,000 that a film may have.", mistake.Message);
        // The address of the subtitles carries the version of the film, which comes from a
        // playback session, so the film is played first.
        var version = (await backend.PlayAsync(TinyLibrary.Story)).Text("playbackSession.manifest.assetVersion");
        var call = $"{TestBackend.ContentOrigin}/v1/experiences/{TinyLibrary.Story}/subtitles?videoAssetVersion={version}";
        var answer = await backend.Http.GetStringAsync(call);
        // Even with the longest tags the answer must stay within a quarter of what the application
        // will read.
        Assert.InRange(answer.Length, 0, WebRequestBackendTransport.MaximumResponseCharacters / 4);
        // The application's own mapper reads the answer, so the check covers what it makes of the
        // tracks and not just the length of the text.
        Assert.Equal(1000, BackendJsonDtoMapper.ParseExperienceSubtitles(answer).Tracks.Count);
    }

    [Fact]
    public void A_library_without_persons_is_refused()
    {
        // The list is present and empty, which is another mistake than a member that is missing.
        TinyLibrary.CopyTo(folder["library"], new LibraryDescription { Persons = [] });

        var mistake = Assert.Throws<BackendException>(() => ContentLibrary.Load(folder["library"]));

        Assert.EndsWith(": persons must list at least one person.", mistake.Message);
    }

    [Fact]
    public async Task A_library_whose_catalogue_the_application_would_refuse_is_refused_with_how_many_persons_fit()
    {
        var model = TinyLibrary.Describe().Persons[0];
        // Identifiers have to differ across the whole library. A film's is ten times the person's
        // number plus the film's order, so person 12 gets 120 and 121; the numbers stay apart
        // while a person has at most ten films.
        PersonEntry[] persons = [.. Enumerable.Range(1, 600).Select(number => model with
        {
            Id = $"person_{number:D6}",
            Username = $"tester_{number}",
            Films = [.. model.Films.Select((film, order) => film with { Id = $"experience_{number * 10 + order:D6}" })],
        })];
        TinyLibrary.CopyTo(folder["library"], new LibraryDescription { Persons = persons });

        var mistake = Assert.Throws<BackendException>(() => ContentLibrary.Load(folder["library"]));

        var count = FittingCount(mistake);
        Assert.Contains(": persons make a catalogue of ", mistake.Message);
        // The number told must be exact: one person more is refused here, and just that many are
        // loaded and served below.
        Assert.Throws<BackendException>(() => TinyLibrary.Of(folder["one more"], persons[..(count + 1)]));
        using var backend = new TestBackend(library: TinyLibrary.Of(folder["fitting"], persons[..count]));
        var catalogue = await backend.Http.GetStringAsync($"{TestBackend.ContentOrigin}/v1/catalog?view=mobile");
        // The upper bound is 4 MiB. The lower one shows that the loader fills the room that there
        // is and does not refuse libraries well before the limit.
        Assert.InRange(catalogue.Length, 4_100_000, 4_194_304);
    }

    /// <summary>
    /// When the first person is already too much, no number of persons fits, so the message must
    /// speak of that person's films and count those.
    /// </summary>
    [Fact]
    public void A_person_whose_films_alone_make_too_long_a_catalogue_is_told_how_many_of_the_films_fit()
    {
        var model = TinyLibrary.Describe().Persons[0];
        // Without comments and subtitles a film needs little more than its own entry, which keeps
        // a person of 5,000 films quick to build.
        var film = model.Films[0] with { Comments = [], Subtitles = [] };
        PersonEntry WithFilms(int count) =>
            model with { Films = [.. Enumerable.Range(1, count).Select(number => film with { Id = $"experience_{number:D6}" })] };
        TinyLibrary.CopyTo(folder["library"], new LibraryDescription { Persons = [WithFilms(5000)] });

        var mistake = Assert.Throws<BackendException>(() => ContentLibrary.Load(folder["library"]));

        var count = FittingCount(mistake);
        // The brackets of the member's name are escaped for the pattern. The length of the
        // catalogue is matched as any number, because it depends on the texts of the tiny library.
        Assert.Matches(@": persons\[0\]\.films make a catalogue of [\d,]+ characters, more than the 4,194,304 that ", mistake.Message);
        Assert.InRange(count, 1, 4999);
        // This must not throw. With the next line, which must, it shows that the count told is the
        // largest that fits.
        TinyLibrary.Of(folder["fitting"], WithFilms(count));
        Assert.Throws<BackendException>(() => TinyLibrary.Of(folder["one more"], WithFilms(count + 1)));
    }

    [Theory]
    [InlineData(2000, false, "channel offers of [\\d,]+ bytes, more than the 262,144", "commerce/channels", 262_144)]
    [InlineData(
        1000, true, "a subscriber's subscriptions of [\\d,]+ characters, more than the 131,072", "me/commerce/subscriptions", 131_072)]
    public async Task A_library_whose_channels_the_application_would_not_read_is_refused_with_how_many_persons_fit(
        int count, bool allSubscribed, string problem, string document, int limit)
    {
        // Channels with titles as long as they may be, of persons without films, so that the catalogue still fits. A subscription
        // takes fewer characters than an offer takes bytes, but has half the room.
        var title = new Text(new string('o', 64));
        // In the second row the same subscriber is on each channel, so that one account's answer
        // lists them all. In the first the channels have no subscribers, and the length comes from
        // the offers alone.
        var model = TinyLibrary.Describe().Persons[2] with { Channel = new(title, 100, allSubscribed ? [TinyLibrary.Subscriber] : []) };
        PersonEntry[] persons =
            [.. Enumerable.Range(1, count).Select(number => model with { Id = $"person_{number:D6}", Username = $"tester_{number}" })];
        TinyLibrary.CopyTo(folder["library"], new LibraryDescription { Persons = persons });

        var mistake = Assert.Throws<BackendException>(() => ContentLibrary.Load(folder["library"]));

        // The pattern is held to the end of the message with \z, so nothing may follow the number
        // of persons that fit.
        Assert.Matches($@": persons make {problem} that the application reads; the first [\d,]+ of them fit\.\z", mistake.Message);
        using var backend = new TestBackend(library: TinyLibrary.Of(folder["fitting"], persons[..FittingCount(mistake)]));
        using var request = new HttpRequestMessage(HttpMethod.Get, $"{TestBackend.AccountOrigin}/v1/{document}");
        request.Headers.Authorization = new("Bearer", backend.SignIn().AccessToken);
        using var answer = await backend.Http.SendAsync(request);
        var text = await answer.EnsureSuccessStatusCode().Content.ReadAsStringAsync();
        // The measure follows the limit of each document: characters for the subscriptions, UTF-8
        // bytes for the offers. At least three quarters of the room, 98,304 or 196,608, must be
        // used, so the number told is not needlessly low.
        Assert.InRange(allSubscribed ? text.Length : System.Text.Encoding.UTF8.GetByteCount(text), limit * 3 / 4, limit);
    }

    /// <summary>
    /// One mailbox can be written in several ways: with its domain name in letters or in the ASCII
    /// form that begins with "xn--", and in either case. The second row needs more than a change of
    /// case letter by letter, as "ß" has to equal "SS"; in the third, "İ" has to equal an "i"
    /// followed by a combining dot.
    /// </summary>
    [Theory]
    [InlineData("Member@xn--bcher-kva.test", "member@b\u00FCcher.test", "member@xn--bcher-kva.test")]
    [InlineData("Stra\u00DFe@calderun.test", "STRASSE@calderun.test", "stra\u1E9Ee@calderun.test")]
    [InlineData("\u0130van@calderun.test", "i\u0307van@calderun.test", "\u0130VAN@calderun.test")]
    public async Task A_subscriber_written_in_any_case_or_with_its_domain_name_in_ascii_subscribes_the_account_of_that_mailbox(
        string subscriber, string email, string other)
    {
        DescribeWith("\"member@calderun.test\"", $"\"{subscriber}\"");
        using var backend = new TestBackend(library: ContentLibrary.Load(folder["library"]));

        // Each way of writing the address signs in by itself, and each must find the one
        // subscription that the description gives.
        foreach (var address in (string[])[email, other])
        {
            var subscriptions = await backend.AccountAsync("GET me/commerce/subscriptions", token: backend.SignIn(address).AccessToken);
            Assert.Equal([TinyLibrary.FirstPerson], subscriptions.Column("subscriptions", "personId"));
        }
    }

    [Fact]
    public async Task A_film_that_is_a_link_is_served_until_its_target_is_gone()
    {
        TinyLibrary.CopyTo(folder["library"], TinyLibrary.Describe());
        File.Move(folder["library/story.mp4"], folder["elsewhere.mp4"]);
        // The target lies outside the library. A description that names such a file by its path is
        // refused, but a link inside the library that leads to it is followed.
        File.CreateSymbolicLink(folder["library/story.mp4"], folder["elsewhere.mp4"]);
        using var backend = new TestBackend(library: ContentLibrary.Load(folder["library"]));
        // The address is fetched once and used before and after the target is deleted, so the
        // change from an answer to a 404 comes from the disk alone.
        var url = await backend.StreamUrlAsync();

        Assert.Equal(await File.ReadAllBytesAsync(TinyLibrary.StoryClip), await backend.Http.GetByteArrayAsync(url));

        File.Delete(folder["elsewhere.mp4"]);
        Assert.Equal(HttpStatusCode.NotFound, (await backend.Http.GetAsync(url)).StatusCode);
    }

    [Theory]
    [InlineData("moved over it")]
    [InlineData("written into it")]
    public async Task A_file_changed_after_it_was_measured_is_missing_under_the_digest_that_named_it(string change)
    {
        TinyLibrary.CopyTo(folder["library"], TinyLibrary.Describe());
        using var backend = new TestBackend(library: ContentLibrary.Load(folder["library"]));
        var url = await backend.StreamUrlAsync();
        var clip = folder["library/story.mp4"];
        var other = await File.ReadAllBytesAsync(clip);
        // Shows that the address works while the file is unchanged, so that the 404s at the end
        // can be put down to the change.
        Assert.Equal(other, await backend.Http.GetByteArrayAsync(url));

        // Reverses 1,000 bytes in the middle and keeps the length, so a comparison of lengths
        // would not notice. The bytes are altered only now, because the line above still compares
        // them with the file as it was.
        Array.Reverse(other, other.Length / 2, 1000);
        // A move puts a different file under the name, while a write leaves the same file there
        // with other contents. Both must be noticed.
        if (change == "moved over it")
        {
            await File.WriteAllBytesAsync(folder["other.mp4"], other);
            File.Move(folder["other.mp4"], clip, overwrite: true);
        }
        else
        {
            // FileMode.Open keeps the file and writes over it from its start. FileMode.Create
            // would empty it first, which would be a different change.
            await using var file = new FileStream(clip, FileMode.Open, FileAccess.Write);
            await file.WriteAsync(other);
        }

        // Neither request sends the whole file: HEAD has no body, and the range is the first 100
        // bytes, which lie before the changed ones. Both must still answer that the file named by
        // the digest is gone.
        using var head = await backend.Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, url));
        using var range = await backend.Http.SendAsync(new HttpRequestMessage(HttpMethod.Get, url) { Headers = { Range = new(0, 99) } });
        Assert.Equal((HttpStatusCode.NotFound, HttpStatusCode.NotFound), (head.StatusCode, range.StatusCode));
    }

    [Fact]
    public async Task A_file_changed_while_it_is_served_breaks_the_answer_rather_than_end_it_with_other_bytes()
    {
        TinyLibrary.CopyTo(folder["library"], TinyLibrary.Describe());
        var clip = folder["library/story.mp4"];
        // The clip is made long, by 64 << 20 bytes or 64 MiB, so that most of the answer is still
        // unsent when the file is changed.
        var length = LongClip.Lengthen(clip, 64 << 20);
        using var backend = new TestBackend(library: ContentLibrary.Load(folder["library"]));
        // Returns as soon as the headers have come. The default would gather the whole body first,
        // and the change would then come too late.
        using var answer = await backend.Http.GetAsync(await backend.StreamUrlAsync(), HttpCompletionOption.ResponseHeadersRead);
        await using var body = await answer.Content.ReadAsStreamAsync();
        // Once these bytes have arrived, the status and the headers have been sent, so the server
        // can no longer turn the answer into a 404 and can only break it off.
        await body.ReadExactlyAsync(new byte[64 * 1024]);

        // Far past what the connection can hold on its way, so the server has still to read it.
        await using (var file = new FileStream(clip, FileMode.Open, FileAccess.Write))
        {
            // The last 1 MiB is overwritten and the length stays as it was, so a reader could not
            // tell from the length that the bytes are others.
            file.Position = length - (1 << 20);
            await file.WriteAsync(Enumerable.Repeat((byte)0xFF, 1 << 20).ToArray());
        }

        // A client that got the full length with altered bytes would take them for the film. A
        // broken connection reaches it as an IOException instead.
        await Assert.ThrowsAnyAsync<IOException>(() => body.CopyToAsync(Stream.Null));
    }

    [Fact]
    public async Task An_interrupted_generation_leaves_no_library_and_the_next_runs_once_for_all_who_wait()
    {
        var runs = 0;
        // The first generation stops after it has written a file into its draft. The exception
        // must come through to the caller and not be swallowed.
        await Assert.ThrowsAsync<OperationCanceledException>(() => GeneratedLibrary.EnsureAsync(folder["library"], async draft =>
        {
            await File.WriteAllTextAsync(Path.Combine(draft, "half.mp4"), "");
            throw new OperationCanceledException();
        }));
        // A folder left behind here would pass for a finished library at the next call.
        Assert.False(Directory.Exists(folder["library"]));

        // Three callers ask for the same library at once. The count is raised with Interlocked
        // because the generations would run side by side if the rule were broken, and the Yield
        // gives the others time to arrive while the first is unfinished.
        await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => GeneratedLibrary.EnsureAsync(folder["library"], async draft =>
        {
            Interlocked.Increment(ref runs);
            await Task.Yield();
            new LibraryDescription { Persons = [] }.Save(draft);
        })));

        Assert.Equal(1, runs);
        // Just the description is there, so half.mp4 from the interrupted draft has not found its
        // way into the library.
        Assert.Equal([LibraryDescription.FileName], Directory.GetFiles(folder["library"]).Select(Path.GetFileName));
    }

    /// <summary>
    /// Reads the number from the end of a refusal, so "the first 1,234 of them fit." gives 1234.
    /// When the phrase is absent the group is empty and the parsing throws, which fails the test at
    /// this point.
    /// </summary>
    private static int FittingCount(BackendException mistake) => int.Parse(
        Regex.Match(mistake.Message, @"the first ([\d,]+) of them fit\.\z").Groups[1].Value,
        NumberStyles.AllowThousands,
        CultureInfo.InvariantCulture);

    /// <summary>
    /// Gives a copy of the person with one text replaced. The person passed in stays as it was, so
    /// that a test can use it for the longest text and again for the one that is too long.
    /// </summary>
    private static PersonEntry WithText(PersonEntry person, string member, string text)
    {
        var film = person.Films[0];
        // The names that begin with "films[0]" fall to the last arm, which rebuilds the first film
        // and keeps the others. Within it, a name that is not listed is taken as the author of the
        // first comment, so a new member needs an arm of its own.
        return member switch
        {
            "name" => person with { Name = text },
            "region.en" => person with { Region = new(text) },
            "profession.zh" => person with { Profession = person.Profession! with { Zh = text } },
            "biography.en" => person with { Biography = person.Biography with { En = text } },
            "biography.zh" => person with { Biography = person.Biography with { Zh = text } },
            "channel.title.zh" => person with { Channel = person.Channel! with { Title = person.Channel.Title with { Zh = text } } },
            _ => person with
            {
                Films =
                [
                    member switch
                    {
                        "films[0].title.en" => film with { Title = film.Title with { En = text } },
                        "films[0].title.zh" => film with { Title = film.Title with { Zh = text } },
                        "films[0].description.en" => film with { Description = film.Description with { En = text } },
                        "films[0].comments[0].body" => film with { Comments = [film.Comments[0] with { Body = text }] },
                        _ => film with { Comments = [film.Comments[0] with { Author = text }] },
                    },
                    .. person.Films.Skip(1),
                ],
            },
        };
    }

    /// <summary>Fills the library with the tiny one, and a few files that are wrong, and changes its description.</summary>
    private (string Path, string Text) DescribeWith(string right, string wrong)
    {
        TinyLibrary.CopyTo(folder["library"], TinyLibrary.Describe());
        // Lies beside the library and not in it, for the row that names it with "..".
        File.Copy(TinyLibrary.StoryClip, folder["outside.mp4"]);
        // The end of the clip holds frames, so the loss of its last 100 bytes leaves the header
        // whole.
        File.WriteAllBytes(folder["library/cut.mp4"], File.ReadAllBytes(TinyLibrary.StoryClip)[..^100]);
        var mobile = File.ReadAllBytes(Path.Combine(TinyLibrary.Folder, "story-mobile.mp4"));
        // The header now says H.264 while the frames are still HEVC, so a phone's copy is refused
        // for the codec that its header names.
        File.WriteAllBytes(folder["library/avc-mobile.mp4"], HeaderSaying(mobile, "hvc1", "avc1"));
        // The clip is read from the disk again for each of these films, because the helpers write
        // into the array that they are given and one fault would otherwise carry over into the
        // next film.
        File.WriteAllBytes(folder["library/flat.mp4"], PictureSized(File.ReadAllBytes(TinyLibrary.StoryClip), 0, 0));
        File.WriteAllBytes(folder["library/thin.mp4"], PictureSized(File.ReadAllBytes(TinyLibrary.StoryClip), 256, 0));
        // One pixel over the widest picture that a film may have.
        File.WriteAllBytes(folder["library/huge.mp4"], PictureSized(File.ReadAllBytes(TinyLibrary.StoryClip), 16385, 8192));
        // A table renamed to "free" is passed over by readers, and since the name has the same
        // length, the sizes and offsets around it stay right.
        File.WriteAllBytes(folder["library/unplaced.mp4"], HeaderSaying(File.ReadAllBytes(TinyLibrary.StoryClip), "stco", "free"));
        File.WriteAllBytes(folder["library/cut-recording.mp4"], CutRecording(File.ReadAllBytes(TinyLibrary.StoryClip)));
        File.WriteAllBytes(folder["library/tangled.mp4"], FirstRunAtSecondChunk(File.ReadAllBytes(TinyLibrary.StoryClip)));
        File.WriteAllBytes(folder["library/overcounted.mp4"], CountedPast(File.ReadAllBytes(TinyLibrary.StoryClip), "stts"));
        File.WriteAllBytes(folder["library/unkeyed.mp4"], CountedPast(File.ReadAllBytes(TinyLibrary.StoryClip), "stss"));
        var description = Path.Combine(folder["library"], LibraryDescription.FileName);
        // Each occurrence is replaced, and by exact comparison. A piece that does not occur leaves
        // the description as it was, so a test that expects a refusal then fails.
        var text = File.ReadAllText(description).Replace(right, wrong, StringComparison.Ordinal);
        File.WriteAllText(description, text);
        return (description, text);
    }

    /// <summary>
    /// One line of speech from 1.00 to 2.50 seconds, with the same words as the SubRip text, so
    /// that both are looked for alike after the conversion. The styles and formats around it make
    /// it a whole file that FFmpeg can read.
    /// </summary>
    private const string AssSubtitles = "[Script Info]\nScriptType: v4.00+\n\n[V4+ Styles]\nFormat: Name, Fontname, Fontsize, "
        + "PrimaryColour, SecondaryColour, OutlineColour, BackColour, Bold, Italic, Underline, StrikeOut, ScaleX, ScaleY, Spacing, Angle, "
        + "BorderStyle, Outline, Shadow, Alignment, MarginL, MarginR, MarginV, Encoding\nStyle: Default,Arial,20,&H00FFFFFF,&H000000FF,"
        + "&H00000000,&H00000000,0,0,0,0,100,100,0,0,1,2,2,2,10,10,10,1\n\n[Events]\n"
        + "Format: Layer, Start, End, Style, Name, MarginL, MarginR, MarginV, Effect, Text\n"
        + "Dialogue: 0,0:00:01.00,0:00:02.50,Default,,0,0,0,,Caf\u00e9 at dawn\n";

    /// <summary>
    /// Waits for the command to end and requires the exit code 0, so a command that fails is found
    /// here and not by way of a file that is missing later.
    /// </summary>
    private static void RunShell(string command)
    {
        using var shell = System.Diagnostics.Process.Start("sh", ["-c", command])!;
        shell.WaitForExit();
        Assert.Equal(0, shell.ExitCode);
    }

    /// <summary>
    /// A name that is not one of the kinds is itself the text of the file. The given cues are used
    /// by the kinds that differ only in their encoding or marks.
    /// </summary>
    private static byte[] SubtitleFile(string file, string cues)
    {
        var utf8 = System.Text.Encoding.UTF8;
        // Ends inside a note, so the filler that follows belongs to the note and not to a cue. The
        // file shows its one cue at any length, and only the bound on its bytes can refuse it.
        var cue = "WEBVTT\n\n00:00:01.000 --> 00:00:02.000\nHi\n\nNOTE "u8;
        // For "2 MiB" the filler is 2,097,152 bytes less those of the cue, which brings the file
        // exactly to the bound; the next kind has one byte more.
        return file switch
        {
            "UTF-8 with its mark" => [.. utf8.Preamble, .. utf8.GetBytes(cues)],
            "UTF-8 with two marks" => [.. utf8.Preamble, .. utf8.Preamble, .. utf8.GetBytes(cues)],
            "UTF-16 with its mark" => [.. System.Text.Encoding.Unicode.Preamble, .. System.Text.Encoding.Unicode.GetBytes(cues)],
            "WEBVTT and then binary" => [.. "WEBVTT\n\n"u8, 0x00, 0xC3, 0x28, 0xFF, 0xFE, 0x8F],
            "2 MiB" => [.. cue, .. Enumerable.Repeat((byte)'-', (2 << 20) - cue.Length)],
            "2 MiB and a byte" => [.. cue, .. Enumerable.Repeat((byte)'-', (2 << 20) - cue.Length + 1)],
            _ => utf8.GetBytes(file),
        };
    }

    // As long as a language tag may be.
    private static string LongestTag(int number) => $"{number:D8}-abcdefgh-abcdefgh-abcdefgh";

    // The application's own reading, which shares no code with the loader's.
    private static bool ApplicationShowsACue(byte[] file)
    {
        // A file that the parser cannot read raises a FormatException, which counts here as
        // showing no cue. Other exceptions are let through and fail the test.
        try
        {
            using var timeline = ManagedWebVttCueTimeline.Parse(file);
            return timeline.EventCount > 0;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    // The picture's size in the clip's sample entry, which follows its size and type and 24 bytes of other fields.
    // The bits of the brightness samples, in the HEVC configuration's 18th byte; the decoder reads them from the parameter sets.
    private static byte[] WithHeaderBitDepth(byte[] clip, int bits)
    {
        // Steps over the four letters of the type, so the distances below count from the start of
        // the configuration.
        var configuration = clip.AsSpan().IndexOf("hvcC"u8) + 4;
        // The upper five bits are set and the lower three hold the depth less 8, so 10 bits are
        // written as 0xFA. The depth must be from 8 to 15 to fit.
        clip[configuration + 17] = (byte)(0xF8 | (bits - 8));
        return clip;
    }

    /// <summary>
    /// Writes the size into the array given and returns that array, so a caller that needs the clip
    /// unchanged passes a copy. Width and height have 16 bits each, and the frames are not touched,
    /// so a decoder still reads their true size.
    /// </summary>
    private static byte[] PictureSized(byte[] clip, ushort width, ushort height)
    {
        var entry = clip.AsSpan().IndexOf("hvc1"u8) + 4;
        BinaryPrimitives.WriteUInt16BigEndian(clip.AsSpan(entry + 24), width);
        BinaryPrimitives.WriteUInt16BigEndian(clip.AsSpan(entry + 26), height);
        return clip;
    }

    // A recording that stopped before it could write the length of its frames' box, and is cut short.
    private static byte[] CutRecording(byte[] clip)
    {
        // A length of 0 means "to the end of the file", so the 100 bytes cut off below cannot be
        // noticed from this box. Only the places that the header gives for the frames show that
        // they are missing.
        BinaryPrimitives.WriteUInt32BigEndian(clip.AsSpan(clip.AsSpan().IndexOf("mdat"u8) - 4), 0);
        return clip[..^100];
    }

    // The sample-to-chunk table's first run names the second chunk, so that the first chunk has no samples.
    private static byte[] FirstRunAtSecondChunk(byte[] clip)
    {
        // The first run follows the type, the version with its flags and the count of runs, 4
        // bytes each, and begins with the number of its first chunk. Chunks count from 1.
        BinaryPrimitives.WriteUInt32BigEndian(clip.AsSpan(clip.AsSpan().IndexOf("stsc"u8) + 12), 2);
        return clip;
    }

    // A table of the picture's frames whose count is far more than it holds, which the players take as a file they cannot open.
    private static byte[] CountedPast(byte[] clip, string table)
    {
        // The count comes after the type and the version with its flags, 8 bytes in all. It
        // becomes 4294967295, while the size of the box stays as it was, so the two contradict
        // each other.
        BinaryPrimitives.WriteUInt32BigEndian(clip.AsSpan(clip.AsSpan().IndexOf(System.Text.Encoding.ASCII.GetBytes(table)) + 8), uint.MaxValue);
        return clip;
    }

    // As a film of over 4 GiB has its picture's chunk offsets: in eight bytes each. The header grows, and every box that holds the
    // table with it; the header comes first, so every chunk of either track moves by as much.
    private static byte[] WithLongOffsets(byte[] clip)
    {
        // The first such table in the file is the picture's, as its track comes first. The offset
        // is that of the box's size field, so the type is at 4, the version at 8 and the count at
        // 12.
        var table = clip.AsSpan().IndexOf("stco"u8) - 4;
        var (size, count) = (BinaryPrimitives.ReadInt32BigEndian(clip.AsSpan(table)), BinaryPrimitives.ReadInt32BigEndian(clip.AsSpan(table + 12)));
        // Sixteen bytes come before the entries, as in the short table. With 3 chunks the table
        // grows from 28 bytes to 40, which is 4 bytes for each chunk.
        var longTable = new byte[16 + (count * 8)];
        BinaryPrimitives.WriteInt32BigEndian(longTable, longTable.Length);
        "co64"u8.CopyTo(longTable.AsSpan(4));
        BinaryPrimitives.WriteInt32BigEndian(longTable.AsSpan(12), count);
        for (var chunk = 0; chunk < count; chunk++)
        {
            var offset = BinaryPrimitives.ReadUInt32BigEndian(clip.AsSpan(table + 16 + (chunk * 4)));
            // The frames come after the header and move by as much as the table grows, so the
            // growth is added while each offset is widened.
            BinaryPrimitives.WriteUInt64BigEndian(longTable.AsSpan(16 + (chunk * 8)), offset + (ulong)(longTable.Length - size));
        }

        // Into each box that holds the table, and over each that does not.
        for (var box = 0; box < table;)
        {
            var boxSize = BinaryPrimitives.ReadInt32BigEndian(clip.AsSpan(box));
            // A box holds the table when the table starts before the box ends. The walk enters
            // such a box and steps over the rest, and it stops when it reaches the table, whose
            // new size is already in longTable.
            var holds = table < box + boxSize;
            if (holds)
            {
                BinaryPrimitives.WriteInt32BigEndian(clip.AsSpan(box), boxSize + longTable.Length - size);
            }

            // Entering a box means passing its 8 bytes of size and type, after which its first
            // inner box begins.
            box += holds ? 8 : boxSize;
        }

        // The sound's table comes after the picture's, so the search starts behind that one; the
        // index found is relative and has to be shifted back to the whole file.
        var sound = clip.AsSpan(table + size).IndexOf("stco"u8) + table + size - 4;
        for (var chunk = 0; chunk < BinaryPrimitives.ReadInt32BigEndian(clip.AsSpan(sound + 12)); chunk++)
        {
            var at = clip.AsSpan(sound + 16 + (chunk * 4));
            // The sound keeps its four-byte offsets, which are changed in place, so this table
            // does not grow and no box needs a new size for it.
            BinaryPrimitives.WriteUInt32BigEndian(at, BinaryPrimitives.ReadUInt32BigEndian(at) + (uint)(longTable.Length - size));
        }

        // Joined last, because the sizes and the sound's offsets were changed at their places in
        // the old array.
        return [.. clip[..table], .. longTable, .. clip[(table + size)..]];
    }

    // Enough detail that the middle of the file is compressed picture data, which is then garbled.
    private static byte[] NoisyPicture(int width, int height)
    {
        using var bitmap = new SKBitmap(width, height);
        // A fixed seed gives the same noise at each run, so the byte that is garbled later falls
        // on the same data.
        var random = new Random(7);
        for (var y = 0; y < height; y += 4)
        {
            for (var x = 0; x < width; x += 4)
            {
                // Squares of 4x4 pixels, each of one random colour; the upper byte is set to make
                // them opaque.
                bitmap.Erase(new SKColor((uint)random.Next() | 0xFF000000), new SKRectI(x, y, x + 4, y + 4));
            }
        }

        using var encoded = bitmap.Encode(SKEncodedImageFormat.Png, 90);
        return encoded.ToArray();
    }

    private static byte[] Scrambled(byte[] picture)
    {
        // Changes 64 bytes from the middle on and keeps the length. An exclusive or with a value
        // other than 0 alters each byte that it touches, so none of them can stay right by chance.
        foreach (ref var value in picture.AsSpan(picture.Length / 2, 64))
        {
            value ^= 0x5A;
        }

        return picture;
    }

    // An H.264 copy of the clip, its sound as it was, with its parameter sets in its header ("avc1") or among its frames ("avc3").
    private async Task<byte[]> H264Async(byte[] clip, string tag)
    {
        // The tag is part of both names, so copies of different kinds in one folder do not
        // overwrite one another.
        var (source, copy) = (folder[$"source-{tag}.mp4"], folder[$"copy-{tag}.mp4"]);
        await File.WriteAllBytesAsync(source, clip);
        // For "avc3" the filter repeats the parameter sets before each key frame, which puts them
        // among the frames. The option +faststart moves the header to the front, as the helpers
        // that alter the clip expect.
        await Ffmpeg.RunAsync(
        [
            "-i", source, "-c:a", "copy", "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p",
            .. tag == "avc3" ? ["-bsf:v", "dump_extra=freq=keyframe"] : Array.Empty<string>(), "-tag:v", tag, "-movflags", "+faststart", copy,
        ]);
        return await File.ReadAllBytesAsync(copy);
    }

    /// <summary>
    /// Where the frames' box begins: its size field, 4 bytes before the type.
    /// </summary>
    private static int MediaStart(byte[] clip) => clip.AsSpan().IndexOf("mdat"u8) - 4;

    // The clip's header, which comes before its frames, as a box of its own.
    private static byte[] Movie(byte[] clip)
    {
        var start = clip.AsSpan().IndexOf("moov"u8) - 4;
        // The box is cut out with its size and type, so it can be appended to another file as it
        // is. The result is a copy, and later changes to the clip do not reach it.
        return clip[start..(start + BinaryPrimitives.ReadInt32BigEndian(clip.AsSpan(start)))];
    }

    // Each chunk offset of every track, in four bytes each.
    private static byte[] WithChunksAt(byte[] clip, Func<uint, uint> offset)
    {
        // Each table found belongs to one track. A function that ignores its argument, as one that
        // gives 40, sends the chunks to one place, while one that adds a number moves them
        // together with the data.
        for (var table = clip.AsSpan().IndexOf("stco"u8); table >= 0;)
        {
            for (var chunk = 0; chunk < BinaryPrimitives.ReadInt32BigEndian(clip.AsSpan(table + 8)); chunk++)
            {
                var at = clip.AsSpan(table + 12 + (chunk * 4));
                BinaryPrimitives.WriteUInt32BigEndian(at, offset(BinaryPrimitives.ReadUInt32BigEndian(at)));
            }

            // The search goes on behind the type just handled, so the same table is not found
            // twice; when there is no further one, the -1 ends the loop.
            var next = clip.AsSpan(table + 4).IndexOf("stco"u8);
            table = next < 0 ? -1 : table + 4 + next;
        }

        return clip;
    }

    // The file's first box, its type, given the 64-bit size that follows the 32-bit size of 1, as a bare stream's start code reads.
    private static byte[] WithLongFirstBox(byte[] clip)
    {
        var size = BinaryPrimitives.ReadInt32BigEndian(clip);
        // The 64-bit size takes 8 bytes more, which the box grows by and the rest of the file
        // moves by.
        var box = new byte[size + 8];
        BinaryPrimitives.WriteInt32BigEndian(box, 1);
        clip.AsSpan(4, 4).CopyTo(box.AsSpan(4));
        // This is the length of the whole box, with its 16 bytes of header. The contents therefore
        // start at 16 instead of 8.
        BinaryPrimitives.WriteInt64BigEndian(box.AsSpan(8), box.Length);
        clip.AsSpan(8, size - 8).CopyTo(box.AsSpan(16));
        // The header and the frames now lie 8 bytes further on, so each chunk offset is raised by
        // 8. The first box was copied before and holds no offsets.
        return [.. box, .. WithChunksAt(clip, offset => offset + 8)[size..]];
    }

    // A box after the header's last, which the header grows by; the frames that follow move with it.
    private static byte[] WithLastInHeader(byte[] clip, byte[] box)
    {
        var start = clip.AsSpan().IndexOf("moov"u8) - 4;
        var size = BinaryPrimitives.ReadInt32BigEndian(clip.AsSpan(start));
        // Grows the header's size first. The old size is kept in a variable, because the new box
        // goes in where the header used to end.
        BinaryPrimitives.WriteInt32BigEndian(clip.AsSpan(start), size + box.Length);
        // The frames come after the header, so without this step each track would be read from
        // places that are too early by the length of the box.
        clip = WithChunksAt(clip, offset => offset + (uint)box.Length);
        return [.. clip[..(start + size)], .. box, .. clip[(start + size)..]];
    }

    // The picture's frames, which come first, each of the same size.
    private static byte[] WithFrameSizes(byte[] clip, uint size)
    {
        // From the type, the count is at 12, after the version and a size common to the frames,
        // and the entries start at 16. The clip's table has an entry for each frame, which is what
        // the loop overwrites.
        var table = clip.AsSpan().IndexOf("stsz"u8);
        for (var frame = 0; frame < BinaryPrimitives.ReadInt32BigEndian(clip.AsSpan(table + 12)); frame++)
        {
            BinaryPrimitives.WriteUInt32BigEndian(clip.AsSpan(table + 16 + (frame * 4)), size);
        }

        return clip;
    }

    // The HEVC configuration's count of parameter-set arrays, which follows 22 bytes of its other fields.
    private static byte[] WithoutParameterSets(byte[] clip)
    {
        // The distance is 4 for the type and 22 for the fields before the count. With a count of 0
        // a reader finds no parameter sets in the header, though their bytes are still there, and
        // the clip keeps its length.
        clip[clip.AsSpan().IndexOf("hvcC"u8) + 4 + 22] = 0;
        return clip;
    }

    // The picture's length in its track's header, in units of its time scale, which come after 12 bytes of other fields. A factor
    // of 0 gives the longest that the header can hold.
    private static byte[] WithLength(byte[] clip, uint factor, uint? timescale)
    {
        // Past the type, the version and two times take 12 bytes, so the time scale is at 12 and
        // the length at 16. This is the layout whose fields have 32 bits each.
        var header = clip.AsSpan(clip.AsSpan().IndexOf("mdhd"u8) + 4);
        var length = BinaryPrimitives.ReadUInt32BigEndian(header[16..]);
        BinaryPrimitives.WriteUInt32BigEndian(header[12..], timescale ?? BinaryPrimitives.ReadUInt32BigEndian(header[12..]));
        // With a time scale of 1 the longest length, 4294967295, is counted in whole seconds. A
        // factor of 100 leaves the frames as they are and makes only the header claim a hundred
        // times their length.
        BinaryPrimitives.WriteUInt32BigEndian(header[16..], factor == 0 ? uint.MaxValue : length * factor);
        return clip;
    }

    // The sample entry that the picture's first run of chunks names, counting from 1.
    private static byte[] WithSampleEntry(byte[] clip, uint entry)
    {
        // In the first run the number of its first chunk is at 12, the frames in each chunk at 16
        // and the sample entry at 20. The clip has no fifth entry, so the value 5 leads to none.
        BinaryPrimitives.WriteUInt32BigEndian(clip.AsSpan(clip.AsSpan().IndexOf("stsc"u8) + 20), entry);
        return clip;
    }

    /// <summary>
    /// Overwrites the first occurrence of one box type with another, in the array given. Both names
    /// must have the same length, so that no size or offset around them changes. A name that is
    /// absent gives the index -1, at which the copying throws.
    /// </summary>
    private static byte[] HeaderSaying(byte[] clip, string said, string instead)
    {
        var at = clip.AsSpan().IndexOf(System.Text.Encoding.ASCII.GetBytes(said));
        System.Text.Encoding.ASCII.GetBytes(instead).CopyTo(clip, at);
        return clip;
    }
}
