using Calderun.LocalBackend.Samples;

namespace Calderun.Testing.Backend;

/// <summary>
/// Films made the way people make them, with the encoders at their own settings and the commands that cut and wrap them, each as
/// small as a film can be so that it is made in a moment. Every player plays each of them to its end.
/// </summary>
public static class PeoplesFilms
{
    public const string X265 = "x265 at its default preset";
    public const string X264 = "x264 at its default preset";
    public const string NotFaststart = "with its header after its frames";
    public const string TenBit = "10-bit HEVC";
    public const string OpenGop = "a cut of HEVC in open GOPs, at a key frame that later frames reach past";
    public const string HevcCut = "a stream-copy cut of HEVC";
    public const string H264Cut = "a stream-copy cut of H.264";
    public const string CutToZero = "a stream-copy cut whose times are moved to start at zero";
    public const string BareHevc = "a bare HEVC stream put into MP4";
    public const string LateStart = "a start one second late, through an empty edit";
    public const string HourLate = "a start an hour late, through an empty edit";

    public static readonly string[] Kinds =
        [X265, X264, NotFaststart, TenBit, OpenGop, HevcCut, H264Cut, CutToZero, BareHevc, LateStart, HourLate];

    /// <summary>The cuts whose edit lists hide the frames between a key frame and the cut.</summary>
    public static readonly string[] Cuts = [OpenGop, HevcCut, H264Cut];

    private const string Picture = "testsrc2=s=128x64:r=25:d=3";

    /// <summary>Makes the film in the folder, as <paramref name="name"/>, and gives the seconds that it shows.</summary>
    public static async Task<double> MakeAsync(string kind, string folder, string name)
    {
        var film = Path.Combine(folder, name);
        var source = Path.Combine(folder, $"source-{name}");
        var faststart = new[] { "-movflags", "+faststart" };
        string[] hevc = ["-c:v", "libx265", "-tag:v", "hvc1", "-x265-params", "log-level=error"];
        string[] input = ["-f", "lavfi", "-i", Picture];
        switch (kind)
        {
            case X265:
                await Ffmpeg.RunAsync([.. input, .. hevc, "-pix_fmt", "yuv420p", .. faststart, film]);
                return 3;
            case X264 or NotFaststart:
                await Ffmpeg.RunAsync([.. input, "-c:v", "libx264", "-pix_fmt", "yuv420p", .. kind == X264 ? faststart : [], film]);
                return 3;
            case TenBit:
                await Ffmpeg.RunAsync([.. input, .. hevc, "-pix_fmt", "yuv420p10le", .. faststart, film]);
                return 3;
            case OpenGop:
                await Ffmpeg.RunAsync(
                    [.. input, "-c:v", "libx265", "-tag:v", "hvc1", "-x265-params", "log-level=error:keyint=10:open-gop=1", source]);
                await Ffmpeg.RunAsync(["-ss", "1.3", "-i", source, "-c", "copy", .. faststart, film]);
                return 1.7;
            case HevcCut or CutToZero:
                await Ffmpeg.RunAsync([.. input, .. hevc, "-pix_fmt", "yuv420p", source]);
                string[] zero = kind == CutToZero ? ["-avoid_negative_ts", "make_zero"] : [];
                await Ffmpeg.RunAsync(["-ss", "2", "-i", source, "-c", "copy", .. zero, .. faststart, film]);
                return kind == CutToZero ? 3 : 1;
            case H264Cut:
                await Ffmpeg.RunAsync([.. input, "-c:v", "libx264", "-pix_fmt", "yuv420p", source]);
                await Ffmpeg.RunAsync(["-ss", "2", "-i", source, "-c", "copy", .. faststart, film]);
                return 1;
            case BareHevc:
                source += ".hevc";
                await Ffmpeg.RunAsync([.. input, "-c:v", "libx265", "-x265-params", "log-level=error", "-pix_fmt", "yuv420p", source]);
                await Ffmpeg.RunAsync(["-i", source, "-c", "copy", film]);
                return 2.92;
            default:
                await Ffmpeg.RunAsync([.. input, .. hevc, "-pix_fmt", "yuv420p", .. faststart, source]);
                var offset = kind == HourLate ? "3600" : "1";
                await Ffmpeg.RunAsync(["-itsoffset", offset, "-i", source, "-c", "copy", film]);
                return 3;
        }
    }
}
