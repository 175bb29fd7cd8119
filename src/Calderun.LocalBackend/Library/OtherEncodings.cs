namespace Calderun.LocalBackend.Library;

/// <summary>Tells a text that is not UTF-8 what it is likely written in, with the command that converts it.</summary>
internal static class OtherEncodings
{
    // Enough of a text to tell the zero bytes of UTF-16 from those of anything else.
    private const int Sample = 4096;

    /// <summary>The encoding's name for iconv where the text is UTF-16, or null.</summary>
    public static string? Utf16(ReadOnlySpan<byte> bytes)
    {
        if (bytes is [0xFF, 0xFE, ..] or [0xFE, 0xFF, ..])
        {
            // iconv reads the order from the mark, and leaves the mark out.
            return "UTF-16";
        }

        var sample = bytes[..(Math.Min(bytes.Length, Sample) & ~1)];
        var (even, odd) = (0, 0);
        for (var at = 0; at < sample.Length; at += 2)
        {
            even += sample[at] == 0 ? 1 : 0;
            odd += sample[at + 1] == 0 ? 1 : 0;
        }

        // Text in the Latin script is every other byte zero, on the side that its order gives.
        var pairs = sample.Length / 2;
        return pairs == 0 ? null : odd > pairs * 0.4 && even == 0 ? "UTF-16LE" : even > pairs * 0.4 && odd == 0 ? "UTF-16BE" : null;
    }

    /// <summary>The command that converts the text from UTF-16, such as "iconv -f UTF-16 -t UTF-8 IN.vtt > OUT.vtt".</summary>
    public static string FromUtf16(string encoding, string extension) => $"iconv -f {encoding} -t UTF-8 IN.{extension} > OUT.{extension}";

    /// <summary>
    /// The commands that convert a text in one of the encodings that people's editors write most, or "" for bytes that are not text:
    /// a control character other than a tab or a line's end says that a file is something else.
    /// </summary>
    public static string Converting(ReadOnlySpan<byte> bytes, string extension) =>
        bytes.IndexOfAnyInRange((byte)0, (byte)8) >= 0 || bytes.IndexOfAnyInRange((byte)0x0E, (byte)0x1F) >= 0
            ? ""
            : $"; iconv -f WINDOWS-1252 -t UTF-8 IN.{extension} > OUT.{extension} converts one written in Latin-1 or Windows-1252, "
                + "and iconv -f GB18030 one written in Chinese as GBK or GB18030";
}
