/*
 * Fills State with the account's follows and likes, from the cache first and then from the server,
 * and sends the user's changes. OnAccountChanged binds State to the account, cancels work for the
 * former one and starts RefreshAsync; SetAsync shows a change at once and settles it when the
 * answer comes. Reads and writes may overlap, so each notes State's generation before it sends and
 * hands it back with the result. The token of accountLifetime decides whether a result may still
 * be shown.
 */
using System.Diagnostics.CodeAnalysis;
using Calderun.Core.Application.Relations;
using Calderun.Core.Contracts.Relations;
using Calderun.Runtime.Account.Api;
using Calderun.Runtime.Diagnostics;

namespace Calderun.Runtime.Account.Relations;

/// <summary>
/// The signed-in account's follows and person likes, kept in step with the account API. A change shows at once and is rolled back
/// when the server refuses it.
/// </summary>
public sealed class QuestPersonRelationsRuntime : Component
{
    public const int PageSize = 50;
    /// <summary>
    /// 200 pages of 50 make 10000 ids, the same as the cache's limit for one list. If this product
    /// alone grew, longer lists would load from the server but be refused from the file.
    /// </summary>
    public const int MaximumPages = 200;

    private QuestAccountSessionRuntime? accountSession;
    private string? accountApiOrigin;
    private string cacheNamespace = "";
    private IQuestPersonRelationsApi? api;
    private QuestPersonRelationCache? cache;

    // Cancelled by every change of account and by disabling, so a result is current exactly while its token is not cancelled.
    private CancellationTokenSource? accountLifetime;
    /// <summary>
    /// Set when State refused a list that had been read. RepeatRefusedRefresh then starts another
    /// read once no refresh or write is running.
    /// </summary>
    private bool refreshRequested;
    /// <summary>
    /// Makes OnAccountChanged read the lists even when both are complete, as they may be from the
    /// cache. It is cleared only when a refresh really starts, so it outlasts a time when nothing
    /// can be sent.
    /// </summary>
    private bool freshSyncPending;

    public event Action? Changed;

    public event Action? SignInRequired;

    public QuestPersonRelationState State { get; } = new();

    public bool IsRealAccount => accountSession?.Session is { IsDevelopmentFixture: false } && State.AccountId.Length > 0;

    public bool IsDevelopmentFixture => accountSession is { IsFixtureSession: true };

    public bool IsRefreshing { get; private set; }

    public bool HasRecoverableError { get; private set; }

    /// <summary>Whether the last failed write was for a person whom the server does not know.</summary>
    public bool PersonUnavailable { get; private set; }

    public QuestPersonRelationKind? LastFailedKind { get; private set; }

    public string LastFailedPersonId { get; private set; } = "";

    [MemberNotNullWhen(true, nameof(api), nameof(accountLifetime))]
    private bool CanSend => IsRealAccount && api is not null && accountLifetime is not null;

    public void Configure(QuestAccountSessionRuntime? accountSession, string? accountApiOrigin, string? cacheNamespace = null)
    {
        // Has to come before the field is replaced, or the handler would stay attached to the
        // former session. FollowAccount attaches it to the new one.
        this.accountSession?.Changed -= OnAccountChanged;
        (this.accountSession, this.accountApiOrigin, this.cacheNamespace) = (accountSession, accountApiOrigin, cacheNamespace ?? "");
        // Before the component is in the scene, this step is left to OnCreate.
        if (IsInScene)
        {
            CreateClientAndCache();
        }

        if (IsActiveAndEnabled)
        {
            FollowAccount();
        }
    }

    public bool IsKnown(QuestPersonRelationKind kind) => IsRealAccount && State.IsComplete(kind);

    /// <summary>
    /// False also while the list is not known yet; IsKnown tells the two cases apart.
    /// </summary>
    public bool Contains(QuestPersonRelationKind kind, string? personId) => IsKnown(kind) && State.Contains(kind, personId);

    public bool IsPending(QuestPersonRelationKind kind, string? personId) => State.IsPending(kind, personId);

    public bool FailedFor(QuestPersonRelationKind kind, string? personId) => LastFailedKind == kind && LastFailedPersonId == personId;

    /// <summary>Reads both lists from the server. A failure shows in <see cref="HasRecoverableError"/>.</summary>
    public async Task RefreshAsync()
    {
        if (!CanSend || IsRefreshing)
        {
            return;
        }

        // Taken once, so that both reads stay with the client and account they began with, even if
        // Configure or a change of account replaces the fields during an await.
        var (client, token) = (api, accountLifetime.Token);
        (freshSyncPending, IsRefreshing, HasRecoverableError) = (false, true, false);
        Changed?.Invoke();
        await ReadListAsync(client, QuestPersonRelationKind.Follow, token);
        await ReadListAsync(client, QuestPersonRelationKind.Like, token);
        // A cancelled run must leave IsRefreshing alone: CancelAccountWork has already cleared it,
        // and a refresh for the next account may have set it again.
        if (!token.IsCancellationRequested)
        {
            IsRefreshing = false;
            Changed?.Invoke();
            RepeatRefusedRefresh();
        }
    }

    /// <summary>True when the server confirmed the change.</summary>
    public async Task<bool> SetAsync(QuestPersonRelationKind kind, string? personId, bool enabled)
    {
        if (!IsRealAccount)
        {
            SignInRequired?.Invoke();
            return false;
        }

        if (!CanSend || !QuestPersonRelationsApiContract.IsPersonId(personId))
        {
            return false;
        }

        // Without a complete list there is no known value to roll back to. The change is refused
        // and a read is started, so the caller has to ask again afterwards.
        if (!State.IsComplete(kind))
        {
            Host.Forget(RefreshAsync());
            return false;
        }

        // The old value has to be read before BeginWrite, which shows the new one. For a person
        // not yet followed, previous is false; if the server answers 500, confirmed is false too
        // and CompleteWrite receives the false to go back to.
        var (client, token, generation, previous) = (api, accountLifetime.Token, State.Generation, State.Contains(kind, personId));
        if (!State.BeginWrite(kind, personId, enabled))
        {
            return false;
        }

        ForgetFailedWrite();
        HasRecoverableError = false;
        Changed?.Invoke();
        var confirmed = await TryWriteAsync(client, kind, personId, enabled, token);
        // Runs for a cancelled write too, and the generation noted before the request shows State
        // which binding the write belongs to.
        State.CompleteWrite(kind, personId, confirmed, previous, generation);
        if (!token.IsCancellationRequested)
        {
            // TrySave refuses while another write is pending, so of two overlapping writes the one
            // that finishes last stores the file.
            cache?.TrySave(State);
            Changed?.Invoke();
            RepeatRefusedRefresh();
        }

        return confirmed;
    }

    protected override void OnCreate()
    {
        // When Configure has not been called yet there is nothing to build from, and it will do
        // this itself later.
        if (accountSession is not null)
        {
            CreateClientAndCache();
        }
    }

    protected override void OnEnable() => FollowAccount();

    protected override void OnDisable()
    {
        accountSession?.Changed -= OnAccountChanged;

        // An interrupted write is rolled back although it may have reached the server, so the lists are read again when next enabled.
        freshSyncPending |= IsRefreshing || State.HasPendingWrites;
        // Clears IsRefreshing, which the line above reads, so the two cannot change places.
        CancelAccountWork();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (focused && HasRecoverableError)
        {
            Host.Forget(RefreshAsync());
        }
    }

    private void CreateClientAndCache()
    {
        cache = new QuestPersonRelationCache(Path.Combine(Host.Folders.Data, cacheNamespace));
        api = HttpsOrigin.TryParse(accountApiOrigin, out var origin) ? new QuestPersonRelationsApiClient(Host, origin) : null;
        HasRecoverableError = api is null;
    }

    private void FollowAccount()
    {
        accountSession?.Changed += OnAccountChanged;
        OnAccountChanged();
    }

    private void OnAccountChanged()
    {
        var previousId = State.AccountId;
        // A guest or a fixture binds the empty id, which makes IsRealAccount false. The session
        // also raises Changed for a refreshed token; the account is then the same and its running
        // requests go on.
        var isNewBinding = State.BindAccount(accountSession?.Session is { IsDevelopmentFixture: false } session ? session.AccountId : "");
        if (isNewBinding)
        {
            // Must precede the ??= below, which would otherwise keep the former account's
            // cancellation source for the new one.
            CancelAccountWork();
            ForgetFailedWrite();
            (HasRecoverableError, refreshRequested, freshSyncPending) = (false, false, true);
            cache?.Forget(previousId);
            // Works only after BindAccount, as the cache compares the ids. What it loads is shown
            // by the Changed below, before the server has answered.
            cache?.TryLoad(State.AccountId, State);
        }

        // Made anew after a change of account or a disable, and kept when the same account merely
        // reports a change.
        accountLifetime ??= IsRealAccount ? new() : null;
        if (isNewBinding)
        {
            Changed?.Invoke();
        }

        if (freshSyncPending || !State.FollowsComplete || !State.LikesComplete)
        {
            // Needs no test for a guest, because RefreshAsync returns at once when nothing can be
            // sent.
            Host.Forget(RefreshAsync());
        }
    }

    private void CancelAccountWork()
    {
        IsRefreshing = false;
        Cancellation.End(ref accountLifetime);
    }

    private void ForgetFailedWrite() => (LastFailedKind, LastFailedPersonId, PersonUnavailable) = (null, "", false);

    private void RepeatRefusedRefresh()
    {
        // Called at the end of both refreshes and writes, so whichever finishes last starts the
        // new read. If a write ends while a refresh is still running, the flag stays set for that
        // refresh to find.
        if (refreshRequested && !IsRefreshing && !State.HasPendingWrites)
        {
            refreshRequested = false;
            Host.Forget(RefreshAsync());
        }
    }

    private async Task ReadListAsync(IQuestPersonRelationsApi client, QuestPersonRelationKind kind, CancellationToken token)
    {
        // Noted before the first request. If the user follows somebody while pages are loading,
        // the list may lack that person; the epoch noted here is then out of date, and State can
        // refuse the list instead of undoing the change.
        var (generation, epoch) = (State.Generation, State.MutationEpoch(kind));
        try
        {
            // All pages are collected before State is touched, so a failure on page 3 leaves the
            // former list whole.
            var personIds = await QuestPersonRelationPager.LoadCompleteAsync(ReadPageAsync, PageSize, MaximumPages, token);
            // The account may have changed just as the last page arrived; throwing here leads to
            // the quiet exit below.
            token.ThrowIfCancellationRequested();
            TakeList(kind, personIds, generation, epoch);
        }
        catch (Exception error) when (error is OperationCanceledException || token.IsCancellationRequested)
        {
            // Any error after cancellation belongs to a former account or a disabled component, so
            // it sets no error and raises no event.
            return;
        }
        catch (Exception error)
        {
            Host.Absorbed("QORV_PHASE3_RELATIONS", "read_list", error);
            // The error ends here and is not thrown on, so RefreshAsync still reads the likes
            // after the follows have failed. The next return of focus tries again.
            HasRecoverableError = true;
        }

        Changed?.Invoke();

        // Each page is authorized by itself, so a token that runs out after one page can be
        // replaced before the next.
        Task<QuestPersonRelationPage> ReadPageAsync(string cursor, int limit, CancellationToken pageToken) =>
            SendAuthorizedAsync(accessToken => client.GetPageAsync(kind, cursor, limit, accessToken, pageToken), pageToken);
    }

    private void TakeList(QuestPersonRelationKind kind, IReadOnlyCollection<string> personIds, int generation, int epoch)
    {
        if (!State.ReplaceComplete(kind, personIds, generation, epoch, Host.Clock.GetUtcNow()))
        {
            // Only noted, not started, because the refresh that called this is still running and
            // would turn a second one away.
            refreshRequested = true;
            return;
        }

        cache?.TrySave(State);
        // A newly read list settles a failed write of its own kind; a failure of the other kind
        // stays on show.
        if (LastFailedKind == kind)
        {
            ForgetFailedWrite();
        }
    }

    /// <summary>
    /// Turns the outcome into a bool for CompleteWrite, so SetAsync always gets to settle the
    /// write. A cancellation gives false without recording a failure.
    /// </summary>
    private async Task<bool> TryWriteAsync(
        IQuestPersonRelationsApi client, QuestPersonRelationKind kind, string personId, bool enabled, CancellationToken token)
    {
        try
        {
            return await SendAuthorizedAsync(WriteAsync, token);
        }
        catch (Exception error) when (error is OperationCanceledException || token.IsCancellationRequested)
        {
            return false;
        }
        catch (Exception error)
        {
            Host.Absorbed("QORV_PHASE3_RELATIONS", "write", error);
            (HasRecoverableError, LastFailedKind, LastFailedPersonId) = (true, kind, personId);
            PersonUnavailable = error is QuestPersonRelationsApiException { StatusCode: 404 };
            return false;
        }

        async Task<bool> WriteAsync(string accessToken)
        {
            await client.SetAsync(kind, personId, enabled, accessToken, token);
            return true;
        }
    }

    /// <summary>
    /// Having no token gives the same 401 as a refusal by the server, so both reach the callers as
    /// an ordinary failed request.
    /// </summary>
    private Task<T> SendAuthorizedAsync<T>(Func<string, Task<T>> send, CancellationToken token) => accountSession.SendWithTokenAsync(
        send,
        isUnauthorized: error => error is QuestPersonRelationsApiException { StatusCode: 401 },
        noToken: () => new QuestPersonRelationsApiException(401),
        token);
}
