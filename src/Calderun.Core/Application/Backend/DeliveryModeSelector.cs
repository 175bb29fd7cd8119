/*
 * Judges whether the delivery mode that the server chose may be used. A mode is allowed only if
 * the manifest lists it and has a source for it, the server's flags enable it and the client's
 * capabilities support it. ValidateServerSelection validates the manifest, then tests the choice
 * against the set from Allowed.
 */
using Calderun.Core.Contracts;
using Calderun.Core.Domain;

namespace Calderun.Core.Application.Backend;

/// <summary>Decides which delivery modes the manifest, the server's flags and this client all allow.</summary>
public static class DeliveryModeSelector
{
    public static void ValidateServerSelection(
        PlaybackManifest manifest,
        BackendFeatureFlags flags,
        ClientMediaCapabilities capabilities,
        DeliveryMode requested,
        DeliveryMode selected,
        IBackendClock clock)
    {
        if (manifest is null || flags is null || capabilities is null || clock is null)
        {
            throw new ArgumentNullException(null, "Playback policy inputs are required.");
        }

        BackendPlaybackContractValidator.ValidateManifest(manifest, clock);
        // The rule works in one direction only: a request for Stream may be answered with
        // Download, provided that Download is allowed.
        BackendContractException.Require(
            (requested, selected) != (DeliveryMode.Download, DeliveryMode.Stream), "A DOWNLOAD request cannot accept STREAM.");
        BackendContractException.Require(
            Allowed(manifest, flags, capabilities).Contains(selected),
            "The selected delivery mode did not pass every server, manifest, client, and permission gate.");
    }

    /// <summary>
    /// A null mode list gives an empty set, and repeated modes collapse into one entry.
    /// </summary>
    public static IReadOnlySet<DeliveryMode> Allowed(
        PlaybackManifest manifest, BackendFeatureFlags flags, ClientMediaCapabilities capabilities) =>
        (manifest.deliveryModes ?? []).Where(mode => mode == DeliveryMode.Download
            ? manifest.download is not null && flags.downloadEnabled && capabilities.downloadSupported
            : manifest.stream is not null && CanStream(manifest, flags, capabilities)).ToHashSet();

    /// <summary>
    /// The arms are tried from the top, so a presence portal with Vr180 content is judged by the
    /// presence-portal flag and capability, not by the Vr180 pair. Content that matches no named
    /// arm counts as flat video. A null streamQuality is not Mobile4K and so needs no 4K support.
    /// </summary>
    private static bool CanStream(PlaybackManifest manifest, BackendFeatureFlags flags, ClientMediaCapabilities client) =>
        flags.streamEnabled && client.streamSupported
        && (manifest.streamQuality != StreamQuality.Mobile4K || client.mobile4kStreamSupported)
        && manifest switch
        {
            { mediaRole: BackendMediaRoles.PresencePortal } => flags.presencePortalStreamEnabled && client.presencePortalStreamSupported,
            { contentType: RemoteMediaContentType.Vr180 } => flags.vr180StreamEnabled && client.vr180StreamSupported,
            { contentType: RemoteMediaContentType.StereoPortal } => flags.stereoPortalStreamEnabled && client.stereoPortalStreamSupported,
            _ => flags.flatVideoStreamEnabled && client.flatVideoStreamSupported,
        };
}
