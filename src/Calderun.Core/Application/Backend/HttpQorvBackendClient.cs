/*
 * Builds requests for the content API, sends them through one BackendRequestSender and turns the
 * JSON answers into checked records. Identifiers are validated before they enter a path, and
 * answers are parsed and then compared with state kept from earlier calls. GetBootstrapAsync or
 * RestoreVerifiedState must supply the flags before a playback session can be created. A catalogue
 * with a snapshot id binds later person and experience answers to its snapshot, and a created
 * session binds later manifests for its id.
 */
using System.Collections.Concurrent;
using Calderun.Core.Application.Images;
using Calderun.Core.Contracts;
using Calderun.Core.Domain;

namespace Calderun.Core.Application.Backend;

/// <summary>
/// The client of the content API; it holds every answer against the flags, catalogue and sessions that it verified before.
/// </summary>
public sealed class HttpQorvBackendClient : IQorvBackendClient, IQorvSubtitleBackendClient, IQorvImageDeliveryClient
{
    public const string BootstrapPath = "v1/bootstrap";
    public const string CatalogPath = "v1/catalog";

    private readonly BackendRequestSender sender;
    private readonly IBackendClock clock;
    private readonly bool mobileCatalog;
    /// <summary>
    /// Filled only at the end of CreatePlaybackSessionAsync, so each entry has passed every check
    /// there; GetPlaybackManifestAsync compares refreshed manifests with it.
    /// </summary>
    private readonly ConcurrentDictionary<string, PlaybackSession> verifiedSessions = new();
    /// <summary>
    /// Null until a bootstrap has been accepted or restored. The reference is replaced as a whole,
    /// so a concurrent reader sees either the old set or the new one.
    /// </summary>
    private volatile BackendFeatureFlags? verifiedFlags;
    private volatile BackendCatalogDto? verifiedCatalog;

    /// <summary>
    /// The timeout must be above zero and may be at most two minutes, with exactly two minutes
    /// still accepted.
    /// </summary>
    public HttpQorvBackendClient(IBackendTransport transport, TimeSpan timeout, IBackendClock? clock = null, bool mobileCatalog = false)
    {
        ArgumentNullException.ThrowIfNull(transport);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(timeout, TimeSpan.Zero);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(timeout, TimeSpan.FromMinutes(2));
        this.clock = clock ?? SystemBackendClock.Instance;
        this.mobileCatalog = mobileCatalog;
        // Here clock is the parameter, not the field. Server times are passed on only if the
        // caller's clock also implements IBackendServerTimeObserver; otherwise the sender gets
        // null.
        sender = new BackendRequestSender(transport, timeout, clock as IBackendServerTimeObserver);
    }

    public IReadOnlyList<BackendRequestEvidence> RequestEvidence => sender.Evidence;

    public async Task<BackendBootstrap> GetBootstrapAsync(CancellationToken cancellationToken)
    {
        var body = await GetAsync("getBootstrap", BootstrapPath, null, cancellationToken).ConfigureAwait(false);
        var bootstrap = BackendRuntimeContractMapper.Map(BackendJsonDtoMapper.ParseBootstrap(body));
        // Runs after Map has accepted the answer, so a refused bootstrap leaves the earlier flags
        // in force. The copy keeps callers who change the returned bootstrap from altering the
        // gates of later sessions.
        verifiedFlags = bootstrap.featureFlags.Copy();
        return bootstrap;
    }

    public async Task<BackendCatalogDto> GetCatalogAsync(CancellationToken cancellationToken)
    {
        var query = mobileCatalog ? Query("view", "mobile") : null;
        var body = await GetAsync("getCatalog", CatalogPath, query, cancellationToken).ConfigureAwait(false);
        // If parsing throws, the earlier catalogue stays. The returned object is the same one that
        // later answers are compared with, so callers must leave its snapshot fields unchanged.
        return verifiedCatalog = BackendJsonDtoMapper.ParseCatalog(body);
    }

    /// <summary>
    /// The id is checked before it becomes a path segment. The answer must then fit the verified
    /// catalogue's snapshot before its person is handed out.
    /// </summary>
    public async Task<BackendPersonDto> GetPersonAsync(string personId, CancellationToken cancellationToken)
    {
        BackendIdentifierValidator.ValidatePersonId(personId, nameof(personId));
        var body = await GetAsync("getPerson", $"v1/persons/{personId}", null, cancellationToken).ConfigureAwait(false);
        var response = BackendJsonDtoMapper.ParsePerson(body);
        RequireVerifiedSnapshot(response, "personResponse");
        BackendIdentifierValidator.ValidatePersonId(response.person.personId, "person.personId");
        return response.person;
    }

    /// <summary>
    /// Takes the same steps as GetPersonAsync, with the rules for experience ids.
    /// </summary>
    public async Task<BackendExperienceDto> GetExperienceAsync(string experienceId, CancellationToken cancellationToken)
    {
        BackendIdentifierValidator.ValidateExperienceId(experienceId, nameof(experienceId));
        var body = await GetAsync("getExperience", $"v1/experiences/{experienceId}", null, cancellationToken).ConfigureAwait(false);
        var response = BackendJsonDtoMapper.ParseExperience(body);
        RequireVerifiedSnapshot(response, "experienceResponse");
        BackendIdentifierValidator.ValidateExperienceId(response.experience.experienceId, "experience.experienceId");
        return response.experience;
    }

    public async Task<ExperienceSubtitleTracks> GetExperienceSubtitlesAsync(
        string experienceId, string videoAssetVersion, CancellationToken cancellationToken)
    {
        BackendIdentifierValidator.ValidateExperienceId(experienceId, nameof(experienceId));
        // The limit of 256 equals the one that BackendTransportRequest sets for query values;
        // testing it here lets the exception name this method's own argument.
        if (string.IsNullOrWhiteSpace(videoAssetVersion) || videoAssetVersion.Length > 256)
        {
            throw new ArgumentException("Video asset version is invalid.", nameof(videoAssetVersion));
        }

        var (path, query) = ($"v1/experiences/{experienceId}/subtitles", Query("videoAssetVersion", videoAssetVersion));
        var body = await GetAsync("getExperienceSubtitles", path, query, cancellationToken).ConfigureAwait(false);
        var tracks = BackendJsonDtoMapper.ParseExperienceSubtitles(body);
        // Guards against showing the subtitles of one experience with the video of another.
        BackendContractException.Require(tracks.ExperienceId == experienceId, "Subtitle response Experience ID differs from its request.");
        return tracks;
    }

    /// <summary>
    /// The browseCover choice is used twice: it adds the profile to the query, and it tells
    /// ParseImageDelivery which kind of answer to expect. The operation is a POST that needs no
    /// input, hence the empty JSON object.
    /// </summary>
    public async Task<ImageDeliveryReference> GetImageDeliveryAsync(
        AuxiliaryImageDefinition image, bool browseCover, CancellationToken cancellationToken)
    {
        BackendIdentifierValidator.ValidateMediaId(image.backendMediaId, "backendMediaId");
        var query = browseCover ? Query("profile", AuxiliaryImageIdentityPolicy.BrowseCoverProfile) : null;
        var path = $"v1/media/{image.backendMediaId}/image-delivery";
        var body = await sender.SendAsync(new("getImageDelivery", BackendHttpMethod.Post, path, "{}", query), cancellationToken)
            .ConfigureAwait(false);
        return BackendJsonDtoMapper.ParseImageDelivery(body, image, browseCover, clock);
    }

    public async Task<PlaybackSession> CreatePlaybackSessionAsync(
        string mediaId, PlaybackSessionRequest? request, CancellationToken cancellationToken)
    {
        BackendIdentifierValidator.ValidateMediaId(mediaId, nameof(mediaId));
        request ??= new PlaybackSessionRequest();
        // Comes before the flag test, so that a disposed client reports its disposal and not a
        // missing bootstrap.
        sender.ThrowIfDisposed();
        // Held in a local, so the session is judged by the flags in force at the start even if
        // another bootstrap finishes while the request is under way.
        var flags = verifiedFlags
            ?? throw new BackendContractException("Bootstrap flags must be verified before playback session creation.");
        // One copy serves both the request document and the check of the answer. Without it, a
        // caller who changed the object during the wait would have the answer judged by
        // capabilities that were never sent.
        var capabilities = request.clientCapabilities?.Copy() ?? new ClientMediaCapabilities();

        var (path, document) = ($"v1/media/{mediaId}/playback-sessions", PlaybackRequestDocument.Write(request, capabilities));
        var body = await sender.SendAsync(new("createPlaybackSession", BackendHttpMethod.Post, path, document), cancellationToken)
            .ConfigureAwait(false);

        var session = BackendRuntimeContractMapper.Map(BackendJsonDtoMapper.ParsePlaybackSession(body), clock);
        // First ties the answer to this media id and request; only then is the chosen delivery
        // mode tested against manifest, flags and capabilities.
        PlaybackRequestDocument.RequireAnsweredBy(session, mediaId, request);
        DeliveryModeSelector.ValidateServerSelection(
            session.manifest, flags, capabilities, request.preferredDeliveryMode, session.selectedDeliveryMode, clock);
        // Stored last, so a session that failed any check is never used to judge a refresh.
        return verifiedSessions[session.sessionId] = session;
    }

    public async Task<PlaybackManifest> GetPlaybackManifestAsync(string playbackSessionId, CancellationToken cancellationToken)
    {
        BackendIdentifierValidator.ValidateArgument(playbackSessionId, nameof(playbackSessionId));
        var path = $"v1/playback-sessions/{playbackSessionId}/manifest";
        var body = await GetAsync("getPlaybackManifest", path, null, cancellationToken).ConfigureAwait(false);
        var manifest = BackendRuntimeContractMapper.Map(BackendJsonDtoMapper.ParsePlaybackManifest(body), clock);
        // A session that this client did not create has no entry, for instance after
        // RestoreVerifiedState on a new client. Its manifest then passes on the checks in Map
        // alone.
        if (verifiedSessions.TryGetValue(playbackSessionId, out var session))
        {
            BackendPlaybackContractValidator.ValidateRefresh(session, manifest);
        }

        return manifest;
    }

    /// <summary>Makes this client serve a catalogue that an earlier one verified, when its own handshake has failed.</summary>
    public void RestoreVerifiedState(BackendBootstrap bootstrap, BackendCatalogDto catalog)
    {
        // Flags and catalogue are restored together, since session creation needs the former and
        // the snapshot comparison the latter. Verified sessions are not carried over.
        verifiedFlags = bootstrap.featureFlags.Copy();
        verifiedCatalog = catalog;
    }

    public void CancelPendingRequests() => sender.CancelPendingRequests();

    public void Dispose() => sender.Dispose();

    private static Dictionary<string, string> Query(string name, string value) => new() { [name] = value };

    private Task<string> GetAsync(string operation, string path, Dictionary<string, string>? query, CancellationToken cancellationToken) =>
        sender.SendAsync(new BackendTransportRequest(operation, BackendHttpMethod.Get, path, query: query), cancellationToken);

    /// <summary>
    /// The answer's own snapshot identity is checked in every case. The comparison with the
    /// catalogue is made only if one is held and has a non-empty snapshotId.
    /// </summary>
    private void RequireVerifiedSnapshot(BackendSnapshotDocument response, string path)
    {
        BackendSnapshotIdentityValidator.ValidateOptional(response, path);
        if (verifiedCatalog is { snapshotId.Length: > 0 } catalog)
        {
            BackendSnapshotIdentityValidator.RequireDocumentMatch(
                catalog.snapshotId, catalog.snapshotVersion, catalog.catalogVersion, catalog.snapshotSha256,
                response.snapshotId, response.snapshotVersion, response.catalogVersion, response.snapshotSha256,
                path);
        }
    }
}
