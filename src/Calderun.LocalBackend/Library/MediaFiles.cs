using Calderun.LocalBackend.Hosting;
using SkiaSharp;

namespace Calderun.LocalBackend.Library;

/// <summary>Measures the files of a library; one that is not what it should be raises <see cref="InvalidDataException"/>.</summary>
internal static class MediaFiles
{
    private const int CoverLongEdge = 512;

    // A few bytes of header can promise more pixels than anyone can decode, here for the cover or in a viewer.
    private const int MaximumPictureSide = 8192;
    private const int MaximumSubtitleBytes = 2 * 1024 * 1024;

    public static ServedFile MeasureVideo(string path)
    {
        var video = Mp4Reader.Read(path);
        return Measure(path, "video/mp4") with { Width = video.Width, Height = video.Height, Video = video };
    }

    public static ServedFile MeasureImage(string path)
    {
        using var codec = SKCodec.Create(path);
        var mimeType = codec?.EncodedFormat switch
        {
            SKEncodedImageFormat.Png => "image/png",
            SKEncodedImageFormat.Jpeg => "image/jpeg",
            _ => throw new InvalidDataException("it is neither PNG nor JPEG"),
        };
        var (width, height) = (codec.Info.Width, codec.Info.Height);
        if (Math.Max(width, height) > MaximumPictureSide)
        {
            throw new InvalidDataException($"it is {width}x{height} pixels, and a picture has at most {MaximumPictureSide} on each side");
        }

        return Measure(path, mimeType) with { Width = width, Height = height };
    }

    public static ServedFile MeasurePoster(string path)
    {
        var poster = MeasureImage(path);
        var cover = Math.Max(poster.Width, poster.Height) > CoverLongEdge ? MakeCover(poster) : null;
        return cover?.Size < poster.Size ? poster with { Cover = cover } : poster;
    }

    // The length is checked before a byte is read: a sparse file can claim terabytes that would take hours to digest.
    public static ServedFile MeasureSubtitles(string path)
    {
        using (var reader = new StreamReader(path))
        {
            if (reader.BaseStream.Length > MaximumSubtitleBytes || !reader.ReadToEnd().StartsWith("WEBVTT", StringComparison.Ordinal))
            {
                throw new InvalidDataException("it is not a WebVTT file of at most 2 MiB");
            }
        }

        return Measure(path, "text/vtt");
    }

    // The bytes are read for their digest later, once the whole library has been checked: see MediaDigests.
    private static ServedFile Measure(string path, string mimeType)
    {
        using var handle = File.OpenHandle(path);
        var stamp = FileStamp.Of(handle);
        return new ServedFile(MediaDigests.Unread, stamp.Size, mimeType) { Path = path, Stamp = stamp };
    }

    private static ServedFile MakeCover(ServedFile poster)
    {
        var scale = (double)CoverLongEdge / Math.Max(poster.Width, poster.Height);
        var size = new SKSizeI(Math.Max(1, (int)Math.Round(poster.Width * scale)), Math.Max(1, (int)Math.Round(poster.Height * scale)));
        using var original = SKBitmap.Decode(poster.Path) ?? throw new InvalidDataException("its picture is damaged");
        using var small = original.Resize(size, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        using var encoded = small.Encode(SKEncodedImageFormat.Jpeg, 88);
        var bytes = encoded.ToArray();
        return new ServedFile(Wire.Sha256(bytes), bytes.Length, "image/jpeg") { Bytes = bytes, Width = size.Width, Height = size.Height };
    }
}
