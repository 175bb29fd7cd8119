/*
 * Checks the disk cache of media chunks, alone, behind the HTTP source, and through the
 * prefetcher. Each test has its own clip server and temporary folder, and judges the cache by the
 * bytes read back, the files in the folder and the bytes fetched. A slot ties a cache to a key and
 * a capacity. The Slot helper makes a new cache over the same folder each time, so what two slots
 * share has to go through the disk.
 */
using Calderun.Desktop.Video;
using Calderun.Desktop.Video.Sources;
using Calderun.Platform.Video;
using Calderun.Testing;

namespace Calderun.Runtime.Tests.Video.Playback;

public sealed class MediaCacheTests : IDisposable
{
    private const int Chunk = MediaDiskCache.ChunkBytes;

    private static readonly string Key = new('a', 64);

    private readonly ClipServer server = new();
    private readonly TemporaryFolder folder = new();

    public void Dispose()
    {
        server.Dispose();
        folder.Dispose();
    }

    [Fact]
    public async Task A_later_run_reads_from_disk_and_fetches_only_a_damaged_chunk()
    {
        Assert.Equal(server.Bytes, await ReadAllAsync(Slot()));
        var damaged = Directory.GetFiles(folder.Path).Order().ElementAt(2);
        // The third chunk file is cut to 1000 bytes. It has to be noticed as damaged and must not
        // be served as a short chunk.
        await File.WriteAllBytesAsync(damaged, (await File.ReadAllBytesAsync(damaged))[..1000]);

        // A new cache over the filled folder takes the place of a later run.
        using var source = new HttpMediaSource(server.Backend.Http, server.SignUrl(), Slot());

        Assert.Equal(server.Bytes, await ReadAllAsync(source));
        // Exactly one full chunk came over the network, so the others were read from disk.
        Assert.Equal(Chunk, source.Reader.Meter.Bytes);
    }

    [Fact]
    public void The_least_recently_used_chunk_gives_way()
    {
        // Room for three chunks, with 1000 bytes to spare for what the files hold beyond the chunk
        // itself, but not for a fourth.
        var slot = Slot(capacity: (3 * Chunk) + 1000);
        var (entity, buffer) = (new MediaEntity(10 * Chunk, "tag"), new byte[Chunk]);
        for (var index = 0; index < 4; index++)
        {
            slot.Cache.Write(slot, index, entity, buffer);
            // Reading chunk 0 after each write keeps it recent. When chunk 3 is written the order
            // of use is 1, 2, 0, so chunk 1 has to go, although chunk 0 is the oldest.
            slot.Cache.Read(Key, 0, buffer);
        }

        Assert.Equal([0, 2, 3], Enumerable.Range(0, 4).Where(index => slot.Cache.Read(Key, index, buffer) is not null));
        // The cache's own count must agree with the real file sizes after the eviction.
        Assert.Equal(slot.Cache.Bytes, Directory.GetFiles(folder.Path).Sum(path => new FileInfo(path).Length));
    }

    [Fact]
    public async Task On_a_small_disk_the_cache_leaves_its_reserve_free_and_gives_back_what_others_take_of_it()
    {
        // A disk of the reserve and three chunks, on which the cache's own folder and other files are all that is written.
        var (disk, others) = (MediaDiskCache.ReserveBytes + (3 * (Chunk + 100)), 0L);
        // Worked out from the real files on each call, so the cache sees the effect of its own
        // writes and deletions, and of any change to others.
        long Free(string cacheFolder) =>
            disk - others - Directory.GetFiles(cacheFolder).Sum(path => new FileInfo(path).Length);
        // The capacity is unlimited, which leaves the free-space reserve as the only thing that
        // holds the cache back.
        var slot = new CacheSlot(new MediaDiskCache(folder.Path, Free), Key, long.MaxValue);

        Assert.Equal(server.Bytes, await ReadAllAsync(slot));
        Assert.True(Free(folder.Path) >= MediaDiskCache.ReserveBytes);
        Assert.Equal(3, Directory.GetFiles(folder.Path).Length);

        // Other files now take the room of two chunks, so KeepReserve has to delete two of the
        // three to make the reserve whole.
        others = 2 * (Chunk + 100);
        slot.Cache.KeepReserve();

        Assert.True(Free(folder.Path) >= MediaDiskCache.ReserveBytes);
        Assert.Single(Directory.GetFiles(folder.Path));
        Assert.Equal(slot.Cache.Bytes, Directory.GetFiles(folder.Path).Sum(path => new FileInfo(path).Length));
    }

    [Fact]
    public async Task A_changed_entity_tag_fails_and_empties_the_entry()
    {
        var slot = Slot();
        // This read stores the start of the clip under the first tag, so that there is an entry
        // for the new tag to contradict.
        using (var earlier = new HttpMediaSource(server.Backend.Http, server.SignUrl(), slot))
        {
            await earlier.ReadAsync(0, CancellationToken.None);
        }

        server.Tag = "second";

        var failure = await Assert.ThrowsAsync<VideoException>(() => ReadAllAsync(slot));
        // The error is not transient, and the entry is emptied at the failure itself, so the next
        // read starts clean and succeeds under the new tag.
        Assert.Equal((VideoErrors.SourceChanged, false, 0L), (failure.Code, failure.IsTransient, slot.Cache.Bytes));
        Assert.Equal(server.Bytes, await ReadAllAsync(slot));
    }

    [Fact]
    public async Task A_cache_that_cannot_be_written_does_not_stop_the_stream()
    {
        // A plain file stands where the cache wants its folder, so no chunk can be stored there.
        var blocked = Path.Combine(folder.Path, "a file");
        await File.WriteAllTextAsync(blocked, "");

        Assert.Equal(server.Bytes, await ReadAllAsync(new CacheSlot(new MediaDiskCache(blocked), Key, long.MaxValue)));
    }

    [Fact]
    public void The_prefetcher_fetches_the_first_seconds_once_and_ends_every_task_in_a_terminal_state()
    {
        using var host = new HeadlessHost(options => options with { LocalRoute = server.Backend.Route });
        MpvVideo.Install(host, VideoSettings.Headless);
        var prefetcher = host.Services.Get<IMedia3>().CreatePrefetcher();

        PrefetchSnapshot Prefetch(string key, bool cancel = false)
        {
            prefetcher.Prefetch(server.SignUrl(), key, long.MaxValue, byteLimit: 8 << 20, durationMs: 4000, generation: 1);
            // The task has generation 1: Cancel(2) stops it, while Cancel(0) leaves it to run.
            prefetcher.Cancel(cancel ? 2 : 0);
            host.StepUntil(() => PrefetchStates.IsTerminal(prefetcher.Snapshot().state));
            return prefetcher.Snapshot();
        }

        var first = Prefetch(Key);
        Assert.Equal(PrefetchStates.Completed, first.state);
        // Four seconds are about a third of this clip. Up to two chunks more are allowed, since
        // fetching goes by whole chunks and not by exact time.
        Assert.InRange(first.newBytes, server.Bytes.Length / 3, (server.Bytes.Length / 3) + (2 * Chunk));
        Assert.Equal(PrefetchStates.CacheHit, Prefetch(Key).state);
        Assert.Equal(PrefetchStates.Canceled, Prefetch(new string('b', 64), cancel: true).state);
        // These bytes are no video. The new key matters, as a key used before could be answered
        // from the cache.
        server.Bytes = [.. Enumerable.Repeat((byte)7, 5000)];
        Assert.Equal(VideoErrors.DecodingFailed, Prefetch(new string('c', 64)).errorCode);
    }

    private static async Task<byte[]> ReadAllAsync(IMediaSource source)
    {
        using var copy = new MemoryStream();
        // The length copied so far is the next offset, and an empty read marks the end. Chunks of
        // differing sizes therefore join without gaps.
        while (await source.ReadAsync(copy.Length, CancellationToken.None) is { IsEmpty: false } bytes)
        {
            await copy.WriteAsync(bytes);
        }

        return copy.ToArray();
    }

    private async Task<byte[]> ReadAllAsync(CacheSlot slot)
    {
        using var source = new HttpMediaSource(server.Backend.Http, server.SignUrl(), slot);
        return await ReadAllAsync(source);
    }

    private CacheSlot Slot(long capacity = long.MaxValue) => new(new MediaDiskCache(folder.Path), Key, capacity);
}
