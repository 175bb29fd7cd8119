namespace Calderun.Core.Application.Downloads;

/// <summary>How much of an object is on disk so far.</summary>
public sealed class MediaDownloadProgress(long downloadedBytes, long expectedBytes)
{
    public long DownloadedBytes { get; } = Math.Max(0, downloadedBytes);

    public long ExpectedBytes { get; } = Math.Max(0, expectedBytes);
}

/// <summary>The length of the destination file after a transfer.</summary>
public sealed class MediaDownloadTransferResult(long downloadedBytes)
{
    public long DownloadedBytes { get; } =
        downloadedBytes >= 0 ? downloadedBytes : throw new ArgumentOutOfRangeException(nameof(downloadedBytes));
}

/// <summary>What a HEAD request told about an object.</summary>
public sealed class MediaDownloadHeadResult(long contentLength, string? normalizedEtag, bool supportsRangeRequests)
{
    public long ContentLength { get; } = contentLength > 0 ? contentLength : throw new ArgumentOutOfRangeException(nameof(contentLength));

    public string NormalizedEtag { get; } = HttpEntityTag.Normalize(normalizedEtag);

    public bool SupportsRangeRequests { get; } = supportsRangeRequests;
}

/// <summary>A local file whose length and digest match its identity.</summary>
public sealed class VerifiedMediaFile(MediaCacheIdentity identity, string path, bool cacheHit)
{
    public MediaCacheIdentity Identity { get; } = identity ?? throw new ArgumentNullException(nameof(identity));

    public string Path { get; } = path ?? throw new ArgumentNullException(nameof(path));

    public bool CacheHit { get; } = cacheHit;
}
