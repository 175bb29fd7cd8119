using Calderun.Core.Domain;

namespace Calderun.Core.Application.Downloads;

/// <summary>Creates download sessions and reads their manifests.</summary>
public interface IDownloadPlaybackResolver
{
    Task<PlaybackSession> CreateDownloadSessionAsync(string mediaId, CancellationToken cancellationToken);

    Task<PlaybackManifest> GetDownloadManifestAsync(string playbackSessionId, CancellationToken cancellationToken);
}

/// <summary>Moves the bytes of a signed URL into a file, failing with a <see cref="MediaDownloadException"/>.</summary>
public interface IMediaDownloadTransport
{
    Task<MediaDownloadTransferResult> DownloadAsync(
        Uri temporaryUrl,
        string destinationPath,
        long expectedSizeBytes,
        IProgress<MediaDownloadProgress>? progress,
        CancellationToken cancellationToken);

    void CancelPendingRequests();
}

/// <summary>A download transport that can also describe an object and append its remaining bytes to a partial file.</summary>
public interface IResumableMediaDownloadTransport
{
    Task<MediaDownloadHeadResult> HeadAsync(Uri headUrl, CancellationToken cancellationToken);

    Task<MediaDownloadTransferResult> DownloadRangeAsync(
        Uri temporaryUrl,
        string destinationPath,
        long expectedSizeBytes,
        long resumeOffsetBytes,
        string? normalizedEtag,
        IProgress<MediaDownloadProgress>? progress,
        CancellationToken cancellationToken);
}

/// <summary>Tells how many bytes are free on the file system that holds a cache.</summary>
public interface IMediaStorageCapacityProbe
{
    long GetAvailableBytes(string cacheRoot);
}
