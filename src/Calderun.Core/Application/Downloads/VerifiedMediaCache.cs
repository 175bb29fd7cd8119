/*
 * Takes a media file from partial download to verified cache entry, with its state held on disk
 * under the root. PreparePartial gives the resume offset and ties the partial file to an identity
 * and entity tag through a pending record; once the bytes are written, VerifyAndPromoteAsync
 * checks them and moves the file to its final path. A verified record then notes the file's length
 * and write time, which lets TryGetReadyAsync serve it later without hashing it again.
 */
using System.Security.Cryptography;
using System.Text;
using Calderun.Storage;

namespace Calderun.Core.Application.Downloads;

/// <summary>A folder of downloaded media, each file admitted only after its length and SHA-256 matched its identity.</summary>
/// <remarks>Takes no lock: the download coordinator runs one acquisition at a time.</remarks>
public sealed class VerifiedMediaCache
{
    public const string RecordVersion = "QORV_MEDIA_CACHE_V1";

    private const string PartialRecordVersion = "QORV_MEDIA_PARTIAL_V1";
    private const int HashBlockBytes = 1024 * 1024;

    // A record holds a version, a fingerprint, a length, a time and an entity tag.
    private const int MaximumRecordBytes = 64 * 1024;

    /// <summary>
    /// The root is made absolute once, so a later change of the working directory does not move the
    /// cache.
    /// </summary>
    public VerifiedMediaCache(string rootPath) => RootPath = Path.GetFullPath(RequireRoot(rootPath, nameof(rootPath)));

    public string RootPath { get; }

    public MediaCachePaths GetPaths(MediaCacheIdentity identity)
    {
        ArgumentNullException.ThrowIfNull(identity);
        // The first two characters of the fingerprint name a subfolder: a fingerprint starting
        // with ab12 lands in downloads/ab.
        var stem = Path.Combine(RootPath, "downloads", identity.Fingerprint[..2], identity.Fingerprint);
        return new MediaCachePaths(stem + ".mp4", stem + ".mp4.part", stem + ".verified");
    }

    /// <summary>Gives the cached file, hashing it again only if it has changed since it was verified.</summary>
    public async Task<VerifiedMediaFile?> TryGetReadyAsync(MediaCacheIdentity identity, CancellationToken cancellationToken)
    {
        var paths = GetPaths(identity);
        if (!File.Exists(paths.FinalPath))
        {
            CacheFiles.TryDelete(paths.VerifiedRecordPath);
            return null;
        }

        // A changed write time alone does not lose the file: if the bytes still hash correctly, it
        // gets a fresh record and counts as a hit.
        if (LengthOf(paths.FinalPath) != identity.SizeBytes || !RecordMatches(paths.VerifiedRecordPath, VerifiedRecord(identity, paths)))
        {
            try
            {
                await VerifyAsync(paths.FinalPath, identity, cancellationToken);
            }
            catch (MediaDownloadException mismatch) when (mismatch.FailureKind != MediaDownloadFailureKind.CacheIo)
            {
                // Only a proven mismatch deletes the file. A CacheIo failure passes through to the
                // caller and leaves it in place, because failing to read a file does not show that
                // its content is wrong.
                CacheFiles.TryDelete(paths.FinalPath, paths.VerifiedRecordPath, paths.PendingRecordPath);
                return null;
            }

            WriteVerifiedRecord(identity, paths);
        }

        return new VerifiedMediaFile(identity, paths.FinalPath, cacheHit: true);
    }

    public async Task<VerifiedMediaFile> VerifyAndPromoteAsync(MediaCacheIdentity identity, CancellationToken cancellationToken)
    {
        var paths = GetPaths(identity);
        if (!File.Exists(paths.PartialPath))
        {
            throw CacheFailure("MEDIA_PARTIAL_MISSING", "The media download did not produce a partial file.");
        }

        // A mismatch throws and leaves the partial file where it is; removing it is up to the
        // caller, through DiscardPartial.
        await VerifyAsync(paths.PartialPath, identity, cancellationToken);
        // Last point at which cancellation is honoured, before the old final file is deleted.
        cancellationToken.ThrowIfCancellationRequested();
        // File.Move without overwrite fails if the target exists, so an earlier final file has to
        // go first, and its record with it.
        CacheFiles.TryDelete(paths.FinalPath, paths.VerifiedRecordPath);
        try
        {
            File.Move(paths.PartialPath, paths.FinalPath);
            // Must follow the move, because the record reads length and write time from the final
            // path.
            WriteVerifiedRecord(identity, paths);
        }
        catch (Exception failure) when (CacheFiles.IsStorageFailure(failure))
        {
            throw CacheFailure("MEDIA_CACHE_PROMOTION_FAILED", "The verified media file could not be promoted into the cache.", failure);
        }

        return new VerifiedMediaFile(identity, paths.FinalPath, cacheHit: false);
    }

    /// <summary>Gives the offset at which a download may resume, having started afresh if the partial file is of another version.</summary>
    public long PreparePartial(MediaCacheIdentity identity, string? normalizedEtag)
    {
        var paths = GetPaths(identity);
        Directory.CreateDirectory(Path.GetDirectoryName(paths.PartialPath)!);
        var record = MediaCacheIdentity.JoinLines(
            PartialRecordVersion, identity.Fingerprint, identity.SizeBytes, HttpEntityTag.Normalize(normalizedEtag));
        // With a size of 1000, a matching partial of 400 bytes resumes at 400 and one of 1000
        // returns 1000, leaving nothing to fetch; 1200 bytes, an empty file or a missing one
        // starts again at 0.
        if (LengthOf(paths.PartialPath) is > 0 and long length
            && length <= identity.SizeBytes
            && RecordMatches(paths.PendingRecordPath, record))
        {
            return length;
        }

        // Old bytes go before the new record is written. In the other order, an interruption
        // between the two steps could leave bytes of one version vouched for by the record of
        // another.
        DiscardPartial(identity);
        AtomicFile.WriteText(paths.PendingRecordPath, record);
        return 0;
    }

    /// <summary>
    /// Leaves a promoted file and its verified record alone; a null identity does nothing.
    /// </summary>
    public void DiscardPartial(MediaCacheIdentity? identity)
    {
        if (identity is not null)
        {
            var paths = GetPaths(identity);
            CacheFiles.TryDelete(paths.PartialPath, paths.PendingRecordPath);
        }
    }

    internal static string RequireRoot(string root, string parameterName) =>
        string.IsNullOrWhiteSpace(root) ? throw new ArgumentException("Cache root is required.", parameterName) : root;

    private static string VerifiedRecord(MediaCacheIdentity identity, MediaCachePaths paths)
    {
        var file = new FileInfo(paths.FinalPath);
        return MediaCacheIdentity.JoinLines(RecordVersion, identity.Fingerprint, file.Length, file.LastWriteTimeUtc.Ticks);
    }

    private static void WriteVerifiedRecord(MediaCacheIdentity identity, MediaCachePaths paths) => AtomicFile.Write(
        paths.VerifiedRecordPath, Encoding.UTF8.GetBytes(VerifiedRecord(identity, paths)), temporarySuffix: MediaCachePaths.PendingSuffix);

    // Compared as one text: reading line by line would lose the empty last line of a download that has no entity tag.
    private static bool RecordMatches(string path, string expected)
    {
        // A record that can't be read stays empty and so does not match, which costs a new hash or
        // a fresh download rather than an error. Windows line endings and one extra final newline
        // are accepted.
        var record = "";
        return CacheFiles.Try(() => record = (DataFile.ReadText(path, MaximumRecordBytes) ?? "").ReplaceLineEndings("\n"))
            && (record == expected || record == expected + "\n");
    }

    private static long? LengthOf(string path) => new FileInfo(path) is { Exists: true } file ? file.Length : null;

    private static async Task VerifyAsync(string path, MediaCacheIdentity identity, CancellationToken token)
    {
        try
        {
            // The cheap length check comes first and spares hashing a file that can't match. A
            // missing file has a null length and so also counts as a size mismatch.
            if (LengthOf(path) != identity.SizeBytes)
            {
                throw new MediaDownloadException(
                    MediaDownloadFailureKind.SizeMismatch,
                    "MEDIA_SIZE_MISMATCH",
                    retryable: true,
                    "Downloaded media length did not match the authoritative manifest.");
            }

            // Hash reads synchronously, so it runs on the thread pool to keep the caller's thread
            // free. The comparison is case-sensitive: ToHex and the identity's checksum must use
            // the same letter case.
            if (await Task.Run(() => Hash(path, token), token).ConfigureAwait(false) != identity.ChecksumSha256)
            {
                throw new MediaDownloadException(
                    MediaDownloadFailureKind.ChecksumMismatch,
                    "MEDIA_SHA256_MISMATCH",
                    retryable: true,
                    "Downloaded media checksum did not match the authoritative manifest.");
            }
        }
        catch (Exception failure) when (CacheFiles.IsStorageFailure(failure))
        {
            throw CacheFailure("MEDIA_CACHE_IO_FAILED", "The media cache could not be read or written.", failure);
        }
    }

    private static string Hash(string path, CancellationToken token)
    {
        using var file = new FileStream(DataFile.Open(path) ?? throw new FileNotFoundException(null, path), FileAccess.Read, bufferSize: 0);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var block = new byte[HashBlockBytes];
        while (file.Read(block) is > 0 and var count)
        {
            token.ThrowIfCancellationRequested();
            // A read may fill only part of the block, so just the bytes read are hashed; the rest
            // can be left over from the previous round.
            hash.AppendData(block, 0, count);
        }

        return MediaCacheIdentity.ToHex(hash.GetHashAndReset());
    }

    private static MediaDownloadException CacheFailure(string code, string safeMessage, Exception? cause = null) =>
        new(MediaDownloadFailureKind.CacheIo, code, retryable: true, safeMessage, cause);
}
