namespace Calderun.Runtime.Video.Subtitles;

/// <summary>A failure to fetch or keep a subtitle document, with a code that is safe to show.</summary>
public sealed class SubtitleStorageException(string? code, bool retryable, string safeMessage, Exception? innerException = null)
    : Exception(safeMessage, innerException)
{
    public string Code { get; } = string.IsNullOrWhiteSpace(code) ? "SUBTITLE_ERROR" : code;

    public bool Retryable { get; } = retryable;
}
