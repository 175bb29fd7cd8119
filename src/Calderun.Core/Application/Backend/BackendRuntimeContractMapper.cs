/*
 * Turns parsed bootstrap, playback-session and manifest DTOs into the domain records that the rest
 * of the client works with. Each public Map first requires the nested objects that it will read,
 * because the private converters dereference them without further checks. The bootstrap rules run
 * on the DTO before the record is built, whereas sessions and manifests are converted first and
 * then handed to BackendPlaybackContractValidator, which takes domain types and a clock. Enum
 * texts go through BackendEnumParser. The class holds no state.
 */
using Calderun.Core.Contracts;
using Calderun.Core.Domain;
using static Calderun.Core.Contracts.BackendContractException;

namespace Calderun.Core.Application.Backend;

/// <summary>Converts well-shaped contract records into the domain's runtime records, and enforces what the contract means.</summary>
public static class BackendRuntimeContractMapper
{
    /// <summary>
    /// The outer contract version and the profile's own version are each checked for support, but
    /// are not compared with each other. Since all checks come before the object initializer, a
    /// bootstrap that breaks a rule yields an exception and no partly filled record.
    /// </summary>
    public static BackendBootstrap Map(BackendBootstrapResponseDto? dto)
    {
        // The property pattern also fails when dto itself is null, so this one test covers a null
        // response, a missing profile and missing flags.
        Require(dto is { profile: not null, featureFlags: not null }, "Bootstrap DTO is incomplete.");
        RequireSupported(dto.contractVersion, "bootstrap.contractVersion");
        var profile = Profile(dto.profile);
        BackendSnapshotIdentityValidator.ValidateOptional(dto, "bootstrap");
        return new BackendBootstrap
        {
            contractVersion = dto.contractVersion,
            profile = profile,
            featureFlags = FeatureFlags(dto.featureFlags),
            catalogReady = dto.catalogReady,
            catalogVersion = dto.catalogVersion,
            snapshotId = dto.snapshotId,
            snapshotVersion = dto.snapshotVersion,
            snapshotSha256 = dto.snapshotSha256,
        };
    }

    /// <summary>
    /// The validator reads a PlaybackSession, so conversion has to come first; a missing manifest,
    /// missing entitlement or missing delivery modes therefore throws in the converters before the
    /// validator runs.
    /// </summary>
    public static PlaybackSession Map(BackendPlaybackSessionResponseDto? dto, IBackendClock clock)
    {
        Require(dto?.playbackSession is not null, "Playback-session DTO is incomplete.");
        var session = Session(dto.playbackSession);
        BackendPlaybackContractValidator.ValidateSession(session, clock);
        return session;
    }

    /// <summary>
    /// Serves the refresh of a manifest by session id. A manifest nested in a new session goes
    /// through Manifest directly instead, and gets its ValidateManifest call later, from
    /// DeliveryModeSelector.ValidateServerSelection.
    /// </summary>
    public static PlaybackManifest Map(BackendPlaybackManifestResponseDto? dto, IBackendClock clock)
    {
        Require(dto?.manifest is not null, "Playback-manifest DTO is incomplete.");
        var manifest = Manifest(dto.manifest);
        BackendPlaybackContractValidator.ValidateManifest(manifest, clock);
        return manifest;
    }

    /// <summary>
    /// Parses the deployment before looking at the URL, because the origin rule differs between
    /// LocalMock and the others.
    /// </summary>
    private static BackendProductProfile Profile(BackendProductProfileDto dto)
    {
        RequireSupported(dto.contractVersion, "bootstrap.profile.contractVersion");
        BackendIdentifierValidator.ValidateContract(dto.productId, "bootstrap.profile.productId");
        BackendIdentifierValidator.ValidateContract(dto.tenantId, "bootstrap.profile.tenantId");
        var deployment = BackendEnumParser.Deployment(dto.deployment);
        ValidateApiOrigin(deployment, dto.apiBaseUrl);
        return new BackendProductProfile
        {
            deployment = deployment,
            apiBaseUrl = dto.apiBaseUrl,
            productId = dto.productId,
            tenantId = dto.tenantId,
            contractVersion = dto.contractVersion,
        };
    }

    private static void RequireSupported(string version, string path) =>
        Require(BackendContentContract.IsSupportedVersion(version), $"{path} is unsupported.");

    private static void ValidateApiOrigin(BackendDeployment deployment, string url)
    {
        // TryCreate returns false for null, empty or relative text, and the && then keeps
        // IsBareOrigin from being called with a null Uri.
        Require(
            Uri.TryCreate(url, UriKind.Absolute, out var origin) && ContractText.IsBareOrigin(origin), "Bootstrap API origin is invalid.");
        if (deployment == BackendDeployment.LocalMock)
        {
            Require(origin is { Scheme: "localmock", Host: "qorv" }, "LOCAL_MOCK bootstrap origin is invalid.");
        }
        else
        {
            // Uri gives the scheme in lower case whatever the input, so comparing with a
            // lower-case literal is enough.
            Require(origin is { Scheme: "https", Host.Length: > 0 }, "Remote bootstrap origins must use HTTPS.");
        }
    }

    /// <summary>
    /// Copied field by field: a flag that is added to both types but not here keeps its default in
    /// the domain record. DeliveryModeSelector reads the download and stream flags from the result.
    /// </summary>
    private static BackendFeatureFlags FeatureFlags(BackendFeatureFlagsDto dto) => new()
    {
        downloadEnabled = dto.downloadEnabled,
        streamEnabled = dto.streamEnabled,
        vr180StreamEnabled = dto.vr180StreamEnabled,
        presencePortalStreamEnabled = dto.presencePortalStreamEnabled,
        stereoPortalStreamEnabled = dto.stereoPortalStreamEnabled,
        flatVideoStreamEnabled = dto.flatVideoStreamEnabled,
        immersiveStreamingPermissionEnabled = dto.immersiveStreamingPermissionEnabled,
        auth0Enabled = dto.auth0Enabled,
        paymentEnabled = dto.paymentEnabled,
    };

    /// <summary>
    /// The delivery mode is always handed to the parser, while both qualities may be left out and
    /// then become null. The manifest is required here because Manifest cannot take null.
    /// </summary>
    private static PlaybackSession Session(BackendPlaybackSessionDto dto) => new()
    {
        sessionId = dto.sessionId,
        mediaId = dto.mediaId,
        selectedDeliveryMode = BackendEnumParser.DeliveryMode(dto.selectedDeliveryMode),
        requestedStreamQuality = Quality(dto.requestedStreamQuality),
        selectedStreamQuality = Quality(dto.selectedStreamQuality),
        expiresAtUtc = dto.expiresAtUtc,
        snapshotId = dto.snapshotId,
        snapshotVersion = dto.snapshotVersion,
        catalogVersion = dto.catalogVersion,
        entitlement = Entitlement(dto.entitlement),
        manifest = Manifest(dto.manifest ?? throw new BackendContractException("Playback manifest is missing.")),
    };

    /// <summary>
    /// With a null dto the reasonCode is null too, so the same test refuses a missing entitlement
    /// and a blank reason. A refusal with granted set to false passes through this method, provided
    /// that it gives its reason.
    /// </summary>
    private static EntitlementSummary Entitlement(BackendEntitlementSummaryDto? dto) => string.IsNullOrWhiteSpace(dto?.reasonCode)
        ? throw new BackendContractException("Playback entitlement is incomplete.")
        : new() { granted = dto.granted, reasonCode = dto.reasonCode, validUntilUtc = NullIfEmpty(dto.validUntilUtc) };

    /// <summary>
    /// A missing list of delivery modes throws, but an empty one stays empty, and
    /// DeliveryModeSelector.Allowed then offers no mode at all. The download and stream sources
    /// stay null when absent, because Allowed takes their presence as one of its conditions.
    /// </summary>
    private static PlaybackManifest Manifest(BackendPlaybackManifestDto dto) => new()
    {
        deliveryModes = dto.deliveryModes?.ConvertAll(BackendEnumParser.DeliveryMode)
            ?? throw new BackendContractException("Playback delivery modes are missing."),
        deliveryMode = SelectedMode(dto),
        requestedStreamQuality = Quality(dto.requestedStreamQuality),
        selectedStreamQuality = Quality(dto.selectedStreamQuality),
        streamQuality = Quality(dto.streamQuality),
        contentType = BackendEnumParser.ContentType(dto.contentType),
        download = dto.download is null ? null : DownloadSource(dto.download),
        stream = dto.stream is null ? null : StreamSource(dto.stream),
        passthroughGreen = dto.passthroughGreen,
        playbackSessionId = dto.playbackSessionId,
        sessionExpiresAtUtc = dto.sessionExpiresAtUtc,
        urlExpiresAtUtc = dto.urlExpiresAtUtc,
        snapshotId = dto.snapshotId,
        snapshotVersion = dto.snapshotVersion,
        catalogVersion = dto.catalogVersion,
        mediaId = dto.mediaId,
        variantId = dto.variantId,
        assetVersion = dto.assetVersion,
        checksumSha256 = dto.checksumSha256,
        sizeBytes = dto.sizeBytes,
        etag = dto.etag,
        mimeType = dto.mimeType,
        container = dto.container,
        durationMs = dto.durationMs,
        videoCodec = dto.videoCodec,
        videoCodecTag = dto.videoCodecTag,
        width = dto.width,
        height = dto.height,
        frameRate = dto.frameRate,
        bitDepth = dto.bitDepth,
        averageBitrateBps = dto.averageBitrateBps,
        peakBitrate1sBps = dto.peakBitrate1sBps,
        peakBitrate2sBps = dto.peakBitrate2sBps,
        projection = dto.projection,
        stereoLayout = dto.stereoLayout,
        audioCodec = dto.audioCodec,
        audioChannels = dto.audioChannels,
        audioSampleRateHz = dto.audioSampleRateHz,
        mediaRole = dto.mediaRole,
        seekable = dto.seekable,
        supportsRangeRequests = dto.supportsRangeRequests,
    };

    /// <summary>
    /// A non-blank deliveryMode decides by itself. Without it the sources decide: only a stream
    /// gives Stream, while only a download, both sources or neither give Download.
    /// </summary>
    private static DeliveryMode SelectedMode(BackendPlaybackManifestDto dto) => dto switch
    {
        _ when !string.IsNullOrWhiteSpace(dto.deliveryMode) => BackendEnumParser.DeliveryMode(dto.deliveryMode),
        { stream: not null, download: null } => DeliveryMode.Stream,
        _ => DeliveryMode.Download,
    };

    /// <summary>
    /// The optional texts are normalised from empty to null, so that later code has one form of
    /// "absent" to test for.
    /// </summary>
    private static DownloadPlaybackSource DownloadSource(BackendDownloadPlaybackSourceDto dto) => new()
    {
        localRelativePath = NullIfEmpty(dto.localRelativePath),
        temporaryUrl = NullIfEmpty(dto.temporaryUrl),
        headUrl = NullIfEmpty(dto.headUrl),
        supportsRangeRequests = dto.supportsRangeRequests,
        expiresAtUtc = NullIfEmpty(dto.expiresAtUtc),
    };

    /// <summary>
    /// Only headUrl is normalised here; temporaryUrl and expiresAtUtc keep the exact text that the
    /// DTO carries, even when it is empty.
    /// </summary>
    private static StreamPlaybackSource StreamSource(BackendStreamPlaybackSourceDto dto) => new()
    {
        temporaryUrl = dto.temporaryUrl,
        headUrl = NullIfEmpty(dto.headUrl),
        protocol = dto.protocol,
        supportsRangeRequests = dto.supportsRangeRequests,
        seekable = dto.seekable,
        expiresAtUtc = dto.expiresAtUtc,
    };

    /// <summary>
    /// Blank text means that no quality was stated and gives null; other text must be one that the
    /// parser knows how to handle.
    /// </summary>
    private static StreamQuality? Quality(string? text) => string.IsNullOrWhiteSpace(text) ? null : BackendEnumParser.StreamQuality(text);

    /// <summary>
    /// Only null and "" become null. A text of spaces is kept, unlike in Quality, which treats it
    /// as absent.
    /// </summary>
    private static string? NullIfEmpty(string? text) => string.IsNullOrEmpty(text) ? null : text;
}
