/*
 * Warms a caching source by reading through it and discarding the bytes; only a few parsed headers
 * are looked at here. WarmAsync walks the top-level boxes to find the index and the film, reads
 * the index whole, takes the duration from it, and turns the wanted time into a stretch of film
 * bytes to read. The reads all go through ReadSomeAsync, which checks for cancellation and turns
 * an empty answer into a VideoException.
 */
using System.Buffers.Binary;

namespace Calderun.Desktop.Video.Sources;

/// <summary>Reads the index of an MP4 file and a stretch of its film, so that a caching source has them before they are played.</summary>
public static class MediaWarmer
{
    private const int MaximumBoxes = 64;

    // Decoding starts at the key frame before the position, and the bit rate is only on average even.
    private static readonly TimeSpan Margin = TimeSpan.FromSeconds(2);

    public static async Task WarmAsync(IMediaSource source, TimeSpan start, TimeSpan length, long byteLimit, CancellationToken token)
    {
        var (index, film) = await FindBoxesAsync(source, token).ConfigureAwait(false);
        await TouchAsync(source, index.Start, index.End, token).ConfigureAwait(false);

        var seconds = await ReadDurationAsync(source, index, token).ConfigureAwait(false);
        // Spreads the film's bytes evenly over its duration. For a film from byte 1000 to 101000
        // lasting 100 s, 8 s falls at 9000 and 15 s at 16000. The clamp keeps times before the
        // start or past the end inside the film.
        long OffsetAt(TimeSpan time) => film.Start + (long)((film.End - film.Start) * Math.Clamp(time.TotalSeconds / seconds, 0, 1));

        var from = OffsetAt(start - Margin);
        // The limit caps the film stretch alone, since the index has already been read whole.
        await TouchAsync(source, from, from + Math.Min(OffsetAt(start + length) - from, byteLimit), token).ConfigureAwait(false);
    }

    private static async Task<(Box Index, Box Film)> FindBoxesAsync(IMediaSource source, CancellationToken token)
    {
        Box? index = null, film = null;
        long position = 0;
        // The two boxes may come in either order, and the walk stops as soon as both are known.
        for (var count = 0; count < MaximumBoxes && (index is null || film is null); count++)
        {
            var box = await ReadBoxAsync(source, position, token).ConfigureAwait(false);
            index = box.Is("moov"u8) ? box : index;
            film = box.Is("mdat"u8) ? box : film;
            position = box.End;
        }

        return index is not null && film is not null ? (index, film) : throw new VideoException(VideoErrors.DecodingFailed);
    }

    private static async Task<Box> ReadBoxAsync(IMediaSource source, long position, CancellationToken token)
    {
        var header = await ReadExactlyAsync(source, position, 8, token).ConfigureAwait(false);
        // The size counts the header too. A 32-bit size of 0 means the box runs to the end of the
        // source, and 1 means the real size follows as 64 bits, making the header 16 bytes long.
        var (size, headerSize) = BinaryPrimitives.ReadUInt32BigEndian(header) switch
        {
            0 => (source.Length - position, 8),
            1 => (BinaryPrimitives.ReadInt64BigEndian(await ReadExactlyAsync(source, position + 8, 8, token).ConfigureAwait(false)), 16),
            var plain => (plain, 8),
        };
        // A size of at least the header's makes End lie past the position, so a walk from box to
        // box moves forward.
        return size >= headerSize && size <= source.Length - position
            ? new Box(header[4..], position + headerSize, position + size)
            : throw new VideoException(VideoErrors.DecodingFailed);
    }

    private static async Task<double> ReadDurationAsync(IMediaSource source, Box index, CancellationToken token)
    {
        var box = await ReadBoxAsync(source, index.Start, token).ConfigureAwait(false);
        while (!box.Is("mvhd"u8))
        {
            box = await ReadBoxAsync(source, box.End, token).ConfigureAwait(false);
        }

        // 32 bytes reach the end of the wide layout's duration, 8 bytes at offset 24. The narrow
        // layout has shorter dates before these fields, hence the offsets 12 and 16.
        var header = await ReadExactlyAsync(source, box.Start, 32, token).ConfigureAwait(false);
        var isWide = header[0] == 1;
        double ticksPerSecond = BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(isWide ? 20 : 12));
        var ticks = isWide
            ? BinaryPrimitives.ReadUInt64BigEndian(header.AsSpan(24))
            : BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(16));
        // With 1000 ticks per second, 90000 ticks are 90 s. A zero in either would leave WarmAsync
        // nothing to divide by.
        return ticks > 0 && ticksPerSecond > 0 ? ticks / ticksPerSecond : throw new VideoException(VideoErrors.DecodingFailed);
    }

    private static async Task<byte[]> ReadExactlyAsync(IMediaSource source, long position, int count, CancellationToken token)
    {
        var result = new byte[count];
        for (var filled = 0; filled < count;)
        {
            var bytes = await ReadSomeAsync(source, position + filled, token).ConfigureAwait(false);
            // The source chooses how much it answers, so a short read is continued and a surplus
            // is dropped.
            var taken = Math.Min(bytes.Length, count - filled);
            bytes[..taken].CopyTo(result.AsMemory(filled));
            filled += taken;
        }

        return result;
    }

    private static async Task TouchAsync(IMediaSource source, long from, long to, CancellationToken token)
    {
        while (from < to)
        {
            from += (await ReadSomeAsync(source, from, token).ConfigureAwait(false)).Length;
        }
    }

    private static async Task<ReadOnlyMemory<byte>> ReadSomeAsync(IMediaSource source, long position, CancellationToken token)
    {
        token.ThrowIfCancellationRequested();
        var bytes = await source.ReadAsync(position, token).ConfigureAwait(false);
        // An empty answer would keep the loops of ReadExactlyAsync and TouchAsync from advancing.
        return bytes.IsEmpty ? throw new VideoException(VideoErrors.Truncated) : bytes;
    }

    private sealed record Box(byte[] Type, long Start, long End)
    {
        public bool Is(ReadOnlySpan<byte> type) => type.SequenceEqual(Type);
    }
}
