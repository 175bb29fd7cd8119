/*
 * Checks that the catalogue and the playback manifest tell each film's codec, channels and rate as
 * they are in the file. A library is built with one film for each row of the table of sounds,
 * loaded once and served by a test backend. The row's index gives the film its file name and its
 * id, and the results are compared by position, so the order has to hold from the encoding to the
 * last assertion. The same files are also read by the decoder, as a check that does not rest on
 * the library's own reading.
 */
using Calderun.Core.Application.Backend;
using Calderun.Core.Application.Catalog.Validation;
using Calderun.LocalBackend.Library;
using Calderun.LocalBackend.Samples;
using Calderun.Testing;
using Calderun.Testing.Backend;

namespace Calderun.LocalBackend.Tests.Library;

public sealed class SoundTests : IDisposable
{
    private readonly TemporaryFolder folder = new();

    public void Dispose() => folder.Dispose();

    // The sound of each film, made by the encoder's own command, with the codec as the catalogue names it, its channels and its
    // rate. The sample entry that holds it has a channel count and a rate of its own, which MP4 leaves as templates. The last film
    // has a second track, which the players choose since the first is not enabled.
    private static readonly (string Listed, string Encoding)[] Sounds =
    [
        ("AAC 1 44100", "-c:a aac -ac 1"),
        ("AAC 6 44100", "-c:a aac -ac 6"),
        ("AAC 1 96000", "-c:a aac -ac 1 -ar 96000"),
        ("AAC 8 48000", "-c:a aac -ac 8 -ar 48000"),
        ("AAC 3 44100", "-c:a aac -af aformat=channel_layouts=2.1"),
        ("AAC 7 44100", "-c:a aac -af aformat=channel_layouts=6.1"),
        ("AAC 2 44100", "-c:a aac -ac 2 -f mov"),
        ("MP3 1 44100", "-c:a libmp3lame -ac 1"),
        ("MP3 2 22050", "-c:a libmp3lame -ac 2 -ar 22050"),
        ("MP3 1 44100", "-c:a libmp3lame -ac 1 -f mov"),
        ("MP2 2 48000", "-c:a mp2 -ac 2 -ar 48000"),
        ("Opus 2 48000", "-c:a libopus -ac 2"),
        ("Opus 1 48000", "-c:a libopus -ac 1 -ar 16000"),
        ("Opus 6 48000", "-c:a libopus -ac 6 -mapping_family 1"),
        ("AC-3 6 48000", "-c:a ac3 -ac 6 -ar 48000"),
        ("E-AC-3 2 32000", "-c:a eac3 -ac 2 -ar 32000"),
        ("FLAC 2 96000", "-c:a flac -ac 2 -ar 96000 -strict -2"),
        ("ALAC 2 44100", "-c:a alac -ac 2"),
        ("Vorbis 1 44100", "-c:a libvorbis -ac 1 -strict -2"),
        ("PCM 1 44100", "-c:a pcm_s16le -ac 1 -f mov"),
        ("PCM 6 48000", "-c:a pcm_s24le -ac 6 -ar 48000 -f mov"),
        ("PCM 2 96000", "-c:a pcm_f32le -ac 2 -ar 96000 -f mov"),
        ("Opus 2 48000", "-map 0:v -map 1:a -map 1:a -c:a:0 aac -ac:a:0 1 -c:a:1 libopus -ac:a:1 2 "
            + "-disposition:a:0 0 -disposition:a:1 default"),
    ];

    [Fact]
    public async Task Each_film_s_sound_is_listed_in_the_catalogue_and_its_manifest_as_its_decoder_reads_it_and_the_application_takes_it()
    {
        Directory.CreateDirectory(folder["library"]);
        // The films are encoded at the same time, yet WhenAll gives the names in the order of the
        // rows, so films[i] belongs to Sounds[i].
        var films = await Task.WhenAll(Sounds.Select((sound, index) => MakeSoundAsync(index, sound.Encoding)));
        var description = TinyLibrary.Describe();
        var first = description.Persons[0];
        var template = first.Films[1];
        // Six digits make the order of the text equal to that of the numbers: row 0 becomes
        // experience_000101 and row 22 experience_000123.
        var sounding = films.Select((file, index) => template with { Id = $"experience_{101 + index:D6}", Video = new(file) });
        // The films made here replace those of the first person, who is the only one kept, so that
        // the catalogue has no film without a row.
        TinyLibrary.CopyTo(folder["library"], description with { Persons = [first with { Films = [.. sounding] }] });
        using var backend = new TestBackend(library: ContentLibrary.Load(folder["library"]));

        var catalog = await backend.ContentAsync("GET catalog");
        var listed = new List<string>();
        var manifests = new List<string>();
        // Sorting by id brings back the order of the rows, whatever order the catalogue has.
        foreach (var film in catalog["experiences"]!.AsArray().OrderBy(film => film!["experienceId"]!.ToString(), StringComparer.Ordinal))
        {
            var media = catalog["mediaAssets"]!.AsArray().Single(asset => asset!["mediaId"]!.ToString() == film!["mediaId"]!.ToString());
            var audio = media!["variants"]![0]!["audio"]!;
            // Written in the form of the table, as in "AAC 1 44100", so that the lists can be
            // compared as text.
            listed.Add($"{audio["codec"]} {audio["channels"]} {audio["sampleRateHz"]}");
            var manifest = (await backend.PlayAsync(film!["experienceId"]!.ToString()))["playbackSession.manifest"]!;
            manifests.Add($"{manifest["audioCodec"]} {manifest["audioChannels"]} {manifest["audioSampleRateHz"]}");
        }

        Assert.Equal(Sounds.Select(sound => sound.Listed), listed);
        // The catalogue has just been matched with the table, so this ties the manifests to the
        // table as well.
        Assert.Equal(listed, manifests);
        var read = BackendJsonDtoMapper.ParseCatalog(await backend.Http.GetStringAsync($"{TestBackend.ContentOrigin}/v1/catalog"));
        // An entry that the application's parser rejects would be left out without an exception,
        // so the list of rejected ones has to be checked too.
        Assert.Empty(read.clientRejectedEntries);
        Assert.Empty(BackendCatalogValidator.Validate(read));
        // The codec is cut off before comparing, "AAC 1 44100" becoming "1 44100", since the
        // decoder is asked for channels and rate alone.
        Assert.Equal(Sounds.Select(sound => string.Join(' ', sound.Listed.Split(' ')[1..])), films.Select(DecodedSound));
    }

    /// <summary>
    /// The picture is copied from the story clip, whose own sound -an shuts out, and the sound is a
    /// generated tone of one second. The tone has a rate of 44100, which a row without -ar keeps,
    /// except for Opus, which is decoded at 48000. The row's options come after the inputs and so
    /// apply to the output: "-f mov" makes a QuickTime file in spite of the name ending in .mp4.
    /// </summary>
    private async Task<string> MakeSoundAsync(int index, string encoding)
    {
        var file = $"sound-{index}.mp4";
        string[] picture = ["-an", "-i", TinyLibrary.StoryClip];
        string[] sound = ["-f", "lavfi", "-i", "sine=frequency=440:duration=1"];
        string[] made = ["-t", "1", "-c:v", "copy", .. encoding.Split(' '), "-movflags", "+faststart", folder[$"library/{file}"]];
        await Ffmpeg.RunAsync([.. picture, .. sound, .. made]);
        return file;
    }

    // What the players' decoder reads of a film's sound: its channels and its rate.
    private string DecodedSound(string file)
    {
        var answer = DecoderReading.OfPlayedSound(folder[$"library/{file}"], "stream=channels,sample_rate");
        return $"{answer["channels"]} {answer["sample_rate"]}";
    }
}
