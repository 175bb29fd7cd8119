/*
 * Turns a session or a manifest into a ProgressivePlaybackSource after comparing it with the
 * catalogue. FromSession checks the session and hands its manifest to FromManifest; renewal within
 * a live session calls FromManifest directly with the known session ID and expiry. A malformed
 * answer ends in InvalidSource, a different file or quality in IdentityMismatch, and a format
 * outside the accepted profile in UnsupportedProfile. The provider compares entity tags across a
 * renewal itself, since this class sees one answer at a time.
 */
using Calderun.Core.Application.Backend;
using Calderun.Core.Application.Downloads;
using Calderun.Core.Contracts;
using Calderun.Core.Domain;

namespace Calderun.Core.Application.Playback;

/// <summary>Makes a source from the media service's answer, once that is seen to describe the very file the catalogue promised.</summary>
internal sealed class StreamSourceFactory(MediaDefinition media, MediaCacheIdentity expected, IBackendClock clock)
{
    public ProgressivePlaybackSource FromSession(PlaybackSession? session, StreamQuality? requestedQuality)
    {
        // A null session fails the pattern too. The session ID is checked here because the source
        // constructor would reject a bad one with an ArgumentException instead of a playback
        // failure.
        if (session is not { selectedDeliveryMode: DeliveryMode.Stream }
            || session.mediaId != expected.MediaId
            || !BackendIdentifierValidator.IsIdentifier(session.sessionId))
        {
            throw StreamFailures.InvalidSource("The playback session did not select STREAM.");
        }

        if (requestedQuality is { } quality)
        {
            RequireSame(session.requestedStreamQuality == quality);
            // Auto leaves the choice to the service, so any selected quality passes. For a High
            // request, a session that selected Fallback is refused even if it repeats the request
            // correctly.
            RequireSame(quality == StreamQuality.Auto || session.selectedStreamQuality == quality);
        }

        return FromManifest(session.manifest, session.sessionId, ParseFutureUtc(session.expiresAtUtc, "playback session"));
    }

    public ProgressivePlaybackSource FromManifest(PlaybackManifest? manifest, string sessionId, DateTimeOffset sessionExpiry)
    {
        if (manifest is not { stream: { } stream, deliveryMode: DeliveryMode.Stream, deliveryModes: { } modes }
            || !modes.Contains(DeliveryMode.Stream))
        {
            throw StreamFailures.InvalidSource("The STREAM manifest did not contain a progressive source.");
        }

        RequireRangeMp4(manifest, stream);
        // An empty session ID in the manifest counts as unstated and is accepted; a stated one
        // must match.
        RequireSame(string.IsNullOrEmpty(manifest.playbackSessionId) || manifest.playbackSessionId == sessionId);
        RequireSame(IdentityOf(manifest) == expected);
        RequireTechnicalIdentity(manifest);
        // Renewal compares entity tags to tell that the file is unchanged, so a source without one
        // is refused from the start.
        RequireSame(!string.IsNullOrWhiteSpace(manifest.etag));
        var statedExpiry = manifest.sessionExpiresAtUtc;
        // An absent expiry is accepted and the caller's value is used. A stated one must still lie
        // ahead and equal that value exactly.
        RequireSame(string.IsNullOrEmpty(statedExpiry) || ParseFutureUtc(statedExpiry, "STREAM session") == sessionExpiry);
        if (!Uri.TryCreate(stream.temporaryUrl, UriKind.Absolute, out var url))
        {
            throw StreamFailures.InvalidSource("The STREAM source URL is invalid.");
        }

        return new ProgressivePlaybackSource(
            expected,
            sessionId,
            url,
            manifest.etag,
            ParseFutureUtc(stream.expiresAtUtc, "STREAM source"),
            sessionExpiry,
            manifest.requestedStreamQuality,
            manifest.selectedStreamQuality,
            manifest.frameRate ?? 0,
            manifest.averageBitrateBps ?? 0,
            manifest.passthroughGreen,
            manifest.bitDepth);
    }

    private static void RequireSame(bool same)
    {
        if (!same)
        {
            throw StreamFailures.IdentityMismatch();
        }
    }

    private static void RequireRangeMp4(PlaybackManifest manifest, StreamPlaybackSource stream)
    {
        var isMp4 = string.Equals(manifest.mimeType, BackendVideoFormats.MimeType, StringComparison.OrdinalIgnoreCase)
            && string.Equals(manifest.container, BackendVideoFormats.Container, StringComparison.OrdinalIgnoreCase);
        // The manifest and its stream must both declare seeking and range support; a claim by only
        // one of them is not enough.
        if (!isMp4
            || manifest is not { seekable: true, supportsRangeRequests: true }
            || stream is not { protocol: BackendVideoFormats.StreamProtocol, seekable: true, supportsRangeRequests: true })
        {
            throw StreamFailures.InvalidSource("The STREAM manifest is not an HTTPS Range MP4 source.");
        }
    }

    private static MediaCacheIdentity IdentityOf(PlaybackManifest manifest)
    {
        try
        {
            return MediaCacheIdentity.FromManifest(manifest);
        }
        catch (ArgumentException invalid)
        {
            throw StreamFailures.InvalidManifestIdentity(invalid);
        }
    }

    private void RequireTechnicalIdentity(PlaybackManifest manifest)
    {
        var variant = StreamRequestSelection.FindVariant(media, manifest.variantId);
        // The variant's own projection and layout take precedence, and empty ones fall back to the
        // media's. The same happens when the manifest's variant ID is not in the catalogue list,
        // as for a media without variants.
        var projection = string.IsNullOrEmpty(variant?.projection) ? media.projection : variant.projection;
        RequireSame(manifest.projection == BackendVideoFormats.WireProjection(projection));
        RequireSame(manifest.stereoLayout == (string.IsNullOrEmpty(variant?.layout) ? media.layout : variant.layout));
        // The catalogue role determines the content type that the manifest must state, and a role
        // outside these two is refused.
        var contentType = media.backendMediaRole switch
        {
            BackendMediaRoles.PresencePortal => RemoteMediaContentType.StereoPortal,
            BackendMediaRoles.ExperienceVideo => RemoteMediaContentType.Vr180,
            _ => throw StreamFailures.UnsupportedProfile(),
        };
        RequireSame(manifest.mediaRole == media.backendMediaRole);
        // Comes after the comparisons with the catalogue, so a manifest that agrees with it is
        // still refused unless it has this one projection and layout.
        if (manifest.contentType != contentType
            || manifest is not { projection: BackendVideoFormats.Vr180Projection, stereoLayout: MediaLayouts.SbsLeftRight })
        {
            throw StreamFailures.UnsupportedProfile();
        }
    }

    /// <summary>
    /// The time must be strictly later than now, so an expiry equal to the current time is refused.
    /// The boundary text only names the failing value in the message.
    /// </summary>
    private DateTimeOffset ParseFutureUtc(string? text, string boundary) =>
        ContractText.TryParseUtc(text, out var time) && time > clock.UtcNow
            ? time
            : throw StreamFailures.InvalidSource($"The {boundary} expiry is invalid.");
}
