using System.Buffers.Binary;
using SkiaSharp;

namespace Calderun.Testing.Backend;

/// <summary>A picture of a few bytes whose header says that it is a square of any side, as a careless or hostile file may.</summary>
public static class HugePicture
{
    public static byte[] Claiming(SKEncodedImageFormat format, long side)
    {
        using var bitmap = new SKBitmap(16, 16);
        bitmap.Erase(SKColors.Coral);
        using var encoded = bitmap.Encode(format, 90);
        var bytes = encoded.ToArray();
        if (format == SKEncodedImageFormat.Png)
        {
            // The first chunk is the header: its type at 12, its width and height at 16, and its checksum at 29.
            BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(16), (uint)side);
            BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(20), (uint)side);
            BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(29), Crc32(bytes.AsSpan(12, 17)));
        }
        else
        {
            // The frame header: its marker, its length, the precision, then the height and the width.
            var frame = bytes.AsSpan().IndexOf([(byte)0xFF, (byte)0xC0]);
            BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(frame + 5), (ushort)side);
            BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(frame + 7), (ushort)side);
        }

        return bytes;
    }

    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        var crc = uint.MaxValue;
        foreach (var value in bytes)
        {
            crc ^= value;
            for (var bit = 0; bit < 8; bit++)
            {
                crc = (crc >> 1) ^ (0xEDB88320u & (0u - (crc & 1)));
            }
        }

        return ~crc;
    }
}
