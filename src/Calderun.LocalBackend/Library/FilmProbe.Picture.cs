using System.Globalization;

namespace Calderun.LocalBackend.Library;

internal static partial class FilmProbe
{
    internal const string Reencoded = "-c:v libx265 -tag:v hvc1 -c:a copy -movflags +faststart OUT.mp4";

    private const string ToneMapped =
        "ffmpeg -i IN -vf zscale=t=linear:npl=100,format=gbrpf32le,zscale=p=bt709,tonemap=hable:desat=0,zscale=t=bt709:m=bt709:r=tv,"
        + "format=yuv420p " + Reencoded;

    private const string Narrowed = "ffmpeg -i IN -vf zscale=p=bt709:t=bt709:m=bt709:r=tv,format=yuv420p " + Reencoded;

    // The transfers of high dynamic range, and the primaries wider than BT.709's, by the decoder's names for them.
    private static readonly Dictionary<string, string> HighRanges = new(StringComparer.Ordinal)
    {
        ["smpte2084"] = "PQ",
        ["arib-std-b67"] = "HLG",
    };

    private static readonly Dictionary<string, string> WideColours = new(StringComparer.Ordinal)
    {
        ["bt2020"] = "BT.2020",
        ["smpte431"] = "DCI-P3",
        ["smpte432"] = "Display P3",
    };

    /// <summary>
    /// Refuses a picture that the players would have to turn, or whose colours they would have to map, to show it as its film means.
    /// A VR180 film's eyes lie side by side, which a turn of the whole picture would undo, and the players' conversion of a frame to
    /// the screen's colours is BT.709's alone, which would show a film of HDR or wider colours washed out.
    /// </summary>
    private static void RequireShownAsStored(Section stream)
    {
        if (stream.Number("rotation") is { } rotation && rotation % 360 != 0)
        {
            var degrees = Math.Abs(rotation).ToString("0.##", CultureInfo.InvariantCulture);
            throw new InvalidDataException(
                $"its header turns its picture by {degrees}°, and a VR180 film is shown as it is stored, with its eyes side by side; "
                + "ffmpeg -i IN -c copy -metadata:s:v:0 rotate=0 OUT.mp4 clears the turn when the picture is the right way up, and "
                + $"ffmpeg -i IN {Reencoded} turns it when it is not");
        }

        var (transfer, primaries) = (stream.Text("color_transfer"), stream.Text("color_primaries"));
        var wide = WideColours.GetValueOrDefault(primaries);
        if (HighRanges.TryGetValue(transfer, out var range))
        {
            var colours = wide is null ? "" : $", {wide}";
            throw new InvalidDataException(
                $"its picture is HDR ({range}{colours}), and the players show pictures of SDR in the colours of BT.709 only; "
                + $"{ToneMapped} maps its tones to SDR");
        }

        if (wide is not null)
        {
            throw new InvalidDataException(
                $"its picture is in the wide colours of {wide}, and the players show pictures in the colours of BT.709 only; "
                + $"{Narrowed} converts it to them");
        }
    }
}
