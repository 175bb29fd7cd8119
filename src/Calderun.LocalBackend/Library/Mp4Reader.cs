using System.Globalization;
using System.Text;
using static System.Buffers.Binary.BinaryPrimitives;

namespace Calderun.LocalBackend.Library;

/// <summary>What the header of an MP4 file says about its picture and sound.</summary>
/// <param name="LayoutInHeader">Whether the header says that the eyes lie side by side over 180° by 180°, or leaves it unsaid.</param>
internal sealed record VideoFacts(
    string Codec,
    string CodecTag,
    int Width,
    int Height,
    int BitDepth,
    long DurationMs,
    double FrameRate,
    AudioFacts? Audio,
    bool LayoutInHeader = false);

/// <summary>Reads the header of an MP4 file, before the players' decoder is asked about the film: see <see cref="FilmProbe"/>.</summary>
internal static partial class Mp4Reader
{
    private const int BoxHeaderBytes = 8;
    private const int MaximumHeaderBytes = 64 * 1024 * 1024;
    private const int VisualEntryBytes = 78;

    // The players take a picture of 16384 on each side, but no larger.
    private const int MaximumPictureSide = 16384;

    // A file of tiny boxes takes a while to walk through, and is told of as it goes.
    private const int BoxesBetweenReports = 4096;

    // A transport stream is made of packets of 188 bytes, each starting with the same byte.
    private const byte TransportSync = 0x47;
    private const int TransportPacketBytes = 188;
    private const int TimedTransportPacketBytes = 192;

    private const string Reencode = "ffmpeg -i IN -c:v libx265 -pix_fmt yuv420p -c:a aac -movflags +faststart OUT.mp4";

    private const string Remux = "ffmpeg -i IN -c copy -movflags +faststart OUT.mp4 makes an MP4 of it when its picture is HEVC or H.264, "
        + $"and {Reencode} when it is not";

    // A recorder writes the header last, once it knows every frame, so a recording that was stopped short has none.
    private const string HeaderMissing = "its header (the box \"moov\") is missing, as it is in a recording that was cut short "
        + "or is still being written: let the recording end, or copy it again whole";

    // What mends a film whose header is damaged, since no command reads what is not there.
    private const string Anew = "copy it again whole, or export it anew";

    private const string Damaged = "it is not a whole MP4 file: a box of its header holds less than it says, as in a damaged copy; "
        + Anew;

    // The formats that people's cameras and editors give most, by their tag in the header.
    private static readonly Dictionary<string, string> PictureFormats = new(StringComparer.Ordinal)
    {
        ["av01"] = "AV1",
        ["vp09"] = "VP9",
        ["vp08"] = "VP8",
        ["apch"] = "ProRes",
        ["apcn"] = "ProRes",
        ["apcs"] = "ProRes",
        ["apco"] = "ProRes",
        ["ap4h"] = "ProRes",
        ["ap4x"] = "ProRes",
        ["mp4v"] = "MPEG-4 Part 2",
        ["jpeg"] = "Motion JPEG",
        ["mjpa"] = "Motion JPEG",
        ["mjpb"] = "Motion JPEG",
        ["s263"] = "H.263",
    };

    private static readonly (string Type, int EntryBytes)[] TimingTables = [("stts", 8), ("stss", 4), ("ctts", 8)];

    /// <param name="walked">Hears how many of the file's boxes the walk has passed, and how far into the file they reach.</param>
    public static VideoFacts Read(string path, Action<long, long>? walked = null)
    {
        try
        {
            using var file = new BinaryReader(File.OpenRead(path));
            RequireNoOtherContainer(file.BaseStream);
            var movie = ReadMovie(file, walked);
            if (movie.Children().Any(box => box.Type == "mvex"))
            {
                throw new InvalidDataException(
                    "it is a fragmented MP4, whose header does not list all its frames; "
                    + "ffmpeg -i IN -c copy -movflags +faststart OUT.mp4 makes one that works");
            }

            var tracks = movie.Children().Where(box => box.Type == "trak").ToList();
            var video = tracks.Find(track => Handler(track["mdia"]) == "vide") ?? throw new InvalidDataException("it has no picture");
            var facts = ReadVideo(video, PlayedSound(movie), file.BaseStream);
            foreach (var played in tracks.Select(track => track["mdia"]).Where(track => Handler(track) is "vide" or "soun"))
            {
                RequireSamplesInside(played["minf"]["stbl"], file.BaseStream.Length);
            }

            return facts;
        }
        catch (Exception cut) when (cut is ArgumentOutOfRangeException or IndexOutOfRangeException or EndOfStreamException or OverflowException)
        {
            throw new InvalidDataException(Damaged, cut);
        }
    }

    // Films come in other containers too, and their owner is told which, with the command that puts the same frames in an MP4.
    private static void RequireNoOtherContainer(Stream stream)
    {
        Span<byte> start = stackalloc byte[2 * TimedTransportPacketBytes];
        start = start[..stream.ReadAtLeast(start, start.Length, throwOnEndOfStream: false)];
        stream.Position = 0;
        var kind = start switch
        {
            [0x1A, 0x45, 0xDF, 0xA3, ..] => "a Matroska file (MKV or WebM)",
            [(byte)'R', (byte)'I', (byte)'F', (byte)'F', _, _, _, _, (byte)'A', (byte)'V', (byte)'I', (byte)' ', ..] => "an AVI file",
            _ when StartsPackets(start, offset: 0, TransportPacketBytes) => "an MPEG transport stream",

            // As a camera writes it (MTS or M2TS), each packet after a time of four bytes.
            _ when StartsPackets(start, offset: 4, TimedTransportPacketBytes) => "an MPEG transport stream",
            [0, 0, 1, 0xBA, ..] => "an MPEG program stream (MPG or VOB)",

            // An MP4 whose first box has a 64-bit size starts as a bare stream does, and is told apart by the box's type and size.
            [0, 0, 0, 1, ..] when !IsLongBox(start, stream.Length) => "a bare HEVC or H.264 stream, with no container",
            [0, 0, 1, ..] => "a bare HEVC or H.264 stream, with no container",
            [(byte)'F', (byte)'L', (byte)'V', 1, ..] => "a Flash video file",
            [(byte)'O', (byte)'g', (byte)'g', (byte)'S', ..] => "an Ogg file",

            // The first bytes of the identifier that an ASF file's header starts with.
            [0x30, 0x26, 0xB2, 0x75, 0x8E, 0x66, 0xCF, 0x11, ..] => "an ASF file (WMV)",
            _ => null,
        };
        if (kind is not null)
        {
            throw new InvalidDataException($"it is {kind}, not an MP4; {Remux}");
        }
    }

    private static bool StartsPackets(ReadOnlySpan<byte> start, int offset, int packetBytes) =>
        start.Length > offset + packetBytes && start[offset] == TransportSync && start[offset + packetBytes] == TransportSync;

    // A bare stream's first parameter set may read as a type, such as "gM@(" of H.264's Main profile at level 4, but not as a size
    // within the file too.
    private static bool IsLongBox(ReadOnlySpan<byte> start, long fileLength) =>
        start.Length >= 2 * BoxHeaderBytes
        && start[4..BoxHeaderBytes].IndexOfAnyExceptInRange((byte)' ', (byte)'~') < 0
        && ReadUInt64BigEndian(start[BoxHeaderBytes..]) is var size && size >= 2 * BoxHeaderBytes && size <= (ulong)fileLength;

    // The players read the first header of a file and skip any later one, so the first is the film's.
    private static Box ReadMovie(BinaryReader file, Action<long, long>? walked)
    {
        Box? movie = null;
        var branded = false;
        try
        {
            return WalkBoxes(file, walked, ref movie, ref branded);
        }
        catch (Exception cut) when (movie is null && branded && cut is ArgumentOutOfRangeException or EndOfStreamException)
        {
            throw new InvalidDataException(HeaderMissing, cut);
        }
    }

    // An MP4 file begins with the box "ftyp", which names its brand; the header that follows it may be missing or cut.
    private static Box WalkBoxes(BinaryReader file, Action<long, long>? walked, ref Box? movie, ref bool branded)
    {
        var stream = file.BaseStream;
        var boxes = 0L;
        for (; stream.Position < stream.Length; boxes++)
        {
            if (boxes % BoxesBetweenReports == 0)
            {
                walked?.Invoke(boxes, stream.Position);
            }

            var start = stream.Position;
            long size = ReadUInt32BigEndian(file.ReadBytes(4));
            var type = Encoding.ASCII.GetString(file.ReadBytes(4));
            branded |= boxes == 0 && type == "ftyp";
            size = size switch { 0 => stream.Length - start, 1 => ReadInt64BigEndian(file.ReadBytes(8)), _ => size };
            ArgumentOutOfRangeException.ThrowIfLessThan(size, BoxHeaderBytes);
            if (size > stream.Length - start && (movie is not null || type == "moov"))
            {
                var missing = (size - (stream.Length - start)).ToString("N0", CultureInfo.InvariantCulture);
                throw new InvalidDataException(
                    $"it ends {missing} bytes early, within its box \"{Printable(type)}\", as a copy or a download that stopped short does: "
                    + "copy it again whole");
            }

            ArgumentOutOfRangeException.ThrowIfGreaterThan(size, stream.Length - start);
            if (type == "moov" && movie is null)
            {
                RequireHeaderBound(size);
                movie = new Box(type, file.ReadBytes((int)(start + size - stream.Position)));
            }

            stream.Position = start + size;
        }

        walked?.Invoke(boxes, stream.Position);
        return movie ?? throw new InvalidDataException(branded ? HeaderMissing : "it is not an MP4 file");
    }

    private static void RequireHeaderBound(long size)
    {
        if (size > MaximumHeaderBytes)
        {
            var bound = string.Create(
                CultureInfo.InvariantCulture, $"its header is {size:N0} bytes, more than the {MaximumHeaderBytes:N0} (64 MiB)");
            throw new InvalidDataException(
                $"{bound} that a film's header may have; ffmpeg -i IN -c copy -map_metadata -1 -movflags +faststart OUT.mp4 writes it "
                + "anew without its metadata and the boxes that players pass over, which make most such headers large");
        }
    }

    private static VideoFacts ReadVideo(Box videoTrack, Box? sound, Stream file)
    {
        var track = videoTrack["mdia"];
        var entry = SampleEntry(track);
        RequireShownColours(entry);
        var (codec, bitDepth) = entry.Type switch
        {
            "hvc1" or "hev1" => ("HEVC", 8 + (entry.Skip(VisualEntryBytes)["hvcC"].Body.Span[17] & 7)),

            // An "avc3" film keeps its parameter sets among its frames rather than in its header, and the players read it as well.
            "avc1" or "avc3" => ("H264", 8),
            var other => throw new InvalidDataException(
                $"its picture is {PictureFormat(other)}, neither HEVC nor H.264; {Reencode} makes one that works"),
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

        RequireShowable(width, height);
        var layout = SaysItsLayout(videoTrack, entry, width, height);
        var audio = sound is null ? null : ReadSound(sound, file);
        return new VideoFacts(
            codec, entry.Type, width, height, bitDepth, (long)Math.Round(seconds * 1000), Rounded(frames / seconds), audio, layout);
    }

    // A Dolby Vision picture of profile 5 carries colours that only its own displays map, with no picture of SDR or HDR10 beneath them
    // that another player could show, as its configuration says by a compatible picture of 0.
    private static void RequireShownColours(Box entry)
    {
        var vision = entry.Skip(VisualEntryBytes).Children().FirstOrDefault(box => box.Type is "dvcC" or "dvvC" or "dvwC");
        if (vision is not null && vision.Body.Span[4] >> 4 == 0)
        {
            throw new InvalidDataException(
                $"its picture is HDR (Dolby Vision of profile {vision.Body.Span[2] >> 1}, with no picture of SDR or HDR10 beneath it), "
                + "and the players show pictures of SDR in the colours of BT.709 only; ffmpeg -init_hw_device vulkan -i IN -vf "
                + "hwupload,libplacebo=colorspace=bt709:color_primaries=bt709:color_trc=bt709:range=tv,hwdownload,format=yuv420p "
                + $"{FilmProbe.Reencoded} maps its tones to SDR, where ffmpeg has a graphics card to run on");
        }
    }

    private static string Printable(string type) => string.Concat(type.Where(char.IsAsciiLetterOrDigit));

    // A tag that is not among the known is given as it stands, with what cannot be shown left out.
    private static string PictureFormat(string tag) => PictureFormats.TryGetValue(tag, out var name)
        ? name
        : $"in the format \"{Printable(tag)}\"";

    /// <summary>A frame rate to a thousandth, or to four figures where it is slower than that, as in a film of one frame an hour.</summary>
    public static double Rounded(double rate) => rate > 0 && double.IsFinite(rate)
        ? Math.Round(rate, Math.Clamp(3 - (int)Math.Floor(Math.Log10(rate)), 3, 15))
        : rate;

    /// <summary>Refuses a picture larger than the players show, as its header gives it or as the decoder reads it.</summary>
    public static void RequireShowable(long width, long height)
    {
        if (Math.Max(width, height) > MaximumPictureSide)
        {
            var (wide, high) = Fitted(width, height, MaximumPictureSide);
            throw new InvalidDataException(
                $"its picture is {width}x{height} pixels, and a film has at most {MaximumPictureSide} on each side; "
                + $"ffmpeg -i IN -vf scale={wide}:{high} {FilmProbe.Reencoded} makes one of {wide}x{high}");
        }
    }

    /// <summary>The largest size of even sides within the bound, in the picture's proportions.</summary>
    public static (long Width, long Height) Fitted(long width, long height, int side)
    {
        var scale = (double)side / Math.Max(width, height);
        return (Math.Max(2, 2 * (long)Math.Floor(width * scale / 2)), Math.Max(2, 2 * (long)Math.Floor(height * scale / 2)));
    }

    // The players find each sample through these three tables, and a sample that is not in the file ends the film at once. They are
    // walked chunk by chunk, in one pass over each.
    private static void RequireSamplesInside(Box table, long fileLength)
    {
        // The players open no file whose table of times, of key frames or of composition offsets counts more entries than it holds.
        foreach (var (type, entryBytes) in TimingTables)
        {
            if (table.Children().FirstOrDefault(box => box.Type == type) is { } timing)
            {
                _ = Entries(timing, entryBytes);
            }
        }

        var sizes = table["stsz"].Body;
        var (sampleSize, samples) = (ReadUInt32BigEndian(sizes.Span[4..]), ReadUInt32BigEndian(sizes.Span[8..]));
        var offsets = table.Children().FirstOrDefault(box => box.Type is "stco" or "co64")
            ?? throw new InvalidDataException($"it lacks the box \"stco\" or \"co64\", which says where its frames are; {Anew}");
        var offsetBytes = offsets.Type == "co64" ? 8 : 4;
        var chunks = Entries(offsets, offsetBytes);
        var runs = Entries(table["stsc"], 12);
        // Each sample's size follows, unless they all share one.
        var each = sampleSize == 0 ? Entries(table["stsz"].Skip(4), 4) : default;
        var (run, sample, chunkSamples) = (-1, 0L, 0L);
        for (var chunk = 0; chunk < chunks.Length / offsetBytes && sample < samples; chunk++)
        {
            // Each run of chunks with the same number of samples names its first chunk, counting from 1.
            if (run + 1 < runs.Length / 12 && ReadUInt32BigEndian(runs[((run + 1) * 12)..]) is var first && first <= chunk + 1)
            {
                RequireTables(first == chunk + 1);
                chunkSamples = ReadUInt32BigEndian(runs[((++run * 12) + 4)..]);
            }

            RequireTables(run >= 0 && chunkSamples > 0);
            var inChunk = Math.Min(chunkSamples, samples - sample);
            var bytes = sampleSize != 0 ? (ulong)inChunk * sampleSize : Sum(each.Slice((int)(sample * 4), (int)(inChunk * 4)));
            var offset = offsetBytes == 8 ? ReadUInt64BigEndian(chunks[(chunk * 8)..]) : ReadUInt32BigEndian(chunks[(chunk * 4)..]);
            if (bytes > (ulong)fileLength || offset > (ulong)fileLength - bytes)
            {
                throw new InvalidDataException("its header places frames outside the file, which is cut or damaged: copy it again whole");
            }

            sample += inChunk;
        }

        RequireTables(sample == samples);
    }

    private static void RequireTables(bool agree)
    {
        if (!agree)
        {
            throw new InvalidDataException($"its header's tables of frames do not agree with one another; {Anew}");
        }
    }

    // A full box's entries, after its version, its flags and their count.
    private static ReadOnlySpan<byte> Entries(Box box, int entryBytes) =>
        box.Body.Span.Slice(8, (int)Math.Min((long)ReadUInt32BigEndian(box.Body.Span[4..]) * entryBytes, int.MaxValue));

    private static ulong Sum(ReadOnlySpan<byte> sizes)
    {
        var sum = 0UL;
        for (var at = 0; at < sizes.Length; at += 4)
        {
            sum += ReadUInt32BigEndian(sizes[at..]);
        }

        return sum;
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
            Children().FirstOrDefault(child => child.Type == type) ?? throw new InvalidDataException($"it lacks the box \"{type}\"; {Anew}");

        public Box Skip(int bytes) => this with { Body = Body[bytes..] };

        public int UInt16At(int offset) => ReadUInt16BigEndian(Body.Span[offset..]);

        // A box's size may be given in eight bytes after its type, or as 0 for a box that runs to the end of the one that holds it.
        public IEnumerable<Box> Children()
        {
            for (var rest = Body; rest.Length >= BoxHeaderBytes;)
            {
                var (size, header) = ReadUInt32BigEndian(rest.Span) switch
                {
                    0 => (rest.Length, BoxHeaderBytes),
                    1 => (checked((int)ReadUInt64BigEndian(rest.Span[BoxHeaderBytes..])), BoxHeaderBytes + 8),
                    var given => (checked((int)given), BoxHeaderBytes),
                };
                yield return new Box(Encoding.ASCII.GetString(rest.Span.Slice(4, 4)), rest[header..size]);
                rest = rest[size..];
            }
        }
    }
}
