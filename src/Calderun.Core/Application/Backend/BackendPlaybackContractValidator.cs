/*
 * Checks playback sessions and manifests and throws at the first broken rule. ValidateSession
 * checks the session's own fields, compares them with the manifest inside it and ends with
 * ValidateManifest, which judges a manifest by itself. ValidateRefresh only compares a new
 * manifest with its session, so the URLs, expiries and formats of that manifest need a separate
 * call to ValidateManifest. The class keeps no changing state, and the current time comes from the
 * clock passed in.
 */
using System.Globalization;
using Calderun.Core.Application.Downloads;
using Calderun.Core.Contracts;
using Calderun.Core.Domain;
using static Calderun.Core.Contracts.BackendContractException;

namespace Calderun.Core.Application.Backend;

/// <summary>The rules that a playback session and its manifest must keep before anything is fetched.</summary>
public static class BackendPlaybackContractValidator
{
    /// <summary>
    /// Whole seconds, or a fraction of up to seven digits. The quoted Z is a plain letter to the
    /// parser, so an offset such as "+00:00" does not match.
    /// </summary>
    private static readonly string[] UtcFormats = ["yyyy-MM-dd'T'HH:mm:ss'Z'", "yyyy-MM-dd'T'HH:mm:ss.FFFFFFF'Z'"];
    private static readonly string[] UnportableFragments = ["\\", ":", "?", "#", "//"];

    /// <summary>
    /// The steps down to the expiries apply to every manifest, and only the last one depends on the
    /// media role. When several rules are broken, the order decides which message the caller sees.
    /// </summary>
    public static void ValidateManifest(PlaybackManifest manifest, IBackendClock clock)
    {
        // When both are null, the exception names the manifest.
        if (manifest is null || clock is null)
        {
            throw new ArgumentNullException(manifest is null ? nameof(manifest) : nameof(clock), "Manifest and clock are required.");
        }

        ValidateIdentity(manifest);
        ValidateDeclaredModes(manifest);
        ValidateDownload(manifest.download, clock);
        ValidateStream(manifest.stream, clock);
        ValidateQuality(manifest);
        ValidateExpiries(manifest, clock);
        // Every role that IsImage does not accept is held to the video rules.
        if (BackendMediaRoles.IsImage(manifest.mediaRole))
        {
            Require(DescribesImage(manifest), "Auxiliary image playback identity is invalid.");
        }
        else
        {
            ValidateVideo(manifest);
        }
    }

    public static void ValidateUtc(string? text, string path, IBackendClock clock, bool futureRequired)
    {
        // AssumeUniversal is needed because the literal Z gives the parser no offset; without it
        // the text would be read in the device's local time zone. A null text simply fails to
        // parse.
        var parsed = DateTimeOffset.TryParseExact(
            text, UtcFormats, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var time);
        // The F specifiers also accept no digits at all, so "2030-01-01T12:00:00.Z" would parse.
        // Asking for a digit right before the Z refuses it.
        Require(parsed && text is [.., >= '0' and <= '9', 'Z'], $"{path} must be an ISO 8601 UTC Z timestamp.");
        // An expiry equal to the current time already counts as expired.
        Require(!futureRequired || time > clock.UtcNow, $"{path} must not be expired.");
    }

    /// <summary>
    /// The session and its manifest must not be null, since their fields are read before
    /// ValidateManifest runs. Comparing first means that a manifest of another session is reported
    /// as such, and not by some later detail.
    /// </summary>
    internal static void ValidateSession(PlaybackSession session, IBackendClock clock)
    {
        BackendIdentifierValidator.ValidateContract(session.sessionId, "playbackSession.sessionId");
        BackendIdentifierValidator.ValidateMediaId(session.mediaId, "playbackSession.mediaId");
        ValidateUtc(session.expiresAtUtc, "playbackSession.expiresAtUtc", clock, futureRequired: true);
        BackendSnapshotIdentityValidator.ValidateOptional(
            session.snapshotId, session.snapshotVersion, session.catalogVersion, "", "playbackSession", shaRequiredWhenPresent: false);

        var manifest = session.manifest;
        Require(manifest.mediaId == session.mediaId, "Playback session and manifest media IDs differ.");
        // The manifest may leave out the session ID, but a stated one must be equal. The delivery
        // mode below has no such allowance.
        Require(IsEmptyOr(manifest.playbackSessionId, session.sessionId), "Playback session and manifest session IDs differ.");
        Require(manifest.deliveryMode == session.selectedDeliveryMode, "Playback session and manifest delivery modes differ.");
        Require(HaveSameQualities(session, manifest), "Playback session and manifest STREAM qualities differ.");
        // The expiries are compared as text: "12:00:00Z" and "12:00:00.0Z" name the same instant
        // but count as different.
        Require(IsEmptyOr(manifest.sessionExpiresAtUtc, session.expiresAtUtc), "Playback session and manifest expiries differ.");
        RequireSnapshotOf(session, manifest, "playbackSession.manifest");
        ValidateManifest(manifest, clock);
    }

    /// <summary>A refresh may bring a new URL, but never other bytes than the session was created for.</summary>
    internal static void ValidateRefresh(PlaybackSession session, PlaybackManifest refreshed)
    {
        RequireSnapshotOf(session, refreshed, "playbackManifest");
        Require(IsEmptyOr(refreshed.playbackSessionId, session.sessionId), "Refreshed manifest session ID differs from its request.");
        Require(refreshed.deliveryMode == session.selectedDeliveryMode, "Refreshed manifest delivery mode changed.");
        var original = session.manifest;
        // Variant, size, checksum and ETag together stand for the bytes, so data fetched before
        // and after a refresh belongs to the same file. The checksum ignores case, and the ETags
        // are normalized so that mere notation does not count as a change. URLs and expiries are
        // left out because a refresh is meant to replace them.
        Require(
            HaveSameQualities(session, refreshed)
            && (refreshed.variantId, refreshed.sizeBytes) == (original.variantId, original.sizeBytes)
            && refreshed.checksumSha256.Equals(original.checksumSha256, StringComparison.OrdinalIgnoreCase)
            && HttpEntityTag.Normalize(refreshed.etag) == HttpEntityTag.Normalize(original.etag),
            "Refreshed manifest changed STREAM identity.");
    }

    private static bool HaveSameQualities(PlaybackSession session, PlaybackManifest manifest) =>
        manifest.requestedStreamQuality == session.requestedStreamQuality
            && manifest.selectedStreamQuality == session.selectedStreamQuality;

    /// <summary>
    /// A session without a snapshot sets no demand on the manifest here. One that has a snapshot
    /// binds the manifest to its ID, version and catalogue version.
    /// </summary>
    private static void RequireSnapshotOf(PlaybackSession session, PlaybackManifest manifest, string path)
    {
        if (BackendSnapshotIdentityValidator.IsPresent(session.snapshotId, session.snapshotVersion, session.catalogVersion))
        {
            BackendSnapshotIdentityValidator.RequireMatch(
                session.snapshotId, session.snapshotVersion, session.catalogVersion,
                manifest.snapshotId, manifest.snapshotVersion, manifest.catalogVersion,
                path);
        }
    }

    private static void ValidateIdentity(PlaybackManifest manifest)
    {
        BackendSnapshotIdentityValidator.ValidateOptional(
            manifest.snapshotId, manifest.snapshotVersion, manifest.catalogVersion, "", "manifest", shaRequiredWhenPresent: false);
        BackendIdentifierValidator.ValidateMediaId(manifest.mediaId, "manifest.mediaId");
        BackendIdentifierValidator.ValidateVariantId(manifest.variantId, "manifest.variantId");
        // The asset version may be any text that is not blank, and a size of 0 is refused.
        Require(
            !string.IsNullOrWhiteSpace(manifest.assetVersion) && manifest.sizeBytes > 0 && ContractText.IsSha256(manifest.checksumSha256),
            "Playback manifest identity is invalid.");
    }

    private static void ValidateDeclaredModes(PlaybackManifest manifest)
    {
        var modes = manifest.deliveryModes;
        Require(modes is { Count: > 0 }, "Playback manifest requires at least one delivery mode.");
        Require(modes.Distinct().Count() == modes.Count, "Playback delivery modes must be unique.");
        // A mode may be declared without its source, but a source needs its declared mode, and the
        // selected mode needs its source. With both modes declared, a stream alone passes if
        // STREAM is selected and fails if DOWNLOAD is.
        Require(
            (manifest.download is null || modes.Contains(DeliveryMode.Download))
            && (manifest.stream is null || modes.Contains(DeliveryMode.Stream))
            && manifest is { deliveryMode: DeliveryMode.Stream, stream: not null }
                or { deliveryMode: DeliveryMode.Download, download: not null },
            "The selected playback source must match a declared delivery mode.");
    }

    private static void ValidateDownload(DownloadPlaybackSource? download, IBackendClock clock)
    {
        if (download is null)
        {
            return;
        }

        // A missing path is treated as an empty one, which IsPortable accepts.
        Require(IsPortable(download.localRelativePath ?? ""), "DOWNLOAD localRelativePath is not portable.");
        ValidateOptionalUrl(download.temporaryUrl, "manifest.download.temporaryUrl");
        ValidateOptionalUrl(download.headUrl, "manifest.download.headUrl");
        // Both sides ask "is it empty?", so the pair passes when both are there or both are
        // missing, and fails when just one is.
        Require(
            string.IsNullOrEmpty(download.temporaryUrl) == string.IsNullOrEmpty(download.expiresAtUtc),
            "A temporary DOWNLOAD URL and expiry must appear together.");
        ValidateOptionalExpiry(download.expiresAtUtc, "manifest.download.expiresAtUtc", clock);
    }

    /// <summary>
    /// Keeps the path relative and free of steps to a parent folder. Only a whole segment ".." is
    /// refused: "films/../a.mp4" fails, while "films/a..b.mp4" passes.
    /// </summary>
    private static bool IsPortable(string path) =>
        path is not ("." or ['/', ..]) && !UnportableFragments.Any(path.Contains) && !path.Split('/').Contains("..");

    private static void ValidateStream(StreamPlaybackSource? stream, IBackendClock clock)
    {
        if (stream is null)
        {
            return;
        }

        ValidateUrl(stream.temporaryUrl, "manifest.stream.temporaryUrl");
        ValidateOptionalUrl(stream.headUrl, "manifest.stream.headUrl");
        // The file is read in pieces and from any position, so Range support and seeking must both
        // be stated as true.
        Require(
            stream is { protocol: BackendVideoFormats.StreamProtocol, supportsRangeRequests: true, seekable: true },
            "STREAM requires seekable HTTPS Range MP4 transport.");
        ValidateUtc(stream.expiresAtUtc, "manifest.stream.expiresAtUtc", clock, futureRequired: true);
    }

    /// <summary>
    /// Runs only when STREAM is the selected mode; for a selected download the quality fields are
    /// not compared. AUTO can be asked for, but the selected quality has to be a definite one.
    /// </summary>
    private static void ValidateQuality(PlaybackManifest manifest)
    {
        if (manifest.deliveryMode == DeliveryMode.Stream)
        {
            Require(manifest.selectedStreamQuality == manifest.streamQuality, "STREAM quality fields are inconsistent.");
            Require(manifest.streamQuality != StreamQuality.Auto, "A selected STREAM quality cannot be AUTO.");
        }
    }

    private static void ValidateExpiries(PlaybackManifest manifest, IBackendClock clock)
    {
        ValidateOptionalExpiry(manifest.sessionExpiresAtUtc, "manifest.sessionExpiresAtUtc", clock);
        ValidateOptionalExpiry(manifest.urlExpiresAtUtc, "manifest.urlExpiresAtUtc", clock);
        // ValidateStream has already checked the stream's own expiry, so equal text is enough
        // here. Without a stream there is nothing to compare.
        Require(
            manifest.stream is null || IsEmptyOr(manifest.urlExpiresAtUtc, manifest.stream.expiresAtUtc),
            "Manifest and STREAM URL expiry differ.");
    }

    /// <summary>
    /// The texts that only suit a video must be empty strings, as null does not match the pattern
    /// "", and the numbers must be null. Width and height may be missing, but not 0. MIME type and
    /// codec are compared in lower case, so "image/PNG" passes.
    /// </summary>
    private static bool DescribesImage(PlaybackManifest manifest) =>
        manifest is { deliveryMode: DeliveryMode.Download, stream: null, width: null or > 0, height: null or > 0 }
        && manifest is { projection: "", stereoLayout: "", durationMs: null, frameRate: null, audioChannels: null, audioCodec: "" }
        && manifest.mimeType.ToLowerInvariant() is "image/png" or "image/jpeg"
        && manifest.videoCodec.ToLowerInvariant() is "" or "png" or "jpeg" or "jpg";

    /// <summary>
    /// Missing details pass and stated ones must be right: a durationMs of null is accepted, while
    /// 0 or a negative value is refused.
    /// </summary>
    private static void ValidateVideo(PlaybackManifest manifest)
    {
        Require(IsEmptyOr(manifest.mimeType, BackendVideoFormats.MimeType), "manifest.mimeType is unsupported.");
        Require(IsEmptyOr(manifest.container, BackendVideoFormats.Container), "manifest.container is unsupported.");
        Require(manifest.durationMs is null or > 0, "manifest.durationMs must be positive.");
        Require(manifest is { width: null or > 0, height: null or > 0 }, "manifest video dimensions must be positive.");
        Require(manifest.frameRate is null or > 0, "manifest.frameRate must be positive.");
        Require(manifest.projection is "" || BackendVideoFormats.IsProjection(manifest.projection), "manifest.projection is unsupported.");
        Require(
            manifest.stereoLayout is "" || BackendVideoFormats.IsStereoLayout(manifest.stereoLayout),
            "manifest.stereoLayout is unsupported.");
    }

    /// <summary>
    /// The comparison is exact and respects case.
    /// </summary>
    private static bool IsEmptyOr(string? value, string expected) => string.IsNullOrEmpty(value) || value == expected;

    private static void ValidateUrl(string url, string path) =>
        Require(ContractText.TryParseHttpsUrl(url, out _), $"{path} must be a credential-free HTTPS URL.");

    private static void ValidateOptionalUrl(string? url, string path)
    {
        if (!string.IsNullOrEmpty(url))
        {
            ValidateUrl(url, path);
        }
    }

    /// <summary>
    /// The expiry may be missing, but one that is given must be well formed and still lie ahead.
    /// </summary>
    private static void ValidateOptionalExpiry(string? text, string path, IBackendClock clock)
    {
        if (!string.IsNullOrEmpty(text))
        {
            ValidateUtc(text, path, clock, futureRequired: true);
        }
    }
}
