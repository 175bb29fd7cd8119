/*
 * Serves the download resolver port by forwarding to the backend client. The snapshot identity is
 * fixed at construction and goes into each session request, while a manifest is read by playback
 * session id alone, so a caller creates the session first and then asks for its manifest. The
 * class keeps no session and does no retrying, so a failure of the client reaches the caller.
 */
using Calderun.Core.Application.Backend;
using Calderun.Core.Contracts;
using Calderun.Core.Domain;

namespace Calderun.Core.Application.Downloads;

/// <summary>Asks the content API for download sessions of one catalogue snapshot.</summary>
public sealed class QorvBackendDownloadPlaybackResolver : IDownloadPlaybackResolver
{
    private readonly IQorvBackendClient client;
    private readonly string snapshotId;
    private readonly int snapshotVersion;
    private readonly string catalogVersion;

    public QorvBackendDownloadPlaybackResolver(
        IQorvBackendClient client, string? snapshotId = null, int snapshotVersion = 0, string? catalogVersion = null)
    {
        this.client = client ?? throw new ArgumentNullException(nameof(client));
        this.snapshotId = snapshotId ?? "";
        this.snapshotVersion = snapshotVersion;
        this.catalogVersion = catalogVersion ?? "";
        // Nulls have become empty strings by now. The identity is optional, so it is validated
        // only when IsPresent reports one, and an exception from that check surfaces here, before
        // a session is requested.
        if (BackendSnapshotIdentityValidator.IsPresent(this.snapshotId, snapshotVersion, this.catalogVersion))
        {
            BackendSnapshotIdentityValidator.ValidateRequired(
                this.snapshotId, snapshotVersion, this.catalogVersion, "", "downloadResolver", shaRequired: false);
        }
    }

    public Task<PlaybackSession> CreateDownloadSessionAsync(string mediaId, CancellationToken cancellationToken) =>
        client.CreatePlaybackSessionAsync(mediaId, SessionRequest(snapshotId, snapshotVersion, catalogVersion), cancellationToken);

    public Task<PlaybackManifest> GetDownloadManifestAsync(string playbackSessionId, CancellationToken cancellationToken) =>
        client.GetPlaybackManifestAsync(playbackSessionId, cancellationToken);

    /// <summary>The request of a client that can download and cannot stream.</summary>
    internal static PlaybackSessionRequest SessionRequest(string snapshotId, int snapshotVersion, string catalogVersion) => new()
    {
        preferredDeliveryMode = DeliveryMode.Download,
        clientCapabilities = new ClientMediaCapabilities { downloadSupported = true },
        snapshotId = snapshotId,
        snapshotVersion = snapshotVersion,
        catalogVersion = catalogVersion,
    };
}
