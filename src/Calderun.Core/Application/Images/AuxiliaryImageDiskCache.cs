/*
 * Stores images as files named after a hash of the asset, with the full image and its smaller
 * browse cover side by side. Reads, stores and clears pass through RunAsync, which lets one at a
 * time touch the folder. A file's last write time records its last use: Read renews it and
 * MakeRoom deletes the oldest first. A store writes a temporary file and moves it into place, so a
 * half-written image never gets a final name. Callers take Generation before a load and pass it
 * back, and IsCurrent refuses the work if a clear came between.
 */
using Calderun.Core.Application.Downloads;
using Calderun.Core.Contracts;
using Calderun.Core.Domain;
using Calderun.Storage;

namespace Calderun.Core.Application.Images;

/// <summary>Keeps verified images in files across restarts and catalogue snapshots, evicting the least recently used.</summary>
/// <remarks>A load passes the generation it began with, so that nothing downloaded before a clear is written after it.</remarks>
public sealed class AuxiliaryImageDiskCache(
    string directory, long capacityBytes = AuxiliaryImageDiskCache.CapacityBytes, int entryLimit = AuxiliaryImageDiskCache.EntryLimit)
{
    /// <summary>
    /// This and EntryLimit are both the defaults and the ceilings: the constructor's values are
    /// clamped to them, and to at least 1.
    /// </summary>
    public const long CapacityBytes = 128 * 1024 * 1024;
    public const int EntryLimit = 384;
    public const int MaximumImageBytes = 12 * 1024 * 1024;
    public const int CompactHeaderBytes = BrowseCoverHeader.Length;

    private const string ImageExtension = ".image";
    private const string CoverExtension = ".cover";
    /// <summary>
    /// Added after the full name, as in hash.cover.tmp, so a leftover can still be recognised as
    /// the cache's own.
    /// </summary>
    private const string TemporaryExtension = ".tmp";

    private readonly string directory = Path.GetFullPath(directory);
    private readonly long capacity = Math.Clamp(capacityBytes, 1, CapacityBytes);
    private readonly int entryLimit = Math.Clamp(entryLimit, 1, EntryLimit);
    private readonly SemaphoreSlim io = new(1, 1);
    private int currentGeneration;
    /// <summary>
    /// The generation alone would let in a load that begins while a clear still waits or deletes,
    /// because it already has the new number; this count refuses it until the clear is over.
    /// </summary>
    private int clearsPending;

    public int Generation => Volatile.Read(ref currentGeneration);

    /// <summary>Reads an image; a browse request takes the cover if there is one, and the full image otherwise.</summary>
    public Task<AuxiliaryImagePayload?> TryReadAsync(
        AuxiliaryImageDefinition source, bool browse, int generation, CancellationToken token) =>
        RunAsync(() => IsCurrent(generation) ? (browse ? Read(source, cover: true) : null) ?? Read(source, cover: false) : null, token);

    public Task<bool> TryStoreAsync(
        AuxiliaryImageDefinition source, AuxiliaryImagePayload payload, int generation, CancellationToken token) =>
        RunAsync(() => IsCurrent(generation) && Store(source, payload, generation, token), token);

    /// <summary>Deletes every cache file, leaving other files in the folder alone; false if any could not be deleted.</summary>
    public async Task<bool> ClearAsync()
    {
        // The count is raised before the generation, and IsCurrent reads them in the opposite
        // order, so whoever sees the new generation also sees the pending clear.
        Interlocked.Increment(ref clearsPending);
        Interlocked.Increment(ref currentGeneration);
        try
        {
            return await RunAsync(DeleteAll, CancellationToken.None).ConfigureAwait(false);
        }
        finally
        {
            Interlocked.Decrement(ref clearsPending);
        }
    }

    // Without the snapshot, so that every catalogue that carries the same asset shares its files.
    private static string AssetKey(AuxiliaryImageDefinition image) => MediaCacheIdentity.HashLines(
        image.backendMediaId,
        image.backendVariantId,
        image.backendAssetVersion,
        image.backendChecksumSha256?.ToLowerInvariant(),
        image.backendSizeBytes,
        image.backendMediaRole,
        image.mimeType,
        image.width,
        image.height);

    private static bool IsCacheFile(FileInfo file)
    {
        // Takes .tmp off first, so that hash.image.tmp is judged as hash.image. Any other name in
        // the folder fails the test and is neither evicted nor deleted.
        var name = file.Extension == TemporaryExtension ? Path.GetFileNameWithoutExtension(file.Name) : file.Name;
        return Path.GetExtension(name) is ImageExtension or CoverExtension && ContractText.IsSha256(Path.GetFileNameWithoutExtension(name));
    }

    private static AuxiliaryImagePayload ReadVerified(string path, AuxiliaryImageDefinition source, bool cover)
    {
        using var file = new FileStream(DataFile.Open(path) ?? throw new FileNotFoundException(null, path), FileAccess.Read);
        var bodyLength = file.Length - (cover ? CompactHeaderBytes : 0);
        // The length is checked before the array is allocated; a file with a header and no body
        // counts as damaged.
        if (bodyLength is < 1 or > MaximumImageBytes)
        {
            throw new InvalidDataException();
        }

        // The header is read before the body because both come from the same stream in that order.
        var identity = cover ? BrowseCoverHeader.Read(file, source, bodyLength) : source;
        var body = new byte[bodyLength];
        file.ReadExactly(body);
        return new AuxiliaryImagePayload(identity, body, fromDisk: true);
    }

    private async Task<T> RunAsync<T>(Func<T> work, CancellationToken token)
    {
        // The wait stays outside the try: a cancelled wait holds no slot, and releasing one would
        // let two operations run together.
        await io.WaitAsync(token).ConfigureAwait(false);
        try
        {
            return await Task.Run(work, token).ConfigureAwait(false);
        }
        finally
        {
            io.Release();
        }
    }

    private bool IsCurrent(int generation) => generation == Generation && Volatile.Read(ref clearsPending) == 0;

    private string PathOf(AuxiliaryImageDefinition source, bool cover) =>
        Path.Combine(directory, AssetKey(source) + (cover ? CoverExtension : ImageExtension));

    private List<FileInfo> ListCacheFiles() => [.. new DirectoryInfo(directory).EnumerateFiles().Where(IsCacheFile)];

    private AuxiliaryImagePayload? Read(AuxiliaryImageDefinition source, bool cover)
    {
        var path = PathOf(source, cover);
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            var payload = ReadVerified(path, source, cover);
            // Renews the file's place in the eviction order. The image is returned even if this
            // fails.
            CacheFiles.Try(() => File.SetLastWriteTimeUtc(path, DateTime.UtcNow));
            return payload;
        }
        catch (Exception damage) when (damage is ArgumentException || CacheFiles.IsStorageFailure(damage))
        {
            // A damaged file must go, because Store takes an existing file as already stored and
            // would not replace it.
            CacheFiles.TryDelete(path);
            return null;
        }
    }

    private bool Store(AuxiliaryImageDefinition source, AuxiliaryImagePayload payload, int generation, CancellationToken token)
    {
        // A cover is recognised by its identity being another object than the source. An equal
        // copy of the source would therefore be stored as a cover.
        var cover = !ReferenceEquals(payload.Identity, source);
        var fileSize = payload.Bytes.Length + (cover ? CompactHeaderBytes : 0);
        // A file larger than the whole capacity is refused here, or MakeRoom would empty the cache
        // and then dequeue from an empty queue.
        if (payload.Bytes.Length > MaximumImageBytes || fileSize > capacity)
        {
            return false;
        }

        var path = PathOf(source, cover);
        // The file's presence is enough: its content is not compared and its time is not renewed.
        if (File.Exists(path))
        {
            return true;
        }

        var temporary = path + TemporaryExtension;
        try
        {
            Directory.CreateDirectory(directory);
            // Room is made before writing, which also removes leftover temporary files; Write
            // needs that, since CreateNew fails on an existing one.
            MakeRoom(fileSize);
            Write(temporary, payload, cover);
            token.ThrowIfCancellationRequested();
            // The generation is checked again because a clear may have been asked for during the
            // write. One asked for after this check waits for the store to finish and then deletes
            // the new file.
            return IsCurrent(generation) && CacheFiles.Try(() => File.Move(temporary, path));
        }
        catch (Exception failure) when (CacheFiles.IsStorageFailure(failure))
        {
            return false;
        }
        finally
        {
            // After a successful move there is nothing left under this name; on the other paths
            // this removes the unfinished file.
            CacheFiles.TryDelete(temporary);
        }
    }

    private static void Write(string path, AuxiliaryImagePayload payload, bool cover)
    {
        using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        if (cover)
        {
            BrowseCoverHeader.Write(file, payload.Identity);
        }

        file.Write(payload.Bytes);
    }

    private void MakeRoom(long newFileSize)
    {
        var files = ListCacheFiles().ToLookup(file => file.Extension == TemporaryExtension);
        foreach (var leftover in files[true])
        {
            leftover.Delete();
        }

        var oldestFirst =
            new Queue<FileInfo>(files[false].OrderBy(file => file.LastWriteTimeUtc).ThenBy(file => file.Name, StringComparer.Ordinal));
        var total = oldestFirst.Sum(file => file.Length);
        // Stops one below the entry limit, to leave a place for the new file: with 384 files
        // present one goes. By size, files of 60 and 30 under a capacity of 100 lose the older 60
        // when 20 more are needed.
        while (oldestFirst.Count >= entryLimit || total + newFileSize > capacity)
        {
            var oldest = oldestFirst.Dequeue();
            total -= oldest.Length;
            oldest.Delete();
        }
    }

    private bool DeleteAll()
    {
        List<FileInfo> files = [];
        // A missing folder counts as cleared. If listing fails the result is false, and no
        // deletion is tried.
        return !Directory.Exists(directory)
            || (CacheFiles.Try(() => files = ListCacheFiles()) && CacheFiles.TryDelete(files.Select(file => file.FullName)));
    }
}
