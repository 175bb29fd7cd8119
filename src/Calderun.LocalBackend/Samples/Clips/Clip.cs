/*
 * Makes a video by letting ffmpeg encode raw pictures while they are still being drawn.
 * RecordAsync first writes the tune to a temporary file, then starts ffmpeg, which reads that file
 * and takes the pictures from its standard input. Film supplies them on the thread that Ffmpeg
 * sets aside for feeding, so onFrame is called there too, once after each picture.
 */
using System.Globalization;
using Calderun.LocalBackend.Samples.Drawing;
using Calderun.LocalBackend.Samples.Landscapes;
using SkiaSharp;

namespace Calderun.LocalBackend.Samples.Clips;

/// <summary>A video to be made: a landscape filmed in stereo with a tune, and with a timecode when it is a story.</summary>
internal sealed record Clip(string File, Landscape Landscape, int Seconds, int FrameRate = 20)
{
    // Flat colour that mostly stands still needs none of the encoder's searching, and leaving it out is a third faster.
    private const string FastFlatColour = "qp=21:bframes=0:scenecut=0:rc-lookahead=0:ctu=64:min-cu-size=16:weightp=0:"
        + "merange=16:max-merge=1:temporal-mvp=0:psy-rd=0:aq-mode=0:rd=1";

    public bool IsStory { get; init; }

    /// <summary>Where a copy at half the size and half the frame rate goes, if one is wanted.</summary>
    public string? FallbackFile { get; init; }

    public int Frames => Seconds * FrameRate;

    public async Task RecordAsync(string folder, Action onFrame, CancellationToken token)
    {
        var sound = Path.Combine(folder, File + ".pcm");
        // The seed is the sum of the name's character codes, so a clip keeps its tune from run to
        // run: "ab" gives 97 + 98 = 195.
        var tune = MusicBox.Compose(Seconds, seed: File.Sum(letter => letter), loudness: IsStory ? 0.2f : 0.1f);
        await System.IO.File.WriteAllBytesAsync(sound, tune, token).ConfigureAwait(false);
        // Raw input has no header, so size, rate and formats are spelled out, and each group of
        // options must stand before the input or output it describes.
        string[] arguments =
        [
            "-f", "rawvideo", "-pix_fmt", "yuv420p", "-s", $"{StereoFrame.Width}x{StereoFrame.Height}", "-r", $"{FrameRate}",
            "-color_range", "tv", "-colorspace", "bt709", "-i", "-",
            "-f", "f32le", "-ar", $"{MusicBox.SampleRate}", "-ac", "2", "-i", sound,
            .. Output(Path.Combine(folder, File), FrameRate),
            .. FallbackFile is null ? [] : Fallback(Path.Combine(folder, FallbackFile)),
        ];
        await Ffmpeg.RunAsync(arguments, encoder => Film(encoder, onFrame), token).ConfigureAwait(false);
        // ffmpeg reads this file while it encodes, so it can only go once the run is over.
        System.IO.File.Delete(sound);
    }

    /// <summary>
    /// A key frame comes every two seconds at either rate: every 40 frames at 20 a second, every 20
    /// at 10.
    /// </summary>
    private static string[] Output(string path, int frameRate) =>
        [.. Ffmpeg.Hevc(keyFrameInterval: frameRate * 2, FastFlatColour), "-c:a", "aac", "-aac_coder", "fast", "-b:a", "96k", path];

    private string[] Fallback(string path) => ["-vf", $"fps={FrameRate / 2},scale=iw/2:ih/2:flags=area", .. Output(path, FrameRate / 2)];

    private void Film(Stream encoder, Action onFrame)
    {
        using var frame = new StereoFrame(Landscape.DrawBackdrop, Landscape.DrawForeground);
        using var typeface = SKTypeface.FromFamilyName("Noto Sans CJK SC", SKFontStyle.Bold);
        using var font = new SKFont(typeface, 26);
        for (var index = 0; index < Frames; index++)
        {
            var seconds = (float)index / FrameRate;
            // Render reuses one buffer, so the picture must be written out in full before the next
            // round.
            encoder.Write(frame.Render(stage =>
            {
                Landscape.DrawMotion(stage, seconds);
                if (IsStory)
                {
                    DrawTimecode(stage.Float(0, 26.5f, size: 4.5f, distance: 1.5f), font, seconds);
                }
            }));
            onFrame();
        }
    }

    private static void DrawTimecode(Card card, SKFont font, float seconds)
    {
        card.Stroke(Tones.Ink, 38, "M-24 0 H24");
        // Write centres the text only sideways; lowering the baseline by 9.5 centres it in height
        // too.
        card.Move(0, -9.5f).Write(Tones.Cream, font, TimeSpan.FromSeconds(seconds).ToString(@"m\:ss", CultureInfo.InvariantCulture));
    }
}
