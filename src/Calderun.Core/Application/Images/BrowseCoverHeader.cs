using System.Buffers.Binary;
using System.Text;
using Calderun.Core.Domain;

namespace Calderun.Core.Application.Images;

/// <summary>What a cached cover file says about itself before its bytes: width, height, image type and SHA-256.</summary>
internal static class BrowseCoverHeader
{
    public const int Length = 73;

    private const int HeightOffset = 4;
    private const int TypeOffset = 8;
    private const int ChecksumOffset = 9;
    private const byte Png = 1;
    private const byte Jpeg = 2;

    public static void Write(Stream file, AuxiliaryImageDefinition cover)
    {
        Span<byte> header = stackalloc byte[Length];
        BinaryPrimitives.WriteInt32LittleEndian(header, cover.width);
        BinaryPrimitives.WriteInt32LittleEndian(header[HeightOffset..], cover.height);
        header[TypeOffset] = cover.mimeType == AuxiliaryImageIdentityPolicy.PngMimeType ? Png : Jpeg;
        Encoding.ASCII.GetBytes(cover.backendChecksumSha256, header[ChecksumOffset..]);
        file.Write(header);
    }

    /// <summary>Derives the cover's identity from its poster again, so that a file is held to the same rules as a server.</summary>
    public static AuxiliaryImageDefinition Read(Stream file, AuxiliaryImageDefinition poster, long bodyLength)
    {
        Span<byte> header = stackalloc byte[Length];
        file.ReadExactly(header);
        var width = BinaryPrimitives.ReadInt32LittleEndian(header);
        var height = BinaryPrimitives.ReadInt32LittleEndian(header[HeightOffset..]);
        var checksum = Encoding.ASCII.GetString(header[ChecksumOffset..]);
        var mimeType = header[TypeOffset] switch
        {
            Png => AuxiliaryImageIdentityPolicy.PngMimeType,
            Jpeg => AuxiliaryImageIdentityPolicy.JpegMimeType,
            _ => null,
        };
        return AuxiliaryImageIdentityPolicy.TryCreateBrowseDerivative(poster, checksum, bodyLength, mimeType, width, height, out var cover)
            ? cover
            : throw new InvalidDataException();
    }
}
