namespace Calderun.Core.Application.Downloads;

/// <summary>Why a download failed, which decides whether its partial file is worth keeping.</summary>
public enum MediaDownloadFailureKind
{
    InvalidSource,
    SourceResolution,
    SourceExpired,
    Transport,
    InsufficientStorage,
    SizeMismatch,
    ChecksumMismatch,
    CacheIo,
}

/// <summary>A failure of the download path, with a stable code and a message that is safe to show.</summary>
public sealed class MediaDownloadException(
    MediaDownloadFailureKind failureKind, string? code, bool retryable, string? safeMessage, Exception? innerException = null)
    : Exception(string.IsNullOrWhiteSpace(safeMessage) ? "Media download failed." : safeMessage, innerException)
{
    public MediaDownloadFailureKind FailureKind { get; } = failureKind;

    public string Code { get; } = string.IsNullOrWhiteSpace(code) ? "MEDIA_DOWNLOAD_ERROR" : code;

    public bool Retryable { get; } = retryable;

    /// <summary>The service described or served something other than the promised object; asking again will not help.</summary>
    public static MediaDownloadException InvalidSource(string code, string safeMessage) =>
        new(MediaDownloadFailureKind.InvalidSource, code, retryable: false, safeMessage);

    public static MediaDownloadException InvalidUrl() =>
        InvalidSource("MEDIA_DOWNLOAD_URL_INVALID", "The DOWNLOAD source URL was invalid.");
}
