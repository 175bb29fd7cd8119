/*
 * Reads playback session and manifest answers into their DTOs. Both public methods unwrap a named
 * envelope object and share one Manifest converter, so a manifest inside a session and one fetched
 * alone are read by the same rules. Only the shape is settled here. Ranges, expiries and agreement
 * between fields are the business of BackendPlaybackContractValidator, which works on
 * PlaybackSession and PlaybackManifest instead of these DTOs.
 */
using Calderun.Core.Contracts;
using Calderun.Core.Contracts.Json;

namespace Calderun.Core.Application.Backend;

// Playback sessions and their manifests.
public static partial class BackendJsonDtoMapper
{
    /// <summary>
    /// The session is expected under "playbackSession", not at the root of the body, and its
    /// manifest is nested once more inside it.
    /// </summary>
    public static BackendPlaybackSessionResponseDto ParsePlaybackSession(string? body) =>
        new() { playbackSession = Session(JsonObjectReader.Parse(body).Object("playbackSession")) };

    /// <summary>
    /// A manifest fetched alone has its own "manifest" envelope; from there on it takes the same
    /// path as the one inside a session.
    /// </summary>
    public static BackendPlaybackManifestResponseDto ParsePlaybackManifest(string? body) =>
        new() { manifest = Manifest(JsonObjectReader.Parse(body).Object("manifest")) };

    /// <summary>
    /// A snapshotVersion that is not given becomes 0, so a stated 0 and a missing version look the
    /// same afterwards. The manifest is read as a required object, so a session cannot be parsed
    /// without one.
    /// </summary>
    private static BackendPlaybackSessionDto Session(JsonObjectReader json) => new()
    {
        sessionId = json.String("sessionId"),
        mediaId = json.String("mediaId"),
        selectedDeliveryMode = json.String("selectedDeliveryMode"),
        requestedStreamQuality = json.OptionalString("requestedStreamQuality"),
        selectedStreamQuality = json.OptionalString("selectedStreamQuality"),
        expiresAtUtc = json.String("expiresAtUtc"),
        snapshotId = json.OptionalString("snapshotId"),
        snapshotVersion = json.OptionalInt32("snapshotVersion") ?? 0,
        catalogVersion = json.OptionalString("catalogVersion"),
        entitlement = Entitlement(json.Object("entitlement")),
        manifest = Manifest(json.Object("manifest")),
    };

    /// <summary>
    /// The decision is only copied: a session with granted set to false parses just like any other,
    /// and whoever uses the result has to look at it.
    /// </summary>
    private static BackendEntitlementSummaryDto Entitlement(JsonObjectReader json) => new()
    {
        granted = json.OptionalBoolean("granted"),
        reasonCode = json.String("reasonCode"),
        validUntilUtc = json.NullableString("validUntilUtc"),
    };

    /// <summary>
    /// The fields that name the file (media, variant, asset version, checksum, size and content
    /// type) are read as required. Those that repeat the session, such as playbackSessionId and
    /// deliveryMode, are optional here, and the validator decides which of them may be missing.
    /// Measures such as durationMs, width and frameRate get no fallback to 0, unlike
    /// snapshotVersion, because the validator's rules tell them apart: a video may have no
    /// duration, but a duration of 0 is refused. Download and stream may each be null.
    /// </summary>
    private static BackendPlaybackManifestDto Manifest(JsonObjectReader json) => new()
    {
        passthroughGreen = json.OptionalBoolean("passthroughGreen"),
        playbackSessionId = json.OptionalString("playbackSessionId"),
        deliveryMode = json.OptionalString("deliveryMode"),
        sessionExpiresAtUtc = json.OptionalString("sessionExpiresAtUtc"),
        urlExpiresAtUtc = json.OptionalString("urlExpiresAtUtc"),
        snapshotId = json.OptionalString("snapshotId"),
        snapshotVersion = json.OptionalInt32("snapshotVersion") ?? 0,
        catalogVersion = json.OptionalString("catalogVersion"),
        mediaId = json.String("mediaId"),
        variantId = json.String("variantId"),
        requestedStreamQuality = json.OptionalString("requestedStreamQuality"),
        selectedStreamQuality = json.OptionalString("selectedStreamQuality"),
        assetVersion = json.String("assetVersion"),
        checksumSha256 = json.String("checksumSha256"),
        sizeBytes = json.Int64("sizeBytes"),
        etag = json.OptionalString("etag"),
        mimeType = json.OptionalString("mimeType"),
        container = json.OptionalString("container"),
        durationMs = json.OptionalInt64("durationMs"),
        videoCodec = json.OptionalString("videoCodec"),
        videoCodecTag = json.OptionalString("videoCodecTag"),
        width = json.OptionalInt32("width"),
        height = json.OptionalInt32("height"),
        frameRate = json.OptionalDouble("frameRate"),
        bitDepth = json.OptionalInt32("bitDepth"),
        streamQuality = json.OptionalString("streamQuality"),
        averageBitrateBps = json.OptionalInt64("averageBitrateBps"),
        peakBitrate1sBps = json.OptionalInt64("peakBitrate1sBps"),
        peakBitrate2sBps = json.OptionalInt64("peakBitrate2sBps"),
        projection = json.OptionalString("projection"),
        stereoLayout = json.OptionalString("stereoLayout"),
        audioCodec = json.OptionalString("audioCodec"),
        audioChannels = json.OptionalInt32("audioChannels"),
        audioSampleRateHz = json.OptionalInt32("audioSampleRateHz"),
        contentType = json.String("contentType"),
        mediaRole = json.OptionalString("mediaRole"),
        deliveryModes = json.Strings("deliveryModes"),
        seekable = json.OptionalBoolean("seekable"),
        supportsRangeRequests = json.OptionalBoolean("supportsRangeRequests"),
        download = json.NullableObject("download", DownloadSource),
        stream = json.NullableObject("stream", StreamSource),
    };

    /// <summary>
    /// The texts may all be null, because a download can be described without a temporary URL.
    /// ValidateDownload later demands that the URL and its expiry come together or not at all.
    /// </summary>
    private static BackendDownloadPlaybackSourceDto DownloadSource(JsonObjectReader json) => new()
    {
        localRelativePath = json.NullableString("localRelativePath"),
        temporaryUrl = json.NullableString("temporaryUrl"),
        headUrl = json.NullableString("headUrl"),
        supportsRangeRequests = json.OptionalBoolean("supportsRangeRequests"),
        expiresAtUtc = json.NullableString("expiresAtUtc"),
    };

    /// <summary>
    /// Unlike a download, a stream must state its URL, protocol and expiry, so a missing one
    /// already fails while parsing. The two flags are only read here; ValidateStream insists that
    /// both are true.
    /// </summary>
    private static BackendStreamPlaybackSourceDto StreamSource(JsonObjectReader json) => new()
    {
        temporaryUrl = json.String("temporaryUrl"),
        headUrl = json.NullableString("headUrl"),
        protocol = json.String("protocol"),
        supportsRangeRequests = json.OptionalBoolean("supportsRangeRequests"),
        seekable = json.OptionalBoolean("seekable"),
        expiresAtUtc = json.String("expiresAtUtc"),
    };
}
