using System.Text;
using static System.Buffers.Binary.BinaryPrimitives;

namespace Calderun.LocalBackend.Library;

/// <summary>What the header of an MP4 file says about its picture and sound.</summary>
internal sealed record VideoFacts(
    string Codec, string CodecTag, int Width, int Height, int BitDepth, long DurationMs, double FrameRate, AudioFacts? Audio);

/// <summary>A clip's AAC sound track.</summary>
internal sealed record AudioFacts(int Channels, int SampleRateHz);

/// <summary>Reads the header of an MP4 file, which takes microseconds where starting a probe program would slow every start.</summary>
internal static class Mp4Reader
{
    private const int BoxHeaderBytes = 8;
    private const int MaximumHeaderBytes = 64 * 1024 * 1024;
    private const int VisualEntryBytes = 78;

    public static VideoFacts Read(string path)
    {
        try
        {
            var tracks = ReadMovie(path).Children().Where(box => box.Type == "trak").Select(track => track["mdia"]).ToList();
            var video = tracks.Find(track => Handler(track) == "vide") ?? throw new InvalidDataException("it has no picture");
            return ReadVideo(video, tracks.Find(track => Handler(track) == "soun"));
        }
        catch (Exception cut) when (cut is ArgumentOutOfRangeException or IndexOutOfRangeException or EndOfStreamException)
        {
            throw new InvalidDataException("it is not a whole MP4 file", cut);
        }
    }

    private static Box ReadMovie(string path)
    {
        using var file = new BinaryReader(File.OpenRead(path));
        var stream = file.BaseStream;
        Box? movie = null;
        while (stream.Position < stream.Length)
        {
            var start = stream.Position;
            long size = ReadUInt32BigEndian(file.ReadBytes(4));
            var type = Encoding.ASCII.GetString(file.ReadBytes(4));
            size = size switch { 0 => stream.Length - start, 1 => ReadInt64BigEndian(file.ReadBytes(8)), _ => size };
            ArgumentOutOfRangeException.ThrowIfLessThan(size, BoxHeaderBytes);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(size, stream.Length - start);
            if (type == "moov" && size <= MaximumHeaderBytes)
            {
                movie = new Box(type, file.ReadBytes((int)(start + size - stream.Position)));
            }

            stream.Position = start + size;
        }

        return movie ?? throw new InvalidDataException("it is not an MP4 file");
    }

    private static VideoFacts ReadVideo(Box track, Box? sound)
    {
        var entry = SampleEntry(track);
        var (codec, bitDepth) = entry.Type switch
        {
            "hvc1" or "hev1" => ("HEVC", 8 + (entry.Skip(VisualEntryBytes)["hvcC"].Body.Span[17] & 7)),
            "avc1" => ("H264", 8),
            _ => throw new InvalidDataException("its picture is neither HEVC nor H.264"),
        };
        var seconds = Seconds(track["mdhd"].Body.Span);
        var frames = ReadUInt32BigEndian(track["minf"]["stbl"]["stsz"].Body.Span[8..]);
        if (frames == 0 || !double.IsFinite(seconds) || seconds < 0.001)
        {
            throw new InvalidDataException("its header lists no frames");
        }

        var (width, height) = (entry.UInt16At(24), entry.UInt16At(26));
        if (width == 0 || height == 0)
        {
            throw new InvalidDataException($"its header gives its picture the impossible size {width}x{height}");
        }

        var audio = sound is not null && SampleEntry(sound) is { Type: "mp4a" } aac
            ? new AudioFacts(aac.UInt16At(16), aac.UInt16At(24))
            : null;
        return new VideoFacts(
            codec, entry.Type, width, height, bitDepth, (long)Math.Round(seconds * 1000), Math.Round(frames / seconds, 3), audio);
    }

    private static double Seconds(ReadOnlySpan<byte> header) => header[0] == 1
        ? (double)ReadUInt64BigEndian(header[24..]) / ReadUInt32BigEndian(header[20..])
        : (double)ReadUInt32BigEndian(header[16..]) / ReadUInt32BigEndian(header[12..]);

    private static string Handler(Box track) => Encoding.ASCII.GetString(track["hdlr"].Body.Span.Slice(8, 4));

    private static Box SampleEntry(Box track) =>
        track["minf"]["stbl"]["stsd"].Skip(8).Children().FirstOrDefault() ?? throw new InvalidDataException("a track has no format");

    private sealed record Box(string Type, ReadOnlyMemory<byte> Body)
    {
        public Box this[string type] =>
            Children().FirstOrDefault(child => child.Type == type) ?? throw new InvalidDataException($"it lacks the box \"{type}\"");

        public Box Skip(int bytes) => this with { Body = Body[bytes..] };

        public int UInt16At(int offset) => ReadUInt16BigEndian(Body.Span[offset..]);

        public IEnumerable<Box> Children()
        {
            for (var rest = Body; rest.Length >= BoxHeaderBytes;)
            {
                var size = ReadInt32BigEndian(rest.Span);
                yield return new Box(Encoding.ASCII.GetString(rest.Span.Slice(4, 4)), rest[BoxHeaderBytes..size]);
                rest = rest[size..];
            }
        }
    }
}
