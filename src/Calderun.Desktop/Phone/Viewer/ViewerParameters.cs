using System.Buffers.Binary;
using System.Numerics;

namespace Calderun.Desktop.Phone.Viewer;

/// <summary>A viewer's lenses in metres and degrees, as its device-parameter record describes them. They sit at mid-height.</summary>
/// <param name="FieldOfView">The most that the left eye sees: outward, inward, down and up.</param>
/// <param name="Distortion">How much a lens magnifies with the second and the fourth power of the distance from its middle.</param>
public sealed record ViewerParameters(float ScreenToLens, float InterLens, Vector4 FieldOfView, Vector2 Distortion)
{
    private const int Varint = 0;
    private const int LengthDelimited = 2;
    private const int Fixed32 = 5;

    /// <summary>Flat glass, until a record says otherwise.</summary>
    public static ViewerParameters Plain { get; } = new(0.042f, 0.06f, new Vector4(40), Vector2.Zero);

    /// <summary>Null for a record that is cut short, or describes lenses that nobody could see through.</summary>
    public static ViewerParameters? Decode(ReadOnlySpan<byte> record)
    {
        var viewer = new ViewerParameters(0, 0, default, default);
        while (!record.IsEmpty)
        {
            if (!TryTakeField(ref record, out var number, out var content))
            {
                return null;
            }

            viewer = (number, Floats(content)) switch
            {
                (3, [var metres]) => viewer with { ScreenToLens = metres },
                (4, [var metres]) => viewer with { InterLens = metres },
                (5, [_, _, _, _] angles) => viewer with { FieldOfView = new Vector4(angles) },
                (7, [_, _] coefficients) => viewer with { Distortion = new Vector2(coefficients) },
                _ => viewer,
            };
        }

        return viewer is
        {
            ScreenToLens: > 0.01f and < 0.2f,
            InterLens: > 0.01f and < 0.1f,
            FieldOfView: { X: > 0 and < 90, Y: > 0 and < 90, Z: > 0 and < 90, W: > 0 and < 90 },
            Distortion: { X: >= 0 and < 10, Y: >= 0 and < 10 },
        }
            ? viewer
            : null;
    }

    private static bool TryTakeField(ref ReadOnlySpan<byte> record, out int number, out ReadOnlySpan<byte> content)
    {
        var tag = TakeVarint(ref record);
        var length = (tag & 7) switch
        {
            Varint => TakeVarint(ref record) < 0 ? -1 : 0,
            LengthDelimited => TakeVarint(ref record),
            Fixed32 => sizeof(float),
            _ => -1,
        };
        var isWhole = length >= 0 && length <= record.Length;
        number = tag >> 3;
        content = isWhole ? record[..length] : [];
        record = record[content.Length..];
        return isWhole;
    }

    /// <summary>Seven bits to a byte, the lowest first. Negative when the number does not end.</summary>
    private static int TakeVarint(ref ReadOnlySpan<byte> record)
    {
        for (int value = 0, shift = 0; !record.IsEmpty && shift < 28; shift += 7)
        {
            var next = record[0];
            record = record[1..];
            value |= (next & 0x7F) << shift;
            if (next < 0x80)
            {
                return value;
            }
        }

        return -1;
    }

    private static float[] Floats(ReadOnlySpan<byte> content) =>
        [.. content.ToArray().Chunk(sizeof(float)).Where(bytes => bytes.Length == sizeof(float))
            .Select(bytes => BinaryPrimitives.ReadSingleLittleEndian(bytes))];
}
