using static System.Buffers.Binary.BinaryPrimitives;

namespace Calderun.LocalBackend.Library;

/// <summary>A clip's first sound track as its decoder reads it: the codec, and the channels and rate that it gives.</summary>
/// <remarks>The figures are none for a codec whose configuration the reader does not know or cannot read.</remarks>
internal sealed record AudioFacts(string Codec, int? Channels, int? SampleRateHz);

internal static partial class Mp4Reader
{
    private const int SoundEntryBytes = 28;

    private static readonly Dictionary<string, string> SoundCodecs = new(StringComparer.Ordinal)
    {
        ["mp4a"] = "AAC",
        ["Opus"] = "Opus",
        ["ac-3"] = "AC-3",
        ["ec-3"] = "E-AC-3",
        ["fLaC"] = "FLAC",
        ["alac"] = "ALAC",
        [".mp3"] = "MP3",
        [".mp2"] = "MP2",
    };

    // The forms in which a file holds samples of PCM, as QuickTime and later MP4 name them; A-law and mu-law are companded PCM.
    private static readonly HashSet<string> PcmEntries = new(StringComparer.Ordinal)
    {
        "sowt", "twos", "lpcm", "raw ", "NONE", "in24", "in32", "fl32", "fl64", "ipcm", "fpcm", "alaw", "ulaw",
    };

    // The codecs that an MPEG-4 sound entry may carry, by the object type of its decoder configuration.
    private static readonly Dictionary<int, string> ObjectTypes = new()
    {
        [0x40] = "AAC",
        [0x66] = "AAC",
        [0x67] = "AAC",
        [0x68] = "AAC",
        [0x69] = "MP3",
        [0x6B] = "MP3",
        [0xA5] = "AC-3",
        [0xA6] = "E-AC-3",
        [0xA9] = "DTS",
        [0xAD] = "Opus",
        [0xDD] = "Vorbis",
    };

    private static readonly int[] AacRates = [96000, 88200, 64000, 48000, 44100, 32000, 24000, 22050, 16000, 12000, 11025, 8000, 7350];

    // By the channel configuration of AAC's AudioSpecificConfig; 0 leaves it to a program configuration.
    private static readonly int[] AacChannels = [0, 1, 2, 3, 4, 5, 6, 8, 0, 0, 0, 7, 8, 24, 8];

    private static readonly int[] Ac3Rates = [48000, 44100, 32000];

    // By the coding mode of AC-3 and E-AC-3, before the low-frequency channel: 0 is two independent mono channels.
    private static readonly int[] Ac3Channels = [2, 1, 2, 3, 3, 4, 4, 5];

    // The channels that each bit of E-AC-3's chan_loc adds, from its highest: pairs, and single channels.
    private static readonly int[] DependentChannels = [2, 2, 1, 1, 2, 2, 2, 1, 1];

    // An MPEG audio frame's rates by its version (2.5, reserved, 2, 1) and rate index.
    private static readonly int[][] MpegAudioRates = [[11025, 12000, 8000], [], [22050, 24000, 16000], [44100, 48000, 32000]];

    // The players play the first sound track that the file enables, and the first of all only when it enables none.
    private static Box? PlayedSound(Box movie)
    {
        var sounds = movie.Children().Where(box => box.Type == "trak" && Handler(box["mdia"]) == "soun").ToList();
        return (sounds.Find(IsEnabled) ?? sounds.FirstOrDefault())?["mdia"];
    }

    // The lowest bit of a track header's flags.
    private static bool IsEnabled(Box track) =>
        track.Children().FirstOrDefault(box => box.Type == "tkhd") is { } header && (header.Body.Span[3] & 1) != 0;

    /// <summary>
    /// In MP4 a sound entry's own channel count and rate are templates, which encoders leave at 2 and at 0 or the rate in 16 bits,
    /// and the decoder reads them from the codec's configuration: only PCM's, and QuickTime's later forms of the entry, are real.
    /// </summary>
    private static AudioFacts ReadSound(Box track, Stream file)
    {
        var entry = SampleEntry(track);
        var named = SoundCodecs.GetValueOrDefault(entry.Type)
            ?? (PcmEntries.Contains(entry.Type) ? "PCM" : entry.Type.Trim().ToUpperInvariant());
        try
        {
            var (channels, rate, configurations) = SoundEntry(entry);
            return entry.Type switch
            {
                "mp4a" => Mpeg4Sound(Configuration(configurations, "esds"), track, file),
                "Opus" => Opus(Configuration(configurations, "dOps")),
                "ac-3" => Ac3(Configuration(configurations, "dac3")),
                "ec-3" => Eac3(Configuration(configurations, "dec3")),
                "fLaC" => Flac(Configuration(configurations, "dfLa")),
                "alac" => Alac(Configuration(configurations, "alac")),
                ".mp3" or ".mp2" => MpegAudio(FirstSample(track, file, 4)),
                _ when PcmEntries.Contains(entry.Type) => new AudioFacts(named, channels, rate),
                _ => new AudioFacts(named, null, null),
            };
        }
        catch (Exception unread) when (unread is ArgumentException or IndexOutOfRangeException or OverflowException or InvalidDataException)
        {
            // The picture decides whether a film plays, and a sound whose configuration is damaged is told as one of unknown figures.
            return new AudioFacts(named, null, null);
        }
    }

    // QuickTime's second later form of the entry gives the rate and the channels in fields of its own.
    private static (int? Channels, int? Rate, Box Configurations) SoundEntry(Box entry)
    {
        var (channels, rate) = ((int?)entry.UInt16At(16), (int?)entry.UInt16At(24));
        Box configurations;
        switch (entry.UInt16At(8))
        {
            case 2:
                channels = checked((int)ReadUInt32BigEndian(entry.Body.Span[40..]));
                rate = checked((int)BitConverter.Int64BitsToDouble(ReadInt64BigEndian(entry.Body.Span[32..])));
                configurations = entry.Skip(64);
                break;

            // QuickTime's first later form adds four fields; MP4's own has none of them, and puts a rate above 65535 Hz in a box.
            case 1 when entry.Body.Length == SoundEntryBytes + 16 || IsBoxAt(entry.Body.Span, SoundEntryBytes + 16):
                configurations = entry.Skip(SoundEntryBytes + 16);
                break;
            default:
                configurations = entry.Skip(SoundEntryBytes);
                break;
        }

        if (configurations.Children().FirstOrDefault(box => box.Type == "srat") is { } sampling)
        {
            rate = checked((int)ReadUInt32BigEndian(sampling.Body.Span[4..]));
        }

        return (channels, rate is 0 ? null : rate, configurations);
    }

    private static bool IsBoxAt(ReadOnlySpan<byte> body, int offset) =>
        body.Length >= offset + BoxHeaderBytes
        && ReadUInt32BigEndian(body[offset..]) is var size && size >= BoxHeaderBytes && size <= body.Length - offset
        && body.Slice(offset + 4, 4).IndexOfAnyExceptInRange((byte)' ', (byte)'~') < 0;

    // A QuickTime file may hold the codec's configuration in a box of its own, "wave".
    private static ReadOnlySpan<byte> Configuration(Box configurations, string type)
    {
        var found = configurations.Children().FirstOrDefault(box => box.Type == type)
            ?? configurations.Children().FirstOrDefault(box => box.Type == "wave")?.Children().FirstOrDefault(box => box.Type == type)
            ?? throw new InvalidDataException($"its sound lacks the box \"{type}\"");
        return found.Body.Span;
    }

    // The descriptors of an MPEG-4 elementary stream: the stream, then its decoder configuration, then what is specific to the codec.
    private static AudioFacts Mpeg4Sound(ReadOnlySpan<byte> descriptors, Box track, Stream file)
    {
        var stream = Descriptor(descriptors[4..], 0x03);
        var flags = stream[2];

        // After the stream's id and flags: the stream it depends on, a link to it and the stream that gives its clock, if flagged.
        var at = 3 + ((flags & 0x80) != 0 ? 2 : 0);
        at += (flags & 0x40) != 0 ? 1 + stream[at] : 0;
        at += (flags & 0x20) != 0 ? 2 : 0;
        var decoder = Descriptor(stream[at..], 0x04);
        var codec = ObjectTypes.GetValueOrDefault(decoder[0], "MP4A");
        return codec switch
        {
            "AAC" => Aac(Descriptor(decoder[13..], 0x05)),
            "MP3" => MpegAudio(FirstSample(track, file, 4)),
            "Vorbis" => Vorbis(Descriptor(decoder[13..], 0x05)),
            _ => new AudioFacts(codec, null, null),
        };
    }

    // A descriptor's length is written in seven bits of each of up to four bytes.
    private static ReadOnlySpan<byte> Descriptor(ReadOnlySpan<byte> bytes, byte tag)
    {
        if (bytes[0] != tag)
        {
            throw new InvalidDataException("its sound's decoder configuration is out of order");
        }

        var (length, at) = (0, 1);
        do
        {
            length = (length << 7) | (bytes[at] & 0x7F);
        }
        while ((bytes[at++] & 0x80) != 0 && at < 5);

        return bytes.Slice(at, Math.Min(length, bytes.Length - at));
    }

    // AAC's AudioSpecificConfig. With spectral band replication the decoder gives the rate of the extension, and with parametric
    // stereo two channels of one.
    private static AudioFacts Aac(ReadOnlySpan<byte> config)
    {
        var bits = new BitReader(config);
        var type = AacObjectType(ref bits);
        var rate = AacRate(ref bits);
        var configuration = bits.Read(4);
        var stereoOfOne = false;
        if (type is 5 or 29)
        {
            stereoOfOne = type == 29 && configuration == 1;
            rate = AacRate(ref bits);
            type = AacObjectType(ref bits);
        }

        var channels = configuration == 0 ? ProgramChannels(ref bits, type) : AacChannels[configuration];
        return new AudioFacts("AAC", stereoOfOne ? 2 : channels is 0 ? null : channels, rate);
    }

    private static int AacObjectType(ref BitReader bits)
    {
        var type = bits.Read(5);
        return type == 31 ? 32 + bits.Read(6) : type;
    }

    // An index of 15 is followed by the rate itself.
    private static int AacRate(ref BitReader bits)
    {
        var index = bits.Read(4);
        return index == 15 ? bits.Read(24) : AacRates[index];
    }

    // The general audio configuration that follows the rates, and then a program configuration that lists each element of sound.
    private static int ProgramChannels(ref BitReader bits, int type)
    {
        if (type is not (1 or 2 or 3 or 4 or 6 or 7 or 17 or 19 or 20 or 21 or 22 or 23))
        {
            return 0;
        }

        bits.Read(1);
        if (bits.Read(1) == 1)
        {
            bits.Read(14);
        }

        bits.Read(1);
        bits.Read(4 + 2 + 4);
        var (front, side, back, lowFrequency) = (bits.Read(4), bits.Read(4), bits.Read(4), bits.Read(2));
        bits.Read(3 + 4);
        for (var mixdown = 0; mixdown < 2; mixdown++)
        {
            if (bits.Read(1) == 1)
            {
                bits.Read(4);
            }
        }

        if (bits.Read(1) == 1)
        {
            bits.Read(3);
        }

        var channels = lowFrequency;
        for (var element = 0; element < front + side + back; element++)
        {
            channels += bits.Read(1) == 1 ? 2 : 1;
            bits.Read(4);
        }

        return channels;
    }

    // MP3, and MPEG audio of the other layers, which an MPEG-4 entry names alike: each frame's header gives its layer and figures.
    private static AudioFacts MpegAudio(ReadOnlySpan<byte> header)
    {
        if (header is not [0xFF, var second, var third, var fourth] || (second & 0xE0) != 0xE0
            || MpegAudioRates[(second >> 3) & 3] is not { Length: 3 } rates || (third >> 2 & 3) == 3 || (second >> 1 & 3) == 0)
        {
            return new AudioFacts("MP3", null, null);
        }

        var codec = (second >> 1 & 3) switch { 1 => "MP3", 2 => "MP2", _ => "MP1" };
        return new AudioFacts(codec, fourth >> 6 == 3 ? 1 : 2, rates[third >> 2 & 3]);
    }

    // Vorbis keeps its three headers here, laced as in Ogg, and the first gives the channels and the rate.
    private static AudioFacts Vorbis(ReadOnlySpan<byte> headers)
    {
        var at = 1;
        for (var laced = 0; laced < headers[0]; laced++)
        {
            while (headers[at++] == 0xFF)
            {
            }
        }

        var identification = headers[at..];
        if (identification[0] != 1 || !identification[1..7].SequenceEqual("vorbis"u8))
        {
            throw new InvalidDataException("its sound's Vorbis headers are damaged");
        }

        return new AudioFacts("Vorbis", identification[11], checked((int)ReadUInt32LittleEndian(identification[12..])));
    }

    // Opus is always decoded at 48 kHz, whatever rate it was made from.
    private static AudioFacts Opus(ReadOnlySpan<byte> config) => new("Opus", config[1], 48000);

    private static AudioFacts Ac3(ReadOnlySpan<byte> config)
    {
        var bits = new BitReader(config);
        var rate = bits.Read(2);
        bits.Read(5 + 3);
        var mode = bits.Read(3);
        return new AudioFacts("AC-3", Ac3Channels[mode] + bits.Read(1), rate < 3 ? Ac3Rates[rate] : null);
    }

    // The decoder plays the first independent substream, with the dependent ones that add channels to it.
    private static AudioFacts Eac3(ReadOnlySpan<byte> config)
    {
        var bits = new BitReader(config);
        bits.Read(13 + 3);
        var rate = bits.Read(2);
        bits.Read(5 + 1 + 1 + 3);
        var mode = bits.Read(3);
        var channels = Ac3Channels[mode] + bits.Read(1);
        bits.Read(3);
        if (bits.Read(4) > 0)
        {
            var locations = bits.Read(9);
            channels += DependentChannels.Where((_, bit) => (locations >> (8 - bit) & 1) == 1).Sum();
        }

        return new AudioFacts("E-AC-3", channels, rate < 3 ? Ac3Rates[rate] : null);
    }

    // FLAC's first block of metadata is its STREAMINFO.
    private static AudioFacts Flac(ReadOnlySpan<byte> config)
    {
        var block = config[4..];
        if ((block[0] & 0x7F) != 0)
        {
            throw new InvalidDataException("its sound's FLAC configuration does not start with its STREAMINFO");
        }

        var bits = new BitReader(block[(4 + 10)..]);
        var rate = bits.Read(20);
        return new AudioFacts("FLAC", bits.Read(3) + 1, rate);
    }

    private static AudioFacts Alac(ReadOnlySpan<byte> config) =>
        new("ALAC", config[13], checked((int)ReadUInt32BigEndian(config[24..])));

    private static ReadOnlySpan<byte> FirstSample(Box track, Stream file, int bytes)
    {
        var table = track["minf"]["stbl"];
        var offsets = table.Children().FirstOrDefault(box => box.Type is "stco" or "co64");
        if (offsets is null || ReadUInt32BigEndian(offsets.Body.Span[4..]) == 0)
        {
            return default;
        }

        var offset = offsets.Type == "co64" ? ReadInt64BigEndian(offsets.Body.Span[8..]) : ReadUInt32BigEndian(offsets.Body.Span[8..]);
        var start = new byte[bytes];
        var position = file.Position;
        try
        {
            file.Position = offset;
            return start.AsSpan(0, file.ReadAtLeast(start, bytes, throwOnEndOfStream: false));
        }
        finally
        {
            file.Position = position;
        }
    }

    /// <summary>Reads the fields of a codec's configuration, which are packed bit by bit from the highest bit of each byte.</summary>
    private ref struct BitReader(ReadOnlySpan<byte> bytes)
    {
        private readonly ReadOnlySpan<byte> bytes = bytes;
        private int position;

        public int Read(int count)
        {
            var value = 0;
            for (var bit = 0; bit < count; bit++, position++)
            {
                value = (value << 1) | ((bytes[position >> 3] >> (7 - (position & 7))) & 1);
            }

            return value;
        }
    }
}
