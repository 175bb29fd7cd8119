/*
 * Stands in for the HTTP client without a network: arguments are checked, then LocalMockContent
 * supplies the answer in a task that is already completed. Only the ids of the one person,
 * experience and video are known, and others give a 404 exception. CreatePlaybackSessionAsync
 * issues a session id and remembers it, and GetPlaybackManifestAsync answers only for remembered
 * ids. The evidence list and the session ids are shared between calls and guarded by one lock.
 */
using System.Globalization;
using Calderun.Core.Contracts;
using Calderun.Core.Domain;

namespace Calderun.Core.Application.Backend.Offline;

/// <summary>A content API that answers at once from memory: one person, one experience, downloads only.</summary>
public sealed class LocalMockQorvBackendClient(IBackendClock? clock = null) : IQorvBackendClient
{
    /// <summary>
    /// LocalMockContent builds its documents from these same constants, so an id found in the
    /// catalogue is one that the lookups below accept.
    /// </summary>
    public const string PersonId = "person_900001";
    public const string ExperienceId = "experience_900001";
    public const string ExperienceMediaId = "media_900004";

    private const string RequestId = "local_mock";

    private readonly IBackendClock clock = clock ?? SystemBackendClock.Instance;
    /// <summary>
    /// Guards evidence and sessions. The same thread may enter it again, which
    /// GetPlaybackManifestAsync relies on when Answer calls Record inside the lock.
    /// </summary>
    private readonly Lock gate = new();
    private readonly List<BackendRequestEvidence> evidence = [];
    private readonly HashSet<string> sessions = [];
    /// <summary>
    /// Read and written without the lock; volatile lets a Dispose on one thread be seen by calls on
    /// another.
    /// </summary>
    private volatile bool disposed;

    public IReadOnlyList<BackendRequestEvidence> RequestEvidence
    {
        get
        {
            lock (gate)
            {
                // Returns a copy, so a caller can go through the list while other calls add to it.
                return [.. evidence];
            }
        }
    }

    public Task<BackendBootstrap> GetBootstrapAsync(CancellationToken cancellationToken)
    {
        Check(cancellationToken);
        return Answer("getBootstrap", LocalMockContent.Bootstrap());
    }

    public Task<BackendCatalogDto> GetCatalogAsync(CancellationToken cancellationToken)
    {
        Check(cancellationToken);
        return Answer("getCatalog", LocalMockContent.Catalog());
    }

    public Task<BackendPersonDto> GetPersonAsync(string personId, CancellationToken cancellationToken)
    {
        BackendIdentifierValidator.ValidatePersonId(personId, nameof(personId));
        Check(cancellationToken);
        return personId == PersonId ? Answer("getPerson", LocalMockContent.Person()) : NotFound<BackendPersonDto>("PERSON_NOT_FOUND");
    }

    public Task<BackendExperienceDto> GetExperienceAsync(string experienceId, CancellationToken cancellationToken)
    {
        BackendIdentifierValidator.ValidateExperienceId(experienceId, nameof(experienceId));
        Check(cancellationToken);
        return experienceId == ExperienceId
            ? Answer("getExperience", LocalMockContent.Experience())
            : NotFound<BackendExperienceDto>("EXPERIENCE_NOT_FOUND");
    }

    public Task<PlaybackSession> CreatePlaybackSessionAsync(
        string mediaId, PlaybackSessionRequest? request, CancellationToken cancellationToken)
    {
        BackendIdentifierValidator.ValidateMediaId(mediaId, nameof(mediaId));
        Check(cancellationToken);
        if (mediaId != ExperienceMediaId)
        {
            return NotFound<PlaybackSession>("MEDIA_NOT_FOUND");
        }

        // A stream is refused because the manifest offers a download only. With a null request the
        // comparison is false, so it gets a download session.
        if (request?.preferredDeliveryMode == DeliveryMode.Stream)
        {
            Record("createPlaybackSession", 422);
            // The failure travels in the task, as an HTTP error answer would, and is not thrown at
            // the call.
            return Task.FromException<PlaybackSession>(
                QorvBackendException.ErrorAnswer(422, "DELIVERY_MODE_UNAVAILABLE", false, RequestId));
        }

        return Answer("createPlaybackSession", IssueSession());
    }

    public Task<PlaybackManifest> GetPlaybackManifestAsync(string playbackSessionId, CancellationToken cancellationToken)
    {
        BackendIdentifierValidator.ValidateArgument(playbackSessionId, nameof(playbackSessionId));
        Check(cancellationToken);
        lock (gate)
        {
            return sessions.Contains(playbackSessionId)
                ? Answer("getPlaybackManifest", LocalMockContent.Manifest())
                : NotFound<PlaybackManifest>("PLAYBACK_SESSION_NOT_FOUND");
        }
    }

    /// <summary>Nothing is ever in flight, so there is nothing to cancel.</summary>
    public void CancelPendingRequests() => Check(CancellationToken.None);

    /// <summary>
    /// Later operations throw from Check, but RequestEvidence stays readable because it does not
    /// call Check.
    /// </summary>
    public void Dispose() => disposed = true;

    private static Task<T> NotFound<T>(string code) => Task.FromException<T>(
        new QorvBackendException(QorvBackendFailureKind.Http, 404, code, false, RequestId, "The Local Mock item was not found."));

    /// <summary>
    /// Keeps only the session's id, since the manifest is built anew for each request.
    /// </summary>
    private PlaybackSession IssueSession()
    {
        var session = new PlaybackSession
        {
            sessionId = $"local_mock_session_{Guid.NewGuid():N}",
            mediaId = ExperienceMediaId,
            selectedDeliveryMode = DeliveryMode.Download,
            expiresAtUtc = clock.UtcNow.AddMinutes(15).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture),
            entitlement = new EntitlementSummary { granted = true, reasonCode = "LOCAL_MOCK" },
            manifest = LocalMockContent.Manifest(),
        };
        lock (gate)
        {
            sessions.Add(session.sessionId);
        }

        return session;
    }

    /// <summary>
    /// The callers are not async methods, so these exceptions leave at the call itself and not
    /// through the returned task. When the token is cancelled and the client disposed, the
    /// cancellation is what gets reported.
    /// </summary>
    private void Check(CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        ObjectDisposedException.ThrowIf(disposed, this);
    }

    /// <summary>
    /// The answer is already built when this runs, so a document or session that fails to build
    /// leaves no record of success.
    /// </summary>
    private Task<T> Answer<T>(string operation, T answer)
    {
        Record(operation, 200);
        return Task.FromResult(answer);
    }

    private void Record(string operation, int status)
    {
        lock (gate)
        {
            evidence.Add(new BackendRequestEvidence(operation, status, RequestId));
        }
    }
}
