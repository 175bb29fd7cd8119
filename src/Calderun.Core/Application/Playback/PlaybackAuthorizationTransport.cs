/*
 * Wraps another transport and sends paid playback and subtitle requests with the signed-in
 * account's token. SendAsync sorts requests into subtitles, playback and the rest, which passes
 * straight through. Creating a session takes its owner from the paid media set; a successful
 * response records that owner, and later requests look it up by session id. One lock guards the
 * owners, the paid sets, the identity source and the disposed flag. An identity change cancels the
 * requests tied to an owner and forgets the owned sessions. SetPaidMedia must come before a paid
 * session is created, or the media counts as free.
 */
using Calderun.Core.Application.Accounts;
using Calderun.Core.Application.Backend;
using Calderun.Core.Contracts;

namespace Calderun.Core.Application.Playback;

/// <summary>Adds the account's token to the playback and subtitle requests of paid films, and remembers who owns each session.</summary>
public sealed class PlaybackAuthorizationTransport : IBackendTransport
{
    private readonly IBackendTransport inner;
    private readonly IPlaybackAccountAuthorization account;
    /// <summary>
    /// Held only for short state changes, never across an await or a send.
    /// </summary>
    private readonly Lock gate = new();

    // By playback session id; the session of a free media has no owner.
    private readonly Dictionary<string, PlaybackAccountSnapshot?> owners = [];
    private HashSet<string> paidMedia = [];
    private HashSet<string> paidExperiences = [];
    /// <summary>
    /// Replaced at each identity change, so cancelling the former source ends just the requests
    /// begun under it.
    /// </summary>
    private CancellationTokenSource identityRequests = new();
    private bool disposed;

    /// <summary>Refuses any origins but the deployment's production pair, so that a token never goes to another server.</summary>
    public PlaybackAuthorizationTransport(
        IBackendTransport inner,
        IPlaybackAccountAuthorization account,
        Uri? contentOrigin,
        bool production,
        ProductionOrigins? origins = null)
    {
        this.inner = inner ?? throw new ArgumentNullException(nameof(inner));
        this.account = account ?? throw new ArgumentNullException(nameof(account));
        if (!production)
        {
            throw new BackendContractException("Isolated test authorization is not included in this build.");
        }

        origins ??= ProductionOrigins.Default;
        if (!BackendRequestRules.ExactOrigin(contentOrigin, origins.Content)
            || !Uri.TryCreate(account.AccountOrigin, UriKind.Absolute, out var accountOrigin)
            || !BackendRequestRules.ExactOrigin(accountOrigin, origins.Account))
        {
            throw new BackendContractException("Playback authorization origin pair is not approved.");
        }

        // Subscribed last, so a constructor that throws leaves no handler behind on the account.
        account.IdentityChanged += InvalidateAccountPlayback;
    }

    public event Action? AccountPlaybackInvalidated;

    public async Task<BackendTransportResponse> SendAsync(BackendTransportRequest request, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(request);
        // The token is filled in by SendAuthorizedAsync alone, so a request that already carries
        // one is refused.
        if (request.PlaybackAccessToken.Length > 0)
        {
            throw new BackendContractException("Caller-supplied playback credentials are forbidden.");
        }

        if (BackendRequestRules.IsSubtitleOperation(request))
        {
            return await SendSubtitleRequestAsync(request, cancellationToken).ConfigureAwait(false);
        }

        if (!BackendRequestRules.IsPlaybackOperation(request))
        {
            return await inner.SendAsync(request, cancellationToken).ConfigureAwait(false);
        }

        if (request.Query.Count > 0)
        {
            throw new BackendContractException("Playback authorization cannot use query credentials.");
        }

        // A null owner means free media or a free session; an unknown session has already been
        // denied inside FindOwner.
        var (owner, identityToken) = FindOwner(request);
        if (owner is null)
        {
            var response = RejectRedirect(await inner.SendAsync(request, cancellationToken).ConfigureAwait(false));
            // Free sessions are recorded too, with a null owner. Without the entry, the next
            // request for the session would be denied as unknown.
            Register(request, response, owner: null, cancellationToken);
            return response;
        }

        // Either the caller or an identity change can now end the request.
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, identityToken);
        return await SendForOwnerAsync(request, owner, linked.Token).ConfigureAwait(false);
    }

    public void CancelPendingRequests() => inner.CancelPendingRequests();

    public void SetPaidMedia(IEnumerable<string>? mediaIds)
    {
        HashSet<string> identifiers = [.. (mediaIds ?? []).Where(BackendIdentifierValidator.IsIdentifier)];
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            // Affects new sessions only; those already registered keep the owner they have.
            paidMedia = identifiers;
        }
    }

    /// <summary>The experiences whose subtitles go only to those who may play them.</summary>
    public void SetPaidExperiences(IEnumerable<string>? experienceIds)
    {
        HashSet<string> identifiers = [.. (experienceIds ?? []).Where(BackendIdentifierValidator.IsIdentifier)];
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            paidExperiences = identifiers;
        }
    }

    /// <summary>Whether this transport created the session, and for nobody or for the account that is signed in now.</summary>
    public bool IsSessionUsable(string? playbackSessionId)
    {
        lock (gate)
        {
            return !disposed && owners.TryGetValue(playbackSessionId ?? "", out var owner) && (owner?.SameOwner(account.Capture()) ?? true);
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed)
            {
                return;
            }

            // From here on InvalidateAccountPlayback returns early and cannot swap
            // identityRequests, so the source can be cancelled and disposed below without the
            // lock.
            disposed = true;
            owners.Clear();
        }

        account.IdentityChanged -= InvalidateAccountPlayback;
        identityRequests.Cancel();
        identityRequests.Dispose();
        inner.Dispose();
    }

    private static bool CreatesSession(BackendTransportRequest request) => request.Method == BackendHttpMethod.Post;

    /// <summary>The media, session or experience id that a session creation, a manifest read or a subtitle request names.</summary>
    private static string SubjectOf(BackendTransportRequest request) => request.RelativePath.Split('/')[2];

    /// <summary>
    /// Lets every status outside 300 to 399 through, including the 401 that SendForOwnerAsync needs
    /// to see for its retry.
    /// </summary>
    private static BackendTransportResponse RejectRedirect(BackendTransportResponse? response) => response switch
    {
        null => throw new BackendContractException("Playback response is missing."),
        { StatusCode: >= 300 and <= 399 } => throw new BackendContractException("Playback API redirects are forbidden."),
        _ => response,
    };

    /// <summary>
    /// The one answer for an unknown session, an owner that is no real account and an unusable
    /// token.
    /// </summary>
    private static QorvBackendException Denied() => new(
        QorvBackendFailureKind.Http,
        401,
        "QORV_ACCOUNT_SESSION_REQUIRED",
        retryable: false,
        requestId: null,
        "Sign in with your QORV account to play this content.");

    private (PlaybackAccountSnapshot? Owner, CancellationToken IdentityToken) FindOwner(BackendTransportRequest request)
    {
        // The owner and the identity token are read under the lock that InvalidateAccountPlayback
        // swaps them under, so the pair cannot straddle a swap.
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (CreatesSession(request))
            {
                // For paid media a guest still yields a snapshot, not null, so the request goes on
                // to SendForOwnerAsync and is denied there instead of passing as free.
                return (paidMedia.Contains(SubjectOf(request)) ? account.Capture() : null, identityRequests.Token);
            }

            return owners.TryGetValue(SubjectOf(request), out var owner) ? (owner, identityRequests.Token) : throw Denied();
        }
    }

    /// <summary>Sends a paid film's subtitle request with the signed-in account's token, and a guest's as it is.</summary>
    private async Task<BackendTransportResponse> SendSubtitleRequestAsync(
        BackendTransportRequest request, CancellationToken cancellationToken)
    {
        PlaybackAccountSnapshot? viewer;
        CancellationToken identityToken;
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            // Unlike playback, a viewer without a real account is not denied here: the request
            // goes out without a token.
            viewer = paidExperiences.Contains(SubjectOf(request)) && account.Capture() is { IsRealAccount: true } owner ? owner : null;
            identityToken = identityRequests.Token;
        }

        if (viewer is null)
        {
            return await inner.SendAsync(request, cancellationToken).ConfigureAwait(false);
        }

        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, identityToken);
        return await SendForOwnerAsync(request, viewer, linked.Token).ConfigureAwait(false);
    }

    private async Task<BackendTransportResponse> SendForOwnerAsync(
        BackendTransportRequest request, PlaybackAccountSnapshot owner, CancellationToken token)
    {
        if (!owner.IsRealAccount)
        {
            throw Denied();
        }

        // Stops early if the account changed since the owner was recorded, before a token is asked
        // for.
        RequireCurrent(owner, token);
        var accessToken = await account.GetValidTokenAsync(token).ConfigureAwait(false);
        var response = await SendAuthorizedAsync(request, accessToken, rejectedToken: null, owner, token).ConfigureAwait(false);
        // A 401 earns one refresh and one resend; a second 401 goes back to the caller as the
        // response.
        if (response.StatusCode == 401)
        {
            var refreshedToken = await account.RefreshAfterUnauthorizedAsync(accessToken, token).ConfigureAwait(false);
            response = await SendAuthorizedAsync(request, refreshedToken, rejectedToken: accessToken, owner, token).ConfigureAwait(false);
        }

        // Subtitle requests also pass through here, but they name an experience, whose id must not
        // land among the session ids.
        if (BackendRequestRules.IsPlaybackOperation(request))
        {
            Register(request, response, owner, token);
        }

        return response;
    }

    private async Task<BackendTransportResponse> SendAuthorizedAsync(
        BackendTransportRequest request, string accessToken, string? rejectedToken, PlaybackAccountSnapshot owner, CancellationToken token)
    {
        // Checked again because the wait for the token gave the account time to change.
        RequireCurrent(owner, token);
        // A refresh that hands back the token just rejected is denied rather than sent again.
        if (!NativeAccountAccessToken.IsValid(accessToken) || accessToken == rejectedToken)
        {
            throw Denied();
        }

        var authorized = new BackendTransportRequest(
            request.Operation, request.Method, request.RelativePath, request.JsonBody, request.Query, accessToken);
        var response = await inner.SendAsync(authorized, token).ConfigureAwait(false);
        // An answer that arrives after the account changed is dropped, even if the inner transport
        // did not react to the cancellation.
        RequireCurrent(owner, token);
        return RejectRedirect(response);
    }

    /// <summary>Gives the newest snapshot of the owner, or ends the request if another account has taken its place.</summary>
    private PlaybackAccountSnapshot RequireCurrent(PlaybackAccountSnapshot owner, CancellationToken token)
    {
        token.ThrowIfCancellationRequested();
        var current = account.Capture();
        // SameOwner ignores the session generation, so a renewed session of the same identity
        // passes, and the newer snapshot is the one returned.
        return owner.SameOwner(current) ? current : throw new OperationCanceledException("Playback account changed.");
    }

    private void Register(
        BackendTransportRequest request, BackendTransportResponse response, PlaybackAccountSnapshot? owner, CancellationToken token)
    {
        if (!response.IsSuccess)
        {
            return;
        }

        // A new session's id is known only from the response body; a later request has it in its
        // path, and registering it again renews the stored snapshot.
        var sessionId = CreatesSession(request)
            ? BackendJsonDtoMapper.ParsePlaybackSession(response.JsonBody).playbackSession.sessionId
            : SubjectOf(request);
        lock (gate)
        {
            // Checked under the lock: an identity change in between would leave a former account's session registered.
            var current = owner is null ? null : RequireCurrent(owner, token);
            ObjectDisposedException.ThrowIf(disposed, this);
            owners[sessionId] = current;
        }
    }

    private void InvalidateAccountPlayback()
    {
        CancellationTokenSource formerRequests;
        lock (gate)
        {
            if (disposed)
            {
                return;
            }

            (formerRequests, identityRequests) = (identityRequests, new CancellationTokenSource());
            // Free sessions stay, since they belong to no account. ToList completes the query
            // before entries are removed.
            foreach (var (sessionId, _) in owners.Where(entry => entry.Value is not null).ToList())
            {
                owners.Remove(sessionId);
            }
        }

        // Cancelling runs registered callbacks at once, so it happens outside the lock. The event
        // comes last, when listeners already find the owned sessions gone.
        formerRequests.Cancel();
        formerRequests.Dispose();
        AccountPlaybackInvalidated?.Invoke();
    }
}
