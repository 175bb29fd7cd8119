using System.Globalization;
using Calderun.LocalBackend.Hosting;
using SkiaSharp;
using static System.Buffers.Binary.BinaryPrimitives;

namespace Calderun.LocalBackend.Library;

/// <summary>Measures the files of a library; one that is not what it should be raises <see cref="InvalidDataException"/>.</summary>
internal static class MediaFiles
{
    private const int CoverLongEdge = 512;

    private const string DamagedPicture = "its picture is damaged: copy it again whole, or export it anew";

    private const string NeitherPngNorJpeg =
        "it is neither PNG nor JPEG; ffmpeg -i IN OUT.png converts a picture of another format that ffmpeg reads, such as WebP, GIF or BMP";

    // A few bytes of header can promise more pixels than anyone can decode, here for the cover or in a viewer.
    private const int MaximumPictureSide = 8192;

    /// <param name="readHeader">Tells what the header of the film says, given the file as it was measured.</param>
    public static ServedFile MeasureVideo(string path, Func<string, FileStamp, VideoFacts> readHeader)
    {
        var file = Measure(path, "video/mp4");
        var video = readHeader(path, file.Stamp!.Value);
        return file with { Width = video.Width, Height = video.Height, Video = video };
    }

    /// <summary>The file that a path names: a link's target is what is read, and a link that is pointed elsewhere names another file.</summary>
    public static string RealPath(string path) => FinalTarget(path)?.FullName ?? path;

    /// <summary>What a path leads to once every link on the way is followed, or null for a link that leads nowhere or in a loop.</summary>
    public static FileSystemInfo? FinalTarget(string path)
    {
        try
        {
            return File.ResolveLinkTarget(path, returnFinalTarget: true) ?? new FileInfo(path);
        }
        catch (Exception unresolved) when (unresolved is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // Each file is stamped before its bytes are checked, as a film is before its header is read: a file that is replaced meanwhile
    // then differs from its stamp, and is measured anew rather than served as what was checked.
    public static ServedFile MeasureImage(string path)
    {
        var measured = Measure(path, "");
        using var picture = Decode(path, out var mimeType);
        return measured with { MimeType = mimeType, Width = picture.Width, Height = picture.Height };
    }

    public static ServedFile MeasurePoster(string path)
    {
        var measured = Measure(path, "");
        using var picture = Decode(path, out var mimeType);
        var poster = measured with { MimeType = mimeType, Width = picture.Width, Height = picture.Height };
        var cover = Math.Max(poster.Width, poster.Height) > CoverLongEdge ? MakeCover(picture) : null;
        return cover?.Size < poster.Size ? poster with { Cover = cover } : poster;
    }

    public static ServedFile MeasureSubtitles(string path)
    {
        var measured = Measure(path, "text/vtt");
        WebVttCues.RequireCue(ReadSubtitles(path));
        return measured;
    }

    // The bytes are read for their digest later, once the whole library has been checked: see MediaDigests.
    private static ServedFile Measure(string path, string mimeType)
    {
        using var handle = File.OpenHandle(path);
        var stamp = FileStamp.Of(handle);
        return new ServedFile(MediaDigests.Unread, stamp.Size, mimeType) { Path = path, Stamp = stamp };
    }

    private static ServedFile MakeCover(SKBitmap poster)
    {
        var scale = (double)CoverLongEdge / Math.Max(poster.Width, poster.Height);
        var size = new SKSizeI(Math.Max(1, (int)Math.Round(poster.Width * scale)), Math.Max(1, (int)Math.Round(poster.Height * scale)));
        using var small = poster.Resize(size, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        using var encoded = small.Encode(SKEncodedImageFormat.Jpeg, 88);
        var bytes = encoded.ToArray();
        return new ServedFile(Wire.Sha256(bytes), bytes.Length, "image/jpeg") { Bytes = bytes, Width = size.Width, Height = size.Height };
    }

    // The length is checked before a byte is read: a sparse file can claim terabytes that would take hours to digest.
    private static byte[] ReadSubtitles(string path)
    {
        using var stream = File.OpenRead(path);
        if (stream.Length > WebVttCues.MaximumBytes)
        {
            var size = string.Create(CultureInfo.InvariantCulture, $"{stream.Length:N0} bytes, more than the {WebVttCues.MaximumBytes:N0}");
            throw new InvalidDataException($"it is {size} (2 MiB) that the application reads");
        }

        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    private static void RequireDecodableSize(long width, long height, string extension)
    {
        if (width is 0 or > int.MaxValue || height is 0 or > int.MaxValue)
        {
            throw new InvalidDataException($"its header gives its picture the impossible size {width}x{height}");
        }

        if (Math.Max(width, height) > MaximumPictureSide)
        {
            var (wide, high) = Mp4Reader.Fitted(width, height, MaximumPictureSide);
            throw new InvalidDataException($"it is {width}x{height} pixels, and a picture has at most {MaximumPictureSide} on each side; "
                + $"ffmpeg -i IN.{extension} -vf scale={wide}:{high} OUT.{extension} makes one of {wide}x{high}");
        }
    }

    // The application shows a picture only if every pixel of it decodes, so a cut or damaged one is refused here by the same rule.
    // Pictures are decoded one at a time and their pixels freed at once, so the largest costs its 256 MiB only briefly.
    private static SKBitmap Decode(string path, out string mimeType)
    {
        using var codec = SKCodec.Create(path) ?? throw Unopened(path);
        mimeType = codec.EncodedFormat switch
        {
            SKEncodedImageFormat.Png => "image/png",
            SKEncodedImageFormat.Jpeg => "image/jpeg",
            _ => throw new InvalidDataException(NeitherPngNorJpeg),
        };
        RequireDecodableSize(codec.Info.Width, codec.Info.Height, mimeType == "image/png" ? "png" : "jpg");
        var alpha = codec.Info.AlphaType == SKAlphaType.Unpremul ? SKAlphaType.Premul : codec.Info.AlphaType;
        var picture = new SKBitmap(codec.Info.WithAlphaType(alpha));
        if (codec.GetPixels(picture.Info, picture.GetPixels()) != SKCodecResult.Success)
        {
            picture.Dispose();
            throw new InvalidDataException(DamagedPicture);
        }

        return picture;
    }

    // The decoder opens no picture whose header it cannot take, but one that claims to be PNG or JPEG is named as what it is.
    private static InvalidDataException Unopened(string path)
    {
        Span<byte> header = stackalloc byte[24];
        using (var file = File.OpenRead(path))
        {
            header = header[..file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false)];
        }

        if (header is [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, _, _, _, _, (byte)'I', (byte)'H', (byte)'D', (byte)'R', ..])
        {
            RequireDecodableSize(ReadUInt32BigEndian(header[16..]), ReadUInt32BigEndian(header[20..]), "png");
        }

        return header is [0x89, (byte)'P', (byte)'N', (byte)'G', ..] or [0xFF, 0xD8, 0xFF, ..]
            ? new InvalidDataException(DamagedPicture)
            : new InvalidDataException(NeitherPngNorJpeg);
    }
}
