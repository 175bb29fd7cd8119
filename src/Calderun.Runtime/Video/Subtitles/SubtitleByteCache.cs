/*
 * Stores one .vtt file per cache key in a folder that the constructor creates. StoreAsync and
 * TryReadAsync both put the bytes through IsDocumentOf, which compares them with the size and
 * digest that the track declares. A read that matches stamps the file's access time, and a
 * completed write is followed by Prune, which orders by that time. Reading and writing run on the
 * thread pool.
 */
using Calderun.Core.Application.Downloads;
using Calderun.Core.Contracts;
using Calderun.Storage;

namespace Calderun.Runtime.Video.Subtitles;

/// <summary>Keeps subtitle documents on disk, verifies them on every write and read, and drops the least recently read first.</summary>
public sealed class SubtitleByteCache
{
    public const string FolderName = "qorv-subtitles-v1";
    public const long DefaultCapacityBytes = 16 * 1024 * 1024;

    private readonly DirectoryInfo root;
    private readonly long capacityBytes;

    public SubtitleByteCache(string root, long capacityBytes = DefaultCapacityBytes)
    {
        this.root = string.IsNullOrWhiteSpace(root)
            ? throw new ArgumentException("Cache root is required.", nameof(root))
            : Directory.CreateDirectory(root);
        // Never less than one document of the largest size, since Prune spares the file just
        // written whatever the total.
        this.capacityBytes = Math.Max(capacityBytes, SubtitleRules.MaximumDocumentBytes);
    }

    public static string CacheKey(DeliveredSubtitleTrack track)
    {
        ArgumentNullException.ThrowIfNull(track);
        // A new version or digest gives a new key, so the older document is not found under it and
        // stays until Prune takes it.
        return Sha256Hex.Of($"{track.TrackId}|{track.Version}|{track.VideoUploadId}|{track.Delivery.Sha256}");
    }

    /// <summary>Null unless the track's very document is there. A damaged one is deleted.</summary>
    public async Task<byte[]?> TryReadAsync(DeliveredSubtitleTrack track, CancellationToken cancellationToken)
    {
        var file = FileOf(track);
        try
        {
            var bytes = await Task.Run(() => DataFile.Read(file.FullName, SubtitleRules.MaximumDocumentBytes), cancellationToken);
            if (IsDocumentOf(track, bytes))
            {
                MarkUsed(file);
                return bytes;
            }

            file.Delete();
            return null;
        }
        catch (Exception failure) when (CacheFiles.IsStorageFailure(failure))
        {
            // Counts as a miss, so that the caller can download the document instead.
            return null;
        }
    }

    public async Task StoreAsync(DeliveredSubtitleTrack track, byte[] bytes, CancellationToken cancellationToken)
    {
        if (!IsDocumentOf(track, bytes))
        {
            throw new SubtitleStorageException("SUBTITLE_INTEGRITY_MISMATCH", retryable: false, "Subtitle integrity verification failed.");
        }

        try
        {
            await Task.Run(() => Write(FileOf(track), bytes), cancellationToken);
        }
        catch (Exception failure) when (CacheFiles.IsStorageFailure(failure))
        {
            throw new SubtitleStorageException("SUBTITLE_CACHE_WRITE_FAILED", retryable: true, "Subtitle cache write failed.", failure);
        }
    }

    /// <summary>
    /// The digest is worked out last, once the cheap size checks have passed.
    /// </summary>
    private static bool IsDocumentOf(DeliveredSubtitleTrack track, byte[]? bytes) =>
        bytes?.Length == track.Delivery.SizeBytes
        && SubtitleRules.IsValidSize(bytes.Length)
        && Sha256Hex.Matches(bytes, track.Delivery.Sha256);

    private static void MarkUsed(FileInfo file) => CacheFiles.Try(() => file.LastAccessTimeUtc = DateTime.UtcNow);

    private FileInfo FileOf(DeliveredSubtitleTrack track) => new(Path.Combine(root.FullName, CacheKey(track) + ".vtt"));

    private void Write(FileInfo file, byte[] bytes)
    {
        AtomicFile.Write(file.FullName, bytes, temporarySuffix: ".part");
        CacheFiles.Try(() => Prune(keep: file.Name));
    }

    private void Prune(string keep)
    {
        var files = root.GetFiles("*.vtt");
        var total = files.Sum(file => file.Length);
        var oldestFirst = files.Where(file => file.Name != keep).OrderBy(file => file.LastAccessTimeUtc);
        // TakeWhile tests the total afresh before each deletion. With a capacity of 16 MiB, 17 MiB
        // on disk and the oldest files at 0.5 and 1 MiB, both go and 15.5 MiB remain.
        foreach (var file in oldestFirst.TakeWhile(_ => total > capacityBytes))
        {
            total -= file.Length;
            file.Delete();
        }
    }
}
