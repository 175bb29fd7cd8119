/*
 * Carries the data that describes one playable video: the session and catalogue snapshot it
 * belongs to, how it is encoded, and where its bytes come from. The types hold plain mutable
 * fields and no logic, so a reader has to check each value it depends on. In the manifest, text
 * starts empty, while optional numbers and both sources start as null.
 */
namespace Calderun.Core.Domain;

/// <summary>Everything needed to play the video of one playback session.</summary>
public sealed class PlaybackManifest
{
    /// <summary>The video has a green key, to be replaced by passthrough.</summary>
    public bool passthroughGreen;
    public string playbackSessionId = "";
    /// <summary>
    /// Not nullable, so a mode that was never set reads as the enum's zero value.
    /// </summary>
    public DeliveryMode deliveryMode;
    public string sessionExpiresAtUtc = "";
    public string urlExpiresAtUtc = "";
    public string snapshotId = "";
    public int snapshotVersion;
    public string catalogVersion = "";
    public string mediaId = "";
    public string variantId = "";
    /// <summary>
    /// PlaybackSession has a pair with the same names; nothing in either type keeps the two in
    /// step.
    /// </summary>
    public StreamQuality? requestedStreamQuality;
    public StreamQuality? selectedStreamQuality;
    public string assetVersion = "";
    public string checksumSha256 = "";
    public long sizeBytes;
    public string etag = "";
    public string mimeType = "";
    public string container = "";
    public long? durationMs;
    public string videoCodec = "";
    public string videoCodecTag = "";
    public int? width;
    public int? height;
    public double? frameRate;
    public int? bitDepth;
    public StreamQuality? streamQuality;
    public long? averageBitrateBps;
    public long? peakBitrate1sBps;
    public long? peakBitrate2sBps;
    public string projection = "";
    public string stereoLayout = "";
    public string audioCodec = "";
    public int? audioChannels;
    public int? audioSampleRateHz;
    public RemoteMediaContentType contentType;
    public string mediaRole = "";
    public List<DeliveryMode> deliveryModes = [];
    public bool seekable;
    public bool supportsRangeRequests;
    /// <summary>
    /// Null until filled in, like stream, so test the source before reading its URLs.
    /// </summary>
    public DownloadPlaybackSource? download;
    public StreamPlaybackSource? stream;
}

/// <summary>Where a video is downloaded from and cached under.</summary>
public sealed class DownloadPlaybackSource
{
    public string? localRelativePath;
    public string? temporaryUrl;
    public string? headUrl;
    public bool supportsRangeRequests;
    public string? expiresAtUtc;
}

/// <summary>Where a video is streamed from.</summary>
public sealed class StreamPlaybackSource
{
    /// <summary>
    /// Starts empty, whereas the download's temporaryUrl starts as null, so a check for null alone
    /// does not detect an unset address.
    /// </summary>
    public string temporaryUrl = "";
    public string? headUrl;
    public string protocol = "";
    public bool supportsRangeRequests;
    public bool seekable;
    public string expiresAtUtc = "";
}
