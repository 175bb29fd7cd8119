/*
 * Serves a remote video from one chunk held in memory. ReadAsync loads the chunk that covers the
 * position, from the disk cache on a hit and otherwise through the range reader, which also fills
 * the cache. It returns what remains of that chunk, so a caller advances by the length it got.
 */
namespace Calderun.Desktop.Video.Sources;

/// <summary>A remote video read chunk by chunk, through the disk cache when it has a place there.</summary>
public sealed class HttpMediaSource(HttpClient client, Uri address, CacheSlot? slot = null) : IMediaSource
{
    private readonly byte[] chunk = new byte[MediaDiskCache.ChunkBytes];
    private long chunkIndex = -1;

    public RangeReader Reader { get; } = new(client, address);

    public long Length => Reader.Entity?.Length ?? 0;

    public async Task<ReadOnlyMemory<byte>> ReadAsync(long position, CancellationToken token)
    {
        if (Reader.Entity is not null && position >= Length)
        {
            return ReadOnlyMemory<byte>.Empty;
        }

        var (index, offset) = Math.DivRem(position, MediaDiskCache.ChunkBytes);
        if (index != chunkIndex)
        {
            // Cleared first, because a load that throws may leave the buffer partly overwritten,
            // and the next read must not take it for the old chunk.
            chunkIndex = -1;
            await LoadAsync(index, token).ConfigureAwait(false);
            chunkIndex = index;
        }

        // Position 300000 of a 1000000-byte video is chunk 1, offset 37856, and yields 224288
        // bytes.
        return chunk.AsMemory((int)offset..MediaDiskCache.SizeOfChunk(index, Length));
    }

    public void Dispose() => Reader.Dispose();

    private async Task LoadAsync(long index, CancellationToken token)
    {
        try
        {
            if (slot?.Cache.Read(slot.Key, index, chunk) is { } cachedEntity)
            {
                Reader.Expect(cachedEntity);
                return;
            }

            var count = await Reader.ReadAsync(index * MediaDiskCache.ChunkBytes, chunk, token).ConfigureAwait(false);
            slot?.Cache.Write(slot, index, Reader.Entity!, chunk.AsSpan(0, count));
        }
        catch (VideoException failure) when (failure.Code == VideoErrors.SourceChanged)
        {
            // Chunks of two versions must never be played as one file.
            slot?.Cache.Remove(slot.Key);
            throw;
        }
    }
}
