/*
 * Builds the account session for a scene component and passes its changes on. Initialize chooses
 * the store, creates the coordinator and the API client and restores the stored session; OnCreate
 * calls it, and so does the Coordinator property, but only the first call does the work. Changes
 * from the coordinator arrive in OnSessionChanged, which renews the account loads and tells the
 * listeners. OnUpdate drives the maintenance, a return to the application makes it due, and
 * OnDestroy drops the coordinator so that late operations end cancelled.
 */
using Calderun.Core.Application.Accounts;
using Calderun.Platform.Accounts;
using Calderun.Runtime.Account.Api;
using Calderun.Runtime.Diagnostics;

namespace Calderun.Runtime.Account;

/// <summary>
/// The application's account: restores the stored session, signs in and out, hands out valid access tokens and tells everybody
/// else, through one event, when to read its properties again. Main thread only.
/// </summary>
public sealed partial class QuestAccountSessionRuntime : Component
{
    /// <summary>
    /// Null before Initialize and again after OnDestroy. The initialized flag stays set, so it is
    /// not built a second time, and State then reads as Guest.
    /// </summary>
    private QuestAccountSessionCoordinator? coordinator;
    /// <summary>
    /// Null when the configured origin does not parse. A stored real session can then be neither
    /// refreshed nor signed out, since SignOutAsync returns false.
    /// </summary>
    private QuestAccountApiClient? accountApi;
    private bool initialized;

    public event Action? Changed;

    public QuestAccountSessionState State => coordinator?.State ?? QuestAccountSessionState.Guest;

    public AccountSession? Session => coordinator?.Session;

    public bool IsSignedIn => coordinator?.IsSignedIn ?? false;

    public bool IsRestorePending => State == QuestAccountSessionState.AwaitingRefresh;

    public bool IsFixtureSession => Session is { IsDevelopmentFixture: true };

    public bool IsVerifiedServerSession => IsSignedIn && GetAccessToken().Length > 0;

    /// <summary>Grows with every change of the session, a refreshed token included.</summary>
    public int SessionGeneration { get; private set; }

    /// <summary>Built on first use. An operation that outlives the component finds none, and ends cancelled.</summary>
    private QuestAccountSessionCoordinator Coordinator
    {
        get
        {
            Initialize();
            return coordinator ?? throw new OperationCanceledException("The account session has ended.");
        }
    }

    private DateTimeOffset Now => Host.Clock.GetUtcNow();

    public void Initialize()
    {
        if (initialized)
        {
            return;
        }

        IQuestAccountSecureStore store = Host.Services.Find<ISecureAccountStore>() is { } keystore
            ? new AndroidKeystoreQuestAccountStore(keystore, AccountStorageNamespace)
            : new InMemoryQuestAccountSecureStore();
        // Set before the steps below, because ReportStore reaches Initialize again through
        // Coordinator and would otherwise build a second one.
        initialized = true;
        coordinator = new QuestAccountSessionCoordinator(store, Host.Clock, new HostFailureLog(Host));
        // Attached before Restore, so that a change raised while restoring is not missed.
        coordinator.Changed += OnSessionChanged;
        accountApi = HttpsOrigin.TryParse(AccountApiOrigin, out var origin) ? new(Host, origin) : null;
        CreateProviders();

        coordinator.Restore();
        ReportStore(store);
        // Needs the restored session, so it follows Restore. A stored fixture does not survive
        // into a setting where fixtures are unavailable.
        if (IsFixtureSession && !DevelopmentFixtureAvailable)
        {
            coordinator.SignOut();
        }
        else if (IsRestorePending)
        {
            // Not awaited: Initialize returns while the state is still AwaitingRefresh, and the
            // outcome is seen later through Changed.
            Host.Forget(RestoreExpiredSessionAsync());
        }
    }

    protected override void OnCreate() => Initialize();

    protected override void OnUpdate() => MaintainSession();

    protected override void OnApplicationFocus(bool focused)
    {
        if (focused)
        {
            MakeMaintenanceDue();
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused)
        {
            MakeMaintenanceDue();
        }
    }

    protected override void OnDestroy()
    {
        CloseDeviceActivation();
        CancelAccountLoads();
        var ended = coordinator;
        // Cleared before Dispose, so that code running during or after it finds no coordinator
        // instead of a disposed one.
        coordinator = null;
        ended?.Dispose();
    }

    private void OnSessionChanged()
    {
        // The number grows before listeners run, so they read the new one. Loads for the former
        // state are cancelled before Changed and new ones start after it.
        SessionGeneration++;
        CancelAccountLoads();
        // Here "verified" means any session that is not a fixture; no token is checked.
        var provider = Session is null ? "guest" : IsFixtureSession ? "development-fixture" : "verified";
        Host.Log.Info($"QORV_PHASE3_ACCOUNT state={State} provider={provider} tokenLogged=false");
        Changed?.Invoke();
        StartAccountLoads();
    }

    private void ReportStore(IQuestAccountSecureStore store)
    {
        // LastLoadStatus tells how the latest load went, so this has to run after Restore. Other
        // stores have no such status and are not reported.
        if (store is not AndroidKeystoreQuestAccountStore { LastLoadStatus: var status })
        {
            return;
        }

        if (status is not (ISecureAccountStore.Ok or ISecureAccountStore.Empty))
        {
            RecordSessionDiagnostic(SessionDiagnostic.StoreReadFailed);
            Host.Log.Warning($"QORV_PHASE3_ACCOUNT_STORE state={status} sensitiveLogged=false");
            return;
        }

        RecordSessionDiagnostic(Coordinator.LoadStoredRecord() switch
        {
            null => SessionDiagnostic.StoreEmpty,
            { HasRefreshCredential: true } => SessionDiagnostic.StoreRestoredWithRefresh,
            _ => SessionDiagnostic.StoreRestoredWithoutRefresh,
        });
    }

    /// <summary>A hook for a build that traces why sessions are lost; without a body the compiler drops its calls.</summary>
    partial void RecordSessionDiagnostic(SessionDiagnostic code);

    /// <summary>
    /// Tells apart outcomes that look alike to a caller: RefreshConfirmedInvalid and
    /// RefreshDeferred, for example, both come with an empty token.
    /// </summary>
    private enum SessionDiagnostic
    {
        StoreEmpty,
        StoreReadFailed,
        StoreRestoredWithRefresh,
        StoreRestoredWithoutRefresh,
        SessionSaved,
        RefreshStarted,
        RefreshSucceeded,
        RefreshConfirmedInvalid,
        RefreshUnconfirmedUnauthorized,
        RefreshDeferred,
        CredentialMissingPreserved,
        ExplicitSignOutRequested,
    }
}
