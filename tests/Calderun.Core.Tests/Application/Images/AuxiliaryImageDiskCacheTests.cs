/*
 * Tests the disk cache for posters and covers against a temporary folder that each case gets for
 * itself. Images are stored and read by identity together with a generation number, which a clear
 * makes outdated. A browse request may be answered by a smaller cover, while other requests get
 * the poster. Storage trouble shows up as false or null, not as an exception.
 */
using Calderun.Core.Application.Images;
using Calderun.Testing;

namespace Calderun.Core.Tests.Application.Images;

public sealed class AuxiliaryImageDiskCacheTests : IDisposable
{
    private readonly TemporaryFolder folder = new();
    private readonly AuxiliaryImagePayload poster = SampleImages.Poster();
    /// <summary>
    /// Not readonly, because some tests replace it with a cache that has tighter limits or an
    /// unusable path.
    /// </summary>
    private AuxiliaryImageDiskCache cache;

    public AuxiliaryImageDiskCacheTests() => cache = new AuxiliaryImageDiskCache(folder.Path);

    public void Dispose() => folder.Dispose();

    [Fact]
    public async Task A_browse_request_prefers_the_cover_and_a_new_snapshot_finds_the_same_files()
    {
        var cover = SampleImages.CoverOf(poster);
        await StoreAsync(poster);
        // With no cover stored yet, a browse request falls back to the poster.
        Assert.Equal(poster.Bytes, (await ReadAsync(poster, browse: true))!.Bytes);

        await cache.TryStoreAsync(poster.Identity, cover, cache.Generation, default);
        // The identity object is changed in place, so the reads below ask with the new version and
        // must still find the old files.
        poster.Identity.backendSnapshotVersion++;

        var read = (await ReadAsync(poster, browse: true))!;
        Assert.Equal(cover.Bytes, read.Bytes);
        Assert.Equal((341, 512, "image/jpeg", true), (read.Identity.width, read.Identity.height, read.Identity.mimeType, read.FromDisk));
        Assert.Equal(poster.Bytes, (await ReadAsync(poster))!.Bytes);
    }

    [Theory]
    [InlineData(1, 173)]
    [InlineData(8, 173)]
    [InlineData(100, 173)]
    [InlineData(172, 73)]
    public async Task A_damaged_cover_is_deleted_when_found(int damagedByte, int length)
    {
        await cache.TryStoreAsync(poster.Identity, SampleImages.CoverOf(poster), cache.Generation, default);
        var path = Assert.Single(Directory.GetFiles(folder.Path));
        var bytes = await File.ReadAllBytesAsync(path);
        // In the last case byte 172 lies beyond the cut at 73, so only the missing tail can give
        // the damage away.
        bytes[damagedByte]++;
        await File.WriteAllBytesAsync(path, bytes[..length]);

        Assert.Null(await ReadAsync(poster, browse: true));
        Assert.False(File.Exists(path));
    }

    /// <summary>
    /// The first row runs out of bytes and the second out of entries, when the third image arrives.
    /// </summary>
    [Theory]
    [InlineData(1000, 100)]
    [InlineData(100_000, 2)]
    public async Task The_least_recently_used_file_makes_room(long capacity, int entryLimit)
    {
        cache = new AuxiliaryImageDiskCache(folder.Path, capacity, entryLimit);
        var (unread, newest) = (SampleImages.Poster(), SampleImages.Poster());
        await StoreAsync(poster);
        await StoreAsync(unread);
        // All files are made equally old, so the read that follows is what marks the poster as
        // recently used.
        Array.ForEach(Directory.GetFiles(folder.Path), path => File.SetLastWriteTimeUtc(path, DateTime.UnixEpoch));
        await ReadAsync(poster);

        Assert.True(await StoreAsync(newest));
        // An image too large for either capacity is refused without costing any stored file, as
        // the next two reads show.
        Assert.False(await StoreAsync(SampleImages.Poster(100_001)));

        Assert.NotNull(await ReadAsync(poster));
        Assert.NotNull(await ReadAsync(newest));
        Assert.Null(await ReadAsync(unread));
    }

    [Fact]
    public async Task A_clear_takes_only_cache_files_and_shuts_out_loads_begun_before_it()
    {
        // Kept from before the clear, as a slow load would hold it; storing under it must fail
        // afterwards.
        var before = cache.Generation;
        await StoreAsync(poster);
        await File.WriteAllTextAsync(folder["holiday.image"], "not ours");
        await File.WriteAllTextAsync(folder[new string('a', 64) + ".cover.tmp"], "left by a crash");

        Assert.True(await cache.ClearAsync());
        Assert.False(await cache.TryStoreAsync(poster.Identity, poster, before, default));

        // The leftover temporary file goes because its name has the cache's form, while the
        // foreign .image file stays.
        Assert.Equal([folder["holiday.image"]], Directory.GetFiles(folder.Path));
    }

    [Fact]
    public async Task Storage_that_cannot_be_used_is_no_failure()
    {
        // A plain file stands where the cache expects its folder, so neither writing nor reading
        // can work.
        await File.WriteAllTextAsync(folder["file"], "");
        cache = new AuxiliaryImageDiskCache(folder["file"]);

        Assert.False(await StoreAsync(poster));
        Assert.Null(await ReadAsync(poster));
    }

    /// <summary>
    /// Takes the generation at the moment of the call, so it is current; the clear test passes an
    /// older one directly.
    /// </summary>
    private Task<bool> StoreAsync(AuxiliaryImagePayload image) => cache.TryStoreAsync(image.Identity, image, cache.Generation, default);

    private Task<AuxiliaryImagePayload?> ReadAsync(AuxiliaryImagePayload image, bool browse = false) =>
        cache.TryReadAsync(image.Identity, browse, cache.Generation, default);
}
