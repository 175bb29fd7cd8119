/*
 * Carries what a player needs to open one variant: identity, format, permitted delivery modes and
 * the source to fetch from. The manifest reaches the client inside a playback session or, after a
 * refresh, in its own response. Download and stream details sit in separate nullable objects, so a
 * reader must test for null before using either. Times stay as text and values are not checked
 * here.
 */
namespace Calderun.Core.Contracts;

/// <summary>The technical description of one playable variant.</summary>
public sealed class BackendPlaybackManifestDto
{
    public bool passthroughGreen;
    public string playbackSessionId = "";
    public string deliveryMode = "";
    /// <summary>
    /// The session and the URL have separate expiry values, so one must not be taken for the other.
    /// </summary>
    public string sessionExpiresAtUtc = "";
    public string urlExpiresAtUtc = "";
    /// <summary>
    /// These three fields are the identity that BackendSnapshotIdentityValidator.RequireMatch
    /// compares; the manifest carries no snapshot digest.
    /// </summary>
    public string snapshotId = "";
    public int snapshotVersion;
    public string catalogVersion = "";
    public string mediaId = "";
    public string variantId = "";
    public string requestedStreamQuality = "";
    /// <summary>
    /// BackendStreamQualities allows Auto as the requested quality but not as the selected one, so
    /// the two fields may rightly differ.
    /// </summary>
    public string selectedStreamQuality = "";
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
    public string streamQuality = "";
    public long? averageBitrateBps;
    public long? peakBitrate1sBps;
    public long? peakBitrate2sBps;
    public string projection = "";
    public string stereoLayout = "";
    public string audioCodec = "";
    public int? audioChannels;
    public int? audioSampleRateHz;
    public string contentType = "";
    public string mediaRole = "";
    public List<string> deliveryModes = [];
    public bool seekable;
    public bool supportsRangeRequests;
    public BackendDownloadPlaybackSourceDto? download;
    public BackendStreamPlaybackSourceDto? stream;
}

/// <summary>Where a variant is downloaded from.</summary>
public sealed class BackendDownloadPlaybackSourceDto
{
    /// <summary>
    /// The locations here may each be null, unlike the stream source, whose temporaryUrl starts as
    /// empty text.
    /// </summary>
    public string? localRelativePath;
    public string? temporaryUrl;
    public string? headUrl;
    public bool supportsRangeRequests;
    public string? expiresAtUtc;
}

/// <summary>Where a variant is streamed from.</summary>
public sealed class BackendStreamPlaybackSourceDto
{
    public string temporaryUrl = "";
    public string? headUrl;
    public string protocol = "";
    public bool supportsRangeRequests;
    public bool seekable;
    public string expiresAtUtc = "";
}

/// <summary>The answer to the refresh of a manifest.</summary>
public sealed class BackendPlaybackManifestResponseDto
{
    public BackendPlaybackManifestDto manifest = new();
}
