/*
 * Keeps the session in memory in step with the one record in the secure store and raises Changed
 * on each transition. Restore reads the store, SignInAsync runs a provider and saves its record,
 * and ReplaceRecord and SignOut write the store first and change state only if that worked. The
 * field activeOperation marks the sign-in in flight; sign-out, a replacing record and disposal
 * clear it, after which the late result of that sign-in is ignored. TryLoad and Succeeds turn
 * store exceptions into log lines and a false return.
 */
using Calderun.Core.Application.Diagnostics;

namespace Calderun.Core.Application.Accounts;

/// <summary>
/// The state machine of the signed-in session over its secure store; main thread only. Failures never escape: each becomes a
/// recoverable error and a line in the log with its type, so that a fault of ours reads as one and not as the network's.
/// </summary>
public sealed class QuestAccountSessionCoordinator(IQuestAccountSecureStore store, TimeProvider clock, IFailureLog log) : IDisposable
{
    public const string FaultTag = "QORV_PHASE3_ACCOUNT_SESSION_FAULT";

    private const AccountOperationError Recoverable = AccountOperationError.RecoverableFailure;

    private readonly IQuestAccountSecureStore store = store ?? throw new ArgumentNullException(nameof(store));
    private readonly IFailureLog log = log ?? throw new ArgumentNullException(nameof(log));
    /// <summary>
    /// Non-null only while a sign-in is running and still wanted; SignInAsync compares it with its
    /// own source to learn whether it was superseded.
    /// </summary>
    private CancellationTokenSource? activeOperation;
    private bool disposed;

    public event Action? Changed;

    public QuestAccountSessionState State { get; private set; }

    public AccountSession? Session { get; private set; }

    public AccountOperationError LastError { get; private set; }

    public bool IsSignedIn => State == QuestAccountSessionState.SignedIn && Session is not null;

    public void Restore()
    {
        ThrowIfDisposed();
        // The former Session stays in place while the store is read; the branches below then
        // replace or drop it.
        Enter(QuestAccountSessionState.Restoring, Session);
        if (!TryLoad(out var record))
        {
            DropSession(Recoverable);
        }
        else if (record is null)
        {
            DropSession(AccountOperationError.None);
        }
        else if (!IsExpired(record.Session))
        {
            Enter(QuestAccountSessionState.SignedIn, record.Session);
        }
        else if (record.HasRefreshCredential)
        {
            // An expired access token is tolerated while a refresh credential remains: the account
            // stays known, but IsSignedIn is false and GetAccessToken returns the empty string
            // until a fresh record arrives.
            Enter(QuestAccountSessionState.AwaitingRefresh, record.Session);
        }
        else
        {
            // A fixture record can never be refreshed, so it is removed; any other expired record
            // stays in the store. The session is dropped whether or not the clearing works.
            if (record.IsDevelopmentFixture)
            {
                Succeeds(store.Clear, "store_clear");
            }

            DropSession(Recoverable);
        }
    }

    public async Task<QuestAccountLoginResult> SignInAsync(IQuestAccountLoginProvider provider, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(provider);
        ThrowIfDisposed();
        // The running sign-in is left alone, and neither State nor LastError changes.
        if (activeOperation is not null)
        {
            return QuestAccountLoginResult.Failure(AccountOperationError.DuplicateSubmission);
        }

        if (!provider.IsConfigured)
        {
            Enter(QuestAccountSessionState.RecoverableError, Session, AccountOperationError.ProviderUnavailable);
            return QuestAccountLoginResult.Failure(AccountOperationError.ProviderUnavailable);
        }

        // Linked, so that either the caller's token or SupersedeSignIn can stop the provider.
        using var operation = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        activeOperation = operation;
        Enter(QuestAccountSessionState.SigningIn, Session);
        var result = await RunAsync(provider, operation.Token);
        if (activeOperation != operation)
        {
            // A sign-out, a newer record or disposal came first, and what it set stands.
            return QuestAccountLoginResult.Failure(Recoverable);
        }

        // Cleared before CompleteSignIn raises Changed, so a handler that starts another sign-in
        // is not refused as a duplicate.
        activeOperation = null;
        return CompleteSignIn(result);
    }

    /// <summary>The access token of the signed-in, unexpired session, or the empty string.</summary>
    public string GetAccessToken()
    {
        ThrowIfDisposed();
        // The token is read from the store on each call and not held here, so a failed load or a
        // stored record of another account also gives the empty string.
        return IsSignedIn && !IsExpired(Session!) ? GetRecord()?.AccessToken ?? "" : "";
    }

    /// <summary>The stored record when it belongs to the current account.</summary>
    public QuestAccountSessionRecord? GetRecord() =>
        LoadStoredRecord() is { } record && record.Session.AccountId == Session?.AccountId ? record : null;

    public QuestAccountSessionRecord? LoadStoredRecord()
    {
        ThrowIfDisposed();
        return TryLoad(out var record) ? record : null;
    }

    public bool ReplaceRecord(QuestAccountSessionRecord? record)
    {
        ThrowIfDisposed();
        // A missing or expired record is refused before anything is touched, so a sign-in in
        // flight goes on. A usable one calls that sign-in off, even if the save then fails.
        if (record is null || IsExpired(record.Session))
        {
            return false;
        }

        SupersedeSignIn();
        return Commit(() => store.Save(record), "store_save", QuestAccountSessionState.SignedIn, record.Session);
    }

    public void MarkAwaitingRefresh()
    {
        if (LoadStoredRecord() is not { HasRefreshCredential: true } record)
        {
            return;
        }

        // Repeated calls for the same account are skipped, so Changed is not raised again for
        // nothing.
        if (State != QuestAccountSessionState.AwaitingRefresh || Session?.AccountId != record.Session.AccountId)
        {
            Enter(QuestAccountSessionState.AwaitingRefresh, record.Session, Recoverable);
        }
    }

    /// <summary>Drops the session as unusable and leaves the store alone.</summary>
    public void MarkStoredCredentialUnavailable()
    {
        ThrowIfDisposed();
        DropSession(Recoverable);
    }

    public bool SignOut()
    {
        ThrowIfDisposed();
        SupersedeSignIn();
        return Commit(store.Clear, "store_clear", QuestAccountSessionState.Guest, null);
    }

    public void Dispose()
    {
        // SupersedeSignIn does not check this flag, so disposing twice does no harm. A sign-in
        // still in flight then returns a recoverable failure without changing the state.
        disposed = true;
        SupersedeSignIn();
    }

    private async Task<QuestAccountLoginResult> RunAsync(IQuestAccountLoginProvider provider, CancellationToken token)
    {
        try
        {
            return await provider.SignInAsync(token);
        }
        catch (Exception failure)
        {
            // A sign-in called off by a sign-out or a newer record is no failure.
            if (!(failure is OperationCanceledException && token.IsCancellationRequested))
            {
                log.Absorbed(FaultTag, "sign_in", failure);
            }

            return QuestAccountLoginResult.Failure(Recoverable);
        }
    }

    private bool Succeeds(Action storeOperation, string stage)
    {
        try
        {
            storeOperation();
            return true;
        }
        catch (Exception failure)
        {
            log.Absorbed(FaultTag, stage, failure);
            return false;
        }
    }

    private QuestAccountLoginResult CompleteSignIn(QuestAccountLoginResult result)
    {
        // The save comes last, so a failed or already expired result never reaches the store.
        if (result is { Succeeded: true, Record: { } record } && !IsExpired(record.Session) && Succeeds(() => store.Save(record), "store_save"))
        {
            Enter(QuestAccountSessionState.SignedIn, record.Session);
            return result;
        }

        // Succeeded is still true here when the provider did its part but the record was missing,
        // expired or could not be saved; that becomes a recoverable failure. Otherwise the
        // provider's own error is passed on.
        var failure = QuestAccountLoginResult.Failure(result.Succeeded ? Recoverable : result.Error);
        DropSession(failure.Error);
        return failure;
    }

    private bool Commit(Action storeOperation, string stage, QuestAccountSessionState state, AccountSession? session)
    {
        if (!Succeeds(storeOperation, stage))
        {
            // State and Session stay as they were when the store fails; only LastError is new, and
            // Changed still fires so that it can be shown.
            Enter(State, Session, Recoverable);
            return false;
        }

        Enter(state, session);
        return true;
    }

    /// <summary>
    /// True with a null record means an empty store, false means the store failed; Restore makes a
    /// guest of the first and an error of the second.
    /// </summary>
    private bool TryLoad(out QuestAccountSessionRecord? record)
    {
        try
        {
            record = store.Load();
            return true;
        }
        catch (Exception failure)
        {
            log.Absorbed(FaultTag, "store_load", failure);
            record = null;
            return false;
        }
    }

    private void SupersedeSignIn()
    {
        // Cleared first: cancelling may resume the sign-in at once, and it must find itself superseded.
        var superseded = activeOperation;
        activeOperation = null;
        superseded?.Cancel();
    }

    private void DropSession(AccountOperationError error) =>
        Enter(
            error == AccountOperationError.None ? QuestAccountSessionState.Guest : QuestAccountSessionState.RecoverableError,
            session: null,
            error);

    /// <summary>
    /// The three properties are set before Changed fires, so a handler sees a complete state.
    /// Leaving out the error clears the previous one.
    /// </summary>
    private void Enter(QuestAccountSessionState state, AccountSession? session, AccountOperationError error = AccountOperationError.None)
    {
        State = state;
        Session = session;
        LastError = error;
        Changed?.Invoke();
    }

    private bool IsExpired(AccountSession session) => session.IsExpiredAt(clock.GetUtcNow());

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);
}
