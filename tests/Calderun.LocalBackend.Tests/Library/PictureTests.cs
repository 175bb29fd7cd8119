/*
 * Checks that the library refuses a film whose picture the players would turn or whose colours
 * they would map, and that the ffmpeg command in the refusal mends it. A case encodes the tiny
 * library's story anew, loads the library to get the refusal, runs the command cut out of that
 * message, puts the result in the story's place and loads again. The expected texts are compared
 * character by character, so a change of wording in the library has to be made here too.
 */
using System.Buffers.Binary;
using Calderun.LocalBackend.Hosting;
using Calderun.LocalBackend.Library;
using Calderun.LocalBackend.Samples;
using Calderun.Testing;
using Calderun.Testing.Backend;

namespace Calderun.LocalBackend.Tests.Library;

public sealed class PictureTests : IDisposable
{
    private const string Story = "persons[0].films[0].video.file names \"story.mp4\", which cannot be used: ";
    private const string Turned = "and a VR180 film is shown as it is stored, with its eyes side by side; ";
    private const string OnlyStandard = "and the players show pictures of SDR in the colours of BT.709 only; ";
    /// <summary>
    /// Serves as both the encoding and the mark by which the test knows to turn the movie's header.
    /// The words after the comma are for the reader, since the test cuts them off before ffmpeg
    /// sees them.
    /// </summary>
    private const string MovieTurn = "-c copy, and a quarter turn in the header of the whole movie";
    private const string Hevc10 = "-c:v libx265 -preset ultrafast -tag:v hvc1 -pix_fmt yuv420p10le -x265-params log-level=error:";

    private readonly TemporaryFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// A turn of 270° is expected to be told as 90°, so a quarter turn reads the same whichever way
    /// it goes.
    /// </summary>
    [Theory]
    [InlineData("-c copy -metadata:s:v:0 rotate=90", "its header turns its picture by 90°, " + Turned)]
    [InlineData("-c copy -metadata:s:v:0 rotate=180", "its header turns its picture by 180°, " + Turned)]
    [InlineData("-c copy -metadata:s:v:0 rotate=270", "its header turns its picture by 90°, " + Turned)]
    [InlineData(MovieTurn, "its header turns its picture by 90°, " + Turned)]
    [InlineData(
        Hevc10 + "colorprim=bt2020:transfer=smpte2084:colormatrix=bt2020nc", "its picture is HDR (PQ, BT.2020), " + OnlyStandard)]
    [InlineData(
        Hevc10 + "colorprim=bt2020:transfer=smpte2084:colormatrix=bt2020nc:hdr10=1:max-cll=1000,400",
        "its picture is HDR (PQ, BT.2020), " + OnlyStandard)]
    [InlineData(
        Hevc10 + "colorprim=bt2020:transfer=arib-std-b67:colormatrix=bt2020nc", "its picture is HDR (HLG, BT.2020), " + OnlyStandard)]
    [InlineData(
        Hevc10 + "colorprim=bt2020:transfer=bt2020-10:colormatrix=bt2020nc",
        "its picture is in the wide colours of BT.2020, and the players show pictures in the colours of BT.709 only; ")]
    [InlineData(
        Hevc10 + "colorprim=smpte432:transfer=bt709:colormatrix=bt709",
        "its picture is in the wide colours of Display P3, and the players show pictures in the colours of BT.709 only; ")]
    public async Task A_film_that_the_players_would_turn_or_map_the_colours_of_is_refused_with_a_command_that_makes_one_they_show(
        string making, string reason)
    {
        TinyLibrary.CopyTo(folder["library"], TinyLibrary.Describe());
        var story = folder["library/story.mp4"];
        File.Delete(story);
        string[] encoding = making.Split(',')[0].Split(' ');
        await Ffmpeg.RunAsync(["-i", TinyLibrary.StoryClip, "-t", "2", .. encoding, "-movflags", "+faststart", story]);
        if (making == MovieTurn)
        {
            // Done after the encoding, because the turn has to stand in the movie's header while
            // the track's own stays as ffmpeg wrote it.
            await TurnMovieAsync(story);
        }

        var refusal = Assert.Throws<BackendException>(() => ContentLibrary.Load(folder["library"])).Message;

        Assert.Contains(Story + reason, refusal, StringComparison.Ordinal);
        // The command follows the reason directly, which is why the expected reasons run up to
        // their closing "; ". The assertion above guarantees that the reason is found.
        var command = refusal[(refusal.IndexOf(reason, StringComparison.Ordinal) + reason.Length)..];
        var mended = folder["mended.mp4"];
        var arguments = command[..(command.IndexOf("OUT.mp4", StringComparison.Ordinal) + "OUT.mp4".Length)].Split(' ');
        Assert.Equal("ffmpeg", arguments[0]);
        // The names are put in after the split, so a path with a space in it remains one argument.
        await Ffmpeg.RunAsync(arguments[1..].Select(argument => argument switch { "IN" => story, "OUT.mp4" => mended, _ => argument }));
        File.Move(mended, story, overwrite: true);
        // A turn left in the header would read "turned" here, so this checks the mended film's
        // size and its direction together.
        Assert.Equal("256x128", DecodedPicture(story));
        Assert.NotNull(ContentLibrary.Load(folder["library"]).Films[0].Video.Variants[0].File.Video);
    }

    // The movie's header has a matrix of its own, which the players apply after the track's: here it turns by a quarter.
    private static async Task TurnMovieAsync(string path)
    {
        var bytes = await File.ReadAllBytesAsync(path);
        // The matrix lies 36 bytes after the box's type in version 0 of the box, whose times and
        // duration take 32 bits. In version 1 they take 64, and it would lie 12 bytes further on.
        var matrix = bytes.AsSpan().IndexOf("mvhd"u8) + 4 + 36;
        // The cells are fixed point: 0x10000 is 1 in the first two columns and 0x40000000 is 1 in
        // the last. The point (1, 0) goes to (0, 1), and (0, 1) goes to (-1, 0).
        int[] quarterTurn = [0, 0x10000, 0, -0x10000, 0, 0, 0, 0, 0x40000000];
        for (var cell = 0; cell < quarterTurn.Length; cell++)
        {
            BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(matrix + (4 * cell)), quarterTurn[cell]);
        }

        await File.WriteAllBytesAsync(path, bytes);
    }

    // The size of a film's picture as the players show it, turned if its header says so.
    private static string DecodedPicture(string path)
    {
        var answer = DecoderReading.Of(path, "v:0", "stream=width,height:stream_side_data=rotation");
        // A film with no turn in its header has no rotation in the answer, which counts as 0.
        return answer.GetValueOrDefault("rotation", "0") == "0" ? $"{answer["width"]}x{answer["height"]}" : "turned";
    }
}
