namespace Calderun.Desktop.Video;

/// <summary>A failure of a decoder or its source, as a short code that is safe to show and to log.</summary>
public sealed class VideoException(string code, bool isTransient = false) : Exception(code)
{
    public string Code => Message;

    /// <summary>Whether trying again, perhaps with a renewed URL, may succeed.</summary>
    public bool IsTransient { get; } = isTransient;
}

/// <summary>The codes that the players report.</summary>
public static class VideoErrors
{
    public const string DecoderUnavailable = "VIDEO_DECODER_UNAVAILABLE";
    public const string DecodingFailed = "VIDEO_DECODING_FAILED";
    public const string Truncated = "VIDEO_TRUNCATED";
    public const string SeekFailed = "VIDEO_SEEK_FAILED";
    public const string SourceUnreadable = "VIDEO_SOURCE_UNREADABLE";
    public const string SourceNotFound = "VIDEO_SOURCE_NOT_FOUND";
    public const string SourceChanged = "VIDEO_SOURCE_CHANGED";
    public const string Unauthorized = "VIDEO_SOURCE_UNAUTHORIZED";
    public const string BadResponse = "VIDEO_BAD_RESPONSE";
    public const string NetworkFailed = "VIDEO_NETWORK_FAILED";
}
