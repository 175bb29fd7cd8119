/*
 * Turns a media ID, quality and variant into a request for a stream session, and reads the
 * manifest of an existing session, both through the backend client. The snapshot identity is fixed
 * at construction and goes into each session request, so an instance serves a single catalogue
 * snapshot. ProgressivePlaybackProvider creates a session when it opens a media; when it renews,
 * it reads the manifest first and creates a session only if the old one has expired. Client
 * failures pass through here untranslated.
 */
using Calderun.Core.Application.Backend;
using Calderun.Core.Contracts;
using Calderun.Core.Domain;

namespace Calderun.Core.Application.Playback;

/// <summary>Creates stream sessions and reads their manifests.</summary>
public interface IProgressivePlaybackResolver
{
    Task<PlaybackSession> CreateStreamSessionAsync(
        string mediaId, StreamQuality? preferredQuality, string? preferredVariantId, CancellationToken cancellationToken);

    Task<PlaybackManifest> GetStreamManifestAsync(string playbackSessionId, CancellationToken cancellationToken);
}

/// <summary>Asks the content API for stream sessions of one catalogue snapshot.</summary>
public sealed class QorvBackendProgressivePlaybackResolver : IProgressivePlaybackResolver
{
    private readonly IQorvBackendClient client;
    private readonly string snapshotId;
    private readonly int snapshotVersion;
    private readonly string catalogVersion;

    public QorvBackendProgressivePlaybackResolver(
        IQorvBackendClient client, string? snapshotId, int snapshotVersion, string? catalogVersion)
    {
        this.client = client ?? throw new ArgumentNullException(nameof(client));
        this.snapshotId = snapshotId ?? "";
        this.snapshotVersion = snapshotVersion;
        this.catalogVersion = catalogVersion ?? "";
        // Checks the stored values, after nulls have become empty text, so that an identity the
        // validator rejects is reported at construction and not at the first request.
        BackendSnapshotIdentityValidator.ValidateRequired(
            this.snapshotId, snapshotVersion, this.catalogVersion, "", "progressivePlaybackResolver", shaRequired: false);
    }

    public Task<PlaybackSession> CreateStreamSessionAsync(
        string mediaId, StreamQuality? preferredQuality, string? preferredVariantId, CancellationToken cancellationToken)
    {
        // The capabilities are fixed but for Mobile4K, which is declared only when that very
        // quality is requested; an Auto request or one without a quality does not declare it.
        var request = new PlaybackSessionRequest
        {
            preferredDeliveryMode = DeliveryMode.Stream,
            preferredStreamQuality = preferredQuality,
            preferredVariantId = preferredVariantId ?? "",
            clientCapabilities = new ClientMediaCapabilities
            {
                downloadSupported = false,
                streamSupported = true,
                vr180StreamSupported = true,
                mobile4kStreamSupported = preferredQuality == StreamQuality.Mobile4K,
                presencePortalStreamSupported = true,
                stereoPortalStreamSupported = true,
                flatVideoStreamSupported = false,
            },
            snapshotId = snapshotId,
            snapshotVersion = snapshotVersion,
            catalogVersion = catalogVersion,
        };
        return client.CreatePlaybackSessionAsync(mediaId, request, cancellationToken);
    }

    public Task<PlaybackManifest> GetStreamManifestAsync(string playbackSessionId, CancellationToken cancellationToken) =>
        client.GetPlaybackManifestAsync(playbackSessionId, cancellationToken);
}
