using System.Buffers.Binary;

namespace Calderun.Testing.Backend;

/// <summary>Makes a clip as long as a film, by a box at its end that players skip and that takes no room on the disk.</summary>
public static class LongClip
{
    /// <returns>The clip's new length.</returns>
    public static long Lengthen(string clip, long by)
    {
        using var file = new FileStream(clip, FileMode.Append);
        var start = file.Length;
        var header = new byte[16];
        header[3] = 1;
        "free"u8.CopyTo(header.AsSpan(4));
        BinaryPrimitives.WriteInt64BigEndian(header.AsSpan(8), by);
        file.Write(header);
        file.SetLength(start + by);
        return start + by;
    }
}
