using System.Buffers;
using Calderun.Core.Application.Downloads;
using Calderun.Core.Application.Playback;
using Calderun.Storage;

namespace Calderun.Runtime.Video.RollingCache;

/// <summary>
/// The chunk files of one stream. A chunk is fetched once for all who want it, and those used longest ago make room for new
/// ones, unless somebody is reading them.
/// </summary>
internal sealed class ChunkStore(
    string folder, long size, RollingCacheProxyOptions options, ChunkStore.Fetch fetch, CancellationToken lifetime)
{
    private const int CopyBufferBytes = 256 * 1024;

    private readonly Lock gate = new();
    private readonly SemaphoreSlim upstream = new(options.MaximumUpstreamConcurrency);
    private readonly Dictionary<long, CacheChunk> chunks = [];
    private readonly Dictionary<long, Task> inflight = [];
    private readonly RollingCacheProxySnapshot counters = new();
    private CacheChunk? inMemory;
    private long reservedBytes;
    private long lastAccess;

    public delegate Task Fetch(long start, long endInclusive, Stream destination, CancellationToken token);

    public long Size => size;

    public RollingCacheProxySnapshot Counters
    {
        get
        {
            lock (gate)
            {
                return counters with { };
            }
        }
    }

    /// <summary>The cached bytes that follow a position without a gap.</summary>
    public long ContiguousBytes(long position)
    {
        lock (gate)
        {
            var end = position;
            for (var index = position / options.ChunkBytes; chunks.TryGetValue(index, out var chunk); index++)
            {
                end = chunk.End;
            }

            return end - position;
        }
    }

    /// <summary>Fetches until <paramref name="bytes"/> are cached from a position on, or the file ends.</summary>
    public async Task PrimeAsync(long position, long bytes, CancellationToken token)
    {
        while (ContiguousBytes(position) is var cached && cached < Math.Min(bytes, size - position))
        {
            await CacheAsync(position + cached, token).ConfigureAwait(false);
        }
    }

    /// <summary>Makes sure that the chunk which holds a position is cached.</summary>
    public async Task CacheAsync(long position, CancellationToken token) =>
        Unpin(await PinAsync(position / options.ChunkBytes, token).ConfigureAwait(false));

    /// <summary>Copies from a position to the end of its chunk, or of the range if that comes first. Returns the next position.</summary>
    public async Task<long> CopyPartAsync(Stream destination, long position, long endInclusive, CancellationToken token)
    {
        var chunk = await PinAsync(position / options.ChunkBytes, token).ConfigureAwait(false);
        try
        {
            var offset = (int)(position - chunk.Start);
            var count = (int)(Math.Min(chunk.End, endInclusive + 1) - position);
            if (chunk.Bytes is { } bytes)
            {
                await destination.WriteAsync(bytes.AsMemory(offset, count), token).ConfigureAwait(false);
            }
            else
            {
                await CopyFileAsync(chunk.Path, offset, count, destination, token).ConfigureAwait(false);
            }

            return position + count;
        }
        finally
        {
            Unpin(chunk);
        }
    }

    public void EvictOutside(long keepStart, long keepEnd)
    {
        lock (gate)
        {
            chunks.Values.Where(chunk => chunk.Readers == 0 && (chunk.End <= keepStart || chunk.Start >= keepEnd)).ToList().ForEach(Evict);
        }
    }

    /// <summary>Waits for the fetches that the ended lifetime has cancelled, and forgets every chunk.</summary>
    public async Task CloseAsync()
    {
        Task running;
        lock (gate)
        {
            running = Task.WhenAll([.. inflight.Values]);
        }

        await running.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        lock (gate)
        {
            chunks.Clear();
            inMemory = null;
            counters.CachedBytes = 0;
        }
    }

    private static async Task CopyFileAsync(string path, long offset, int count, Stream destination, CancellationToken token)
    {
        using var file = DataFile.Open(path) ?? throw new FileNotFoundException(null, path);
        using var buffer = MemoryPool<byte>.Shared.Rent(CopyBufferBytes);
        while (count > 0)
        {
            var block = buffer.Memory[..Math.Min(count, CopyBufferBytes)];
            var read = await RandomAccess.ReadAsync(file, block, offset, token).ConfigureAwait(false);
            if (read == 0)
            {
                throw new IOException("Rolling cache chunk ended unexpectedly.");
            }

            await destination.WriteAsync(buffer.Memory[..read], token).ConfigureAwait(false);
            (offset, count) = (offset + read, count - read);
        }
    }

    private async Task<CacheChunk> PinAsync(long index, CancellationToken token)
    {
        for (var waited = false; ; waited = true)
        {
            Task? fetching;
            lock (gate)
            {
                token.ThrowIfCancellationRequested();
                lifetime.ThrowIfCancellationRequested();

                // Pinned under the lock: an eviction between finding the chunk and opening it would cut the response short.
                if (chunks.TryGetValue(index, out var chunk))
                {
                    chunk.Readers++;
                    chunk.LastAccess = ++lastAccess;
                    counters.CacheHits += waited ? 0 : 1;
                    return chunk;
                }

                if (!inflight.TryGetValue(index, out fetching))
                {
                    var fetchToken = options.BufferUpstreamRanges ? lifetime : token;
                    inflight[index] = fetching = Task.Run(() => FetchChunkAsync(index, fetchToken), CancellationToken.None);
                }
            }

            try
            {
                await fetching.WaitAsync(token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!token.IsCancellationRequested)
            {
                // The caller that began the shared fetch gave up, as a read-ahead does at a seek. This one still wants the chunk.
            }
        }
    }

    private void Unpin(CacheChunk chunk)
    {
        lock (gate)
        {
            chunk.Readers--;
        }
    }

    private async Task FetchChunkAsync(long index, CancellationToken token)
    {
        var start = index * options.ChunkBytes;
        var chunk = new CacheChunk(index, start, (int)Math.Min(options.ChunkBytes, size - start), Path.Combine(folder, $"{index:x16}.qrc"));
        try
        {
            var copy = await DownloadAsync(chunk, token).ConfigureAwait(false);
            File.Move(chunk.WritingPath, chunk.Path, overwrite: true);
            Admit(chunk, copy);
        }
        catch (Exception exception) when (exception is not (OperationCanceledException or ProgressivePlaybackException))
        {
            throw new ProgressivePlaybackException(
                ProgressivePlaybackFailureKind.InvalidSource,
                "MEDIA_STREAM_ROLLING_CACHE_IO_ERROR",
                true,
                "The temporary rolling cache could not read or write a media block.",
                exception);
        }
        finally
        {
            CacheFiles.TryDelete(chunk.WritingPath);
            lock (gate)
            {
                ReleaseReservation(chunk);
                inflight.Remove(index);
            }
        }
    }

    /// <summary>Writes the chunk's file, and answers a copy of its bytes when it is small enough for the memory window.</summary>
    private async Task<byte[]?> DownloadAsync(CacheChunk chunk, CancellationToken token)
    {
        await upstream.WaitAsync(token).ConfigureAwait(false);
        try
        {
            Reserve(chunk);
            using var file = new FileStream(chunk.WritingPath, FileMode.Create, FileAccess.Write, FileShare.None, CopyBufferBytes);

            // Copied as the bytes arrive: reading the whole chunk back from its file would hold up the readers that wait for it.
            if (chunk.Length > options.MemoryWindowBytes)
            {
                await fetch(chunk.Start, chunk.End - 1, file, token).ConfigureAwait(false);
                return null;
            }

            using var copying = new CopyingStream(file, TakeIdleWindow(chunk.Length) ?? GC.AllocateUninitializedArray<byte>(chunk.Length));
            await fetch(chunk.Start, chunk.End - 1, copying, token).ConfigureAwait(false);
            return copying.Copy;
        }
        finally
        {
            upstream.Release();
        }
    }

    private void Reserve(CacheChunk incoming)
    {
        lock (gate)
        {
            while (counters.CachedBytes + reservedBytes + incoming.Length > options.HardLimitBytes)
            {
                Evict(chunks.Values.Where(chunk => chunk.Readers == 0).MinBy(chunk => chunk.LastAccess)
                    ?? throw new IOException("Rolling cache hard limit cannot reserve the next chunk."));
            }

            reservedBytes += incoming.Length;
            incoming.IsReserved = true;
        }
    }

    private void ReleaseReservation(CacheChunk chunk)
    {
        reservedBytes -= chunk.IsReserved ? chunk.Length : 0;
        chunk.IsReserved = false;
    }

    // Reusing the buffer keeps steady playback from allocating a chunk's worth of memory for every fetch.
    private byte[]? TakeIdleWindow(int length)
    {
        lock (gate)
        {
            if (inMemory is not { Readers: 0, Bytes: { } bytes } || bytes.Length != length)
            {
                return null;
            }

            inMemory.Bytes = null;
            return bytes;
        }
    }

    private void Admit(CacheChunk chunk, byte[]? bytes)
    {
        lock (gate)
        {
            ReleaseReservation(chunk);
            chunk.LastAccess = ++lastAccess;
            chunks[chunk.Index] = chunk;
            counters.CachedBytes += chunk.Length;
            counters.PeakCachedBytes = Math.Max(counters.PeakCachedBytes, counters.CachedBytes);
            counters.UpstreamBytes += chunk.Length;
            counters.UpstreamRequests++;
            if (bytes is not null)
            {
                inMemory?.Bytes = null;
                (inMemory, chunk.Bytes) = (chunk, bytes);
            }
        }
    }

    private void Evict(CacheChunk chunk)
    {
        chunks.Remove(chunk.Index);
        counters.CachedBytes -= chunk.Length;
        counters.Evictions++;
        CacheFiles.TryDelete(chunk.Path);
    }

    /// <summary>Passes the bytes on to a file and copies them into a buffer of the chunk's length.</summary>
    private sealed class CopyingStream(Stream file, byte[] copy) : Stream
    {
        private long written;

        /// <summary>The bytes, when exactly as many arrived as the buffer holds.</summary>
        public byte[]? Copy => written == copy.Length ? copy : null;

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => written;

        public override long Position
        {
            get => written;
            set => throw new NotSupportedException();
        }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> bytes)
        {
            Keep(bytes);
            file.Write(bytes);
        }

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        public override ValueTask WriteAsync(ReadOnlyMemory<byte> bytes, CancellationToken cancellationToken = default)
        {
            Keep(bytes.Span);
            return file.WriteAsync(bytes, cancellationToken);
        }

        public override void Flush() => file.Flush();

        public override Task FlushAsync(CancellationToken cancellationToken) => file.FlushAsync(cancellationToken);

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        private void Keep(ReadOnlySpan<byte> bytes)
        {
            if (written + bytes.Length <= copy.Length)
            {
                bytes.CopyTo(copy.AsSpan((int)written));
            }

            written += bytes.Length;
        }
    }

    private sealed record CacheChunk(long Index, long Start, int Length, string Path)
    {
        public long End => Start + Length;

        public string WritingPath => Path + "w";

        public bool IsReserved { get; set; }

        public long LastAccess { get; set; }

        public int Readers { get; set; }

        /// <summary>The content, while this is the one chunk that is kept in memory as well.</summary>
        public byte[]? Bytes { get; set; }
    }
}
