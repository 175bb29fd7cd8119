/*
 * Sends the back end a few live requests about the first person in the catalogue and that person's
 * first experience, and compares the answers with the catalogue's own entries. The calls run one
 * after another, and the first disagreement ends the run with an exception. A download is proved
 * by opening a session and reading its manifest again; a stream is proved closed by the exact
 * refusal it meets. Returning normally is the only sign of success.
 */
using Calderun.Core.Application.Backend;
using Calderun.Core.Contracts;
using Calderun.Core.Domain;
using static Calderun.Core.Contracts.BackendContractException;

namespace Calderun.Core.Application.Catalog;

/// <summary>Proves, by asking it, that the integration back end agrees with its catalogue, grants downloads and refuses streams.</summary>
public static class FrozenOperationGate
{
    public static async Task RunAsync(IQorvBackendClient client, BackendCatalogDto catalog, CancellationToken cancellationToken)
    {
        // The list pattern matches neither null nor an empty list, so such a catalogue passes
        // without a single request.
        if (catalog.persons is not [var person, ..])
        {
            return;
        }

        RequireSamePerson(person, await client.GetPersonAsync(person.personId, cancellationToken));
        if (person.experienceIds is [var experienceId, ..])
        {
            // Single throws InvalidOperationException, not a contract error, if the experience is
            // missing or listed twice.
            var experience = catalog.experiences.Single(entry => entry.experienceId == experienceId);
            RequireSameExperience(experience, await client.GetExperienceAsync(experienceId, cancellationToken));
            await RequireDownloadGrantedAsync(client, catalog, experience.mediaId, cancellationToken);
            await RequireStreamRefusedAsync(client, catalog, experience.mediaId, cancellationToken);
        }
    }

    /// <summary>
    /// A null answer turns each field on the left into null and so fails against a filled person.
    /// The experience IDs must also agree in order.
    /// </summary>
    private static void RequireSamePerson(BackendPersonDto expected, BackendPersonDto? actual) => Require(
        (actual?.personId, actual?.presenceMediaId, actual?.spotlightExperienceId, actual?.nativeDisplayName, actual?.username)
            == (expected.personId, expected.presenceMediaId, expected.spotlightExperienceId, expected.nativeDisplayName, expected.username)
        && expected.experienceIds.SequenceEqual(actual?.experienceIds ?? []),
        "getPerson differs from the Catalog snapshot.");

    private static void RequireSameExperience(BackendExperienceDto expected, BackendExperienceDto? actual) => Require(
        (actual?.experienceId, actual?.personId, actual?.mediaId, actual?.posterMediaId, actual?.displayOrder)
            == (expected.experienceId, expected.personId, expected.mediaId, expected.posterMediaId, expected.displayOrder),
        "getExperience differs from the Catalog snapshot.");

    private static async Task RequireDownloadGrantedAsync(
        IQorvBackendClient client, BackendCatalogDto catalog, string mediaId, CancellationToken cancellationToken)
    {
        var request = Request(catalog, DeliveryMode.Download, new ClientMediaCapabilities());
        var session = await client.CreatePlaybackSessionAsync(mediaId, request, cancellationToken);
        Require(
            session.selectedDeliveryMode == DeliveryMode.Download && OnlyDownloads(session.manifest, mediaId),
            "DOWNLOAD playback-session gate failed.");

        // The manifest is fetched again by session ID, to show that the stored session leads to
        // the same variant as the answer that created it.
        var manifest = await client.GetPlaybackManifestAsync(session.sessionId, cancellationToken);
        Require(
            OnlyDownloads(manifest, mediaId) && manifest.variantId == session.manifest.variantId,
            "Playback manifest differs from its session boundary.");
    }

    /// <summary>
    /// The manifest must carry a download and no stream at all; one that offers both fails.
    /// </summary>
    private static bool OnlyDownloads(PlaybackManifest manifest, string mediaId) =>
        manifest is { stream: null, download: not null } && manifest.mediaId == mediaId;

    private static async Task RequireStreamRefusedAsync(
        IQorvBackendClient client, BackendCatalogDto catalog, string mediaId, CancellationToken cancellationToken)
    {
        // The client claims to support streams and rules out downloads, so a refusal cannot be put
        // down to the client's own limits.
        var capabilities = new ClientMediaCapabilities
        {
            downloadSupported = false,
            streamSupported = true,
            vr180StreamSupported = true,
            presencePortalStreamSupported = true,
        };
        try
        {
            // Here success is the failure: when the call returns, control leaves the try block and
            // reaches the throw at the end. Only StreamUnavailable with status 422 counts as the
            // refusal; another kind or status, such as a timeout, passes through the filter to the
            // caller.
            await client.CreatePlaybackSessionAsync(mediaId, Request(catalog, DeliveryMode.Stream, capabilities), cancellationToken);
        }
        catch (QorvBackendException refusal) when (refusal is { Kind: QorvBackendFailureKind.StreamUnavailable, StatusCode: 422 })
        {
            return;
        }

        throw new BackendContractException("STREAM unexpectedly bypassed the fail-closed server gate.");
    }

    private static PlaybackSessionRequest Request(BackendCatalogDto catalog, DeliveryMode mode, ClientMediaCapabilities capabilities)
    {
        var request = new PlaybackSessionRequest { preferredDeliveryMode = mode, clientCapabilities = capabilities };
        // The three snapshot fields are sent together or not at all. A catalogue with a blank ID
        // or version 0 leaves them at their defaults.
        if (!string.IsNullOrWhiteSpace(catalog.snapshotId) && catalog.snapshotVersion > 0)
        {
            (request.snapshotId, request.snapshotVersion, request.catalogVersion) =
                (catalog.snapshotId, catalog.snapshotVersion, catalog.catalogVersion);
        }

        return request;
    }
}
