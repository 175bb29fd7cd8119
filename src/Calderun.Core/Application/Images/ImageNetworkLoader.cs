/*
 * Loads an image within one network slot: it finds a temporary URL, fetches the body under a
 * deadline and verifies the bytes by constructing an AuxiliaryImagePayload. ResolveDeliveryAsync
 * asks the image endpoint first and falls back to a playback session where there is none. The
 * reference it returns carries the identity that the body must match, which may be a cover's and
 * not that of the requested image. Failures leave as AuxiliaryImageDeliveryException with a code
 * for the step that failed, while cancellation stays an OperationCanceledException.
 */
using System.Diagnostics;
using Calderun.Core.Application.Backend;
using Calderun.Core.Application.Downloads;
using Calderun.Core.Contracts;
using Calderun.Core.Domain;

namespace Calderun.Core.Application.Images;

/// <summary>Fetches the body of an image from its temporary URL.</summary>
public interface IAuxiliaryImageBodyTransport : IDisposable
{
    /// <summary>
    /// The expected size and type come from the reference's identity. The loader checks length and
    /// digest itself afterwards, and leaves disposal to the provider that took the transport over.
    /// </summary>
    Task<byte[]> GetAsync(Uri temporaryUrl, long expectedSizeBytes, string expectedMimeType, CancellationToken cancellationToken);
}

/// <summary>Loads images over the network, four at a time: asks for a temporary URL, fetches the body and verifies it.</summary>
internal sealed class ImageNetworkLoader(IQorvBackendClient client, IAuxiliaryImageBodyTransport transport)
{
    /// <summary>
    /// A slot is held from the request for the URL until the body is verified, so a fifth load
    /// waits before it asks for anything.
    /// </summary>
    private readonly SemaphoreSlim networkSlots = new(4, 4);

    public async Task<AuxiliaryImagePayload> LoadAsync(AuxiliaryImageDefinition image, bool browseCover, CancellationToken token)
    {
        // Waits outside the try, because a wait that is cancelled has taken no slot and must not
        // release one.
        await networkSlots.WaitAsync(token).ConfigureAwait(false);
        try
        {
            var stopwatch = Stopwatch.StartNew();
            var reference = await ResolveDeliveryAsync(image, browseCover, token).ConfigureAwait(false);
            var deliveryTime = stopwatch.ElapsedMilliseconds;
            var bytes = await FetchBodyAsync(reference, token).ConfigureAwait(false);
            // The stopwatch runs on: if the URL arrived after 120 ms and the body is there at 500
            // ms, the body took 380 ms.
            var bodyTime = stopwatch.ElapsedMilliseconds - deliveryTime;
            return await Task.Run(() => Verify(reference.Identity, bytes, deliveryTime, bodyTime), token).ConfigureAwait(false);
        }
        finally
        {
            networkSlots.Release();
        }
    }

    private static AuxiliaryImagePayload Verify(AuxiliaryImageDefinition identity, byte[] bytes, long deliveryTime, long bodyTime)
    {
        try
        {
            // The constructor throws ArgumentException for a wrong length as well as for a wrong
            // digest, so both end under the same code.
            return new AuxiliaryImagePayload(identity, bytes, deliveryTime, bodyTime);
        }
        catch (ArgumentException mismatch)
        {
            throw new AuxiliaryImageDeliveryException("AUX_IMAGE_BODY_IDENTITY_MISMATCH", mismatch);
        }
    }

    /// <summary>
    /// The session and its manifest each state the snapshot and the media id, so both are compared
    /// with the catalogue. Otherwise a session for the right image could carry a manifest for
    /// another variant or version.
    /// </summary>
    private static bool Describes(PlaybackSession session, PlaybackManifest manifest, AuxiliaryImageDefinition image)
    {
        var snapshot = (image.backendSnapshotId, image.backendSnapshotVersion, image.backendCatalogVersion);
        var asset =
            (image.backendMediaId, image.backendVariantId, image.backendAssetVersion, image.backendSizeBytes, image.backendMediaRole);

        // A placeholder checksum is harmless here: the body is verified against the catalogue's.
        return session.mediaId == image.backendMediaId
            && (session.snapshotId, session.snapshotVersion, session.catalogVersion) == snapshot
            && (manifest.snapshotId, manifest.snapshotVersion, manifest.catalogVersion) == snapshot
            && (manifest.mediaId, manifest.variantId, manifest.assetVersion, manifest.sizeBytes, manifest.mediaRole) == asset
            && AuxiliaryImageIdentityPolicy.HasMimeType(image, manifest.mimeType)
            && (AuxiliaryImageIdentityPolicy.IsPlaceholderSha(manifest.checksumSha256)
                || string.Equals(manifest.checksumSha256, image.backendChecksumSha256, StringComparison.OrdinalIgnoreCase));
    }

    private async Task<ImageDeliveryReference> ResolveDeliveryAsync(
        AuxiliaryImageDefinition image, bool browseCover, CancellationToken token)
    {
        token.ThrowIfCancellationRequested();
        try
        {
            // Only null leads to the fallback; any other failure of the endpoint throws and ends
            // the load.
            return await AskImageEndpointAsync(image, browseCover, token).ConfigureAwait(false)
                ?? await AskForDownloadAsync(image, token).ConfigureAwait(false);
        }
        catch (Exception failure) when (failure is not (OperationCanceledException or AuxiliaryImageDeliveryException))
        {
            // A provider is disposed just before its client; a load caught between the two was cancelled, not failed.
            token.ThrowIfCancellationRequested();
            throw new AuxiliaryImageDeliveryException("AUX_IMAGE_SESSION_FAILED", failure);
        }
    }

    private async Task<ImageDeliveryReference?> AskImageEndpointAsync(
        AuxiliaryImageDefinition image, bool browseCover, CancellationToken token)
    {
        try
        {
            return client is IQorvImageDeliveryClient images
                ? await images.GetImageDeliveryAsync(image, browseCover, token).ConfigureAwait(false)
                : null;
        }
        catch (QorvBackendException failure) when (failure.StatusCode == 404)
        {
            // Taken to mean that the back end lacks the endpoint, so the session route is tried
            // next.
            return null;
        }
    }

    /// <summary>Serves a back end without the image endpoint; it has no covers, so this is always the full image.</summary>
    private async Task<ImageDeliveryReference> AskForDownloadAsync(AuxiliaryImageDefinition image, CancellationToken token)
    {
        var request = QorvBackendDownloadPlaybackResolver.SessionRequest(
            image.backendSnapshotId, image.backendSnapshotVersion, image.backendCatalogVersion);
        var session = await client.CreatePlaybackSessionAsync(image.backendMediaId, request, token).ConfigureAwait(false);
        token.ThrowIfCancellationRequested();
        // Session and manifest must both say download, and a manifest that also offers a stream is
        // refused. The patterns come first because they establish that neither object is null
        // before Describes reads them.
        if (session is not { selectedDeliveryMode: DeliveryMode.Download }
            || session.manifest is not { deliveryMode: DeliveryMode.Download, download: { } download, stream: null }
            || !Describes(session, session.manifest, image))
        {
            throw new AuxiliaryImageDeliveryException("AUX_IMAGE_SESSION_IDENTITY_MISMATCH");
        }

        // The reference carries the catalogue's own image, so the body must match that even if a
        // cover was asked for.
        return ContractText.TryParseHttpsUrl(download.temporaryUrl, out var url)
            ? new ImageDeliveryReference(image, url)
            : throw new AuxiliaryImageDeliveryException("AUX_IMAGE_SOURCE_INVALID");
    }

    private async Task<byte[]> FetchBodyAsync(ImageDeliveryReference reference, CancellationToken token)
    {
        token.ThrowIfCancellationRequested();
        // Cancelled by the caller's token or after 12 seconds, whichever comes first.
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(token);
        deadline.CancelAfter(TimeSpan.FromSeconds(BackendAuxiliaryImageDeliveryProvider.BodyTimeoutSeconds));
        try
        {
            var identity = reference.Identity;
            return await transport.GetAsync(reference.Url, identity.backendSizeBytes, identity.mimeType, deadline.Token)
                .ConfigureAwait(false);
        }
        catch (Exception failure)
        {
            // Tells the two causes of cancellation apart: if the caller's token was cancelled,
            // that goes out as a cancellation; if only the deadline passed, the load fails with
            // the code below.
            token.ThrowIfCancellationRequested();
            throw new AuxiliaryImageDeliveryException("AUX_IMAGE_BODY_FAILED", failure);
        }
    }
}
