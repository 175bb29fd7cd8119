/*
 * Builds the sign-in providers and runs the sign-ins. The provider fields start with unavailable
 * providers, and CreateProviders replaces those whose conditions are met, so the fields can be
 * used without a null check. Provider sign-ins go through Coordinator.SignInAsync; the e-mail way
 * calls the account API itself and stores the answer with ReplaceRecord. Methods that read the API
 * or the device provider directly call Initialize first, and CloseDeviceActivation takes the
 * device provider down again.
 */
using Calderun.Core.Application.Accounts;
using Calderun.Core.Application.Accounts.SignIn;
using Calderun.Runtime.Account.Api;
using Calderun.Runtime.Account.SignIn;
using Calderun.Runtime.Diagnostics;
using Calderun.Runtime.Release;

namespace Calderun.Runtime.Account;

// The ways in: device code and platform proof on the headset, e-mail code on the phone, and the development fixture.
public sealed partial class QuestAccountSessionRuntime
{
    private static readonly UnavailableQuestAccountLoginProvider NoFixture = new(DevelopmentFixtureQuestAccountLoginProvider.Id);

    private IQuestAccountLoginProvider qorvProvider = new UnavailableQuestAccountLoginProvider(QuestDeviceActivationLoginProvider.Id);
    private IQuestAccountLoginProvider metaProvider = new UnavailableQuestAccountLoginProvider(VerifiedMetaQuestLoginProvider.Id);
    private IQuestAccountLoginProvider fixtureProvider = NoFixture;
    /// <summary>
    /// The same object as qorvProvider once built, kept under its own type for the snapshot, cancel
    /// and reset; null while device activation is not set up.
    /// </summary>
    private QuestDeviceActivationLoginProvider? deviceActivationProvider;

    public bool QorvLoginAvailable => qorvProvider.IsConfigured;

    public bool MetaLoginAvailable => metaProvider.IsConfigured;

    public bool DevelopmentFixtureAvailable => fixtureProvider.IsConfigured && enableDevelopmentFixture && Host.IsDevelopmentBuild;

    public QuestDeviceActivationSnapshot DeviceActivation =>
        deviceActivationProvider?.Snapshot ?? QuestDeviceActivationSnapshot.Idle(DeviceActivationVerificationUrl);

    public bool DeviceActivationActive => deviceActivationProvider?.IsActive ?? false;

    public async Task<QuestAccountLoginResult> SignInWithQorvAsync(CancellationToken cancellationToken)
    {
        // The fixture session is signed out before the attempt and does not come back if the
        // attempt fails.
        ClearFixtureSession();
        var result = await Coordinator.SignInAsync(qorvProvider, cancellationToken);
        if (result.Succeeded)
        {
            RecordSessionDiagnostic(SessionDiagnostic.SessionSaved);
        }

        return result;
    }

    public Task<QuestAccountLoginResult> SignInWithMetaAsync(CancellationToken cancellationToken)
    {
        Initialize();
        // Asked before the fixture session is cleared, so a build without this way in refuses and
        // leaves that session standing.
        if (!QorvDistributionProfile.MetaDirectLoginEnabled)
        {
            return Task.FromResult(QuestAccountLoginResult.Failure(AccountOperationError.ProviderUnavailable));
        }

        ClearFixtureSession();
        return Coordinator.SignInAsync(metaProvider, cancellationToken);
    }

    /// <summary>
    /// Availability is asked on each call, so switching the fixture off after the providers were
    /// built still keeps it from being used.
    /// </summary>
    public Task<QuestAccountLoginResult> SignInWithDevelopmentFixtureAsync(CancellationToken cancellationToken) =>
        Coordinator.SignInAsync(DevelopmentFixtureAvailable ? fixtureProvider : NoFixture, cancellationToken);

    /// <summary>
    /// Not an async method, so a missing account API throws at the call itself and not through the
    /// returned task.
    /// </summary>
    public Task RequestMobileEmailCodeAsync(string email, string idempotencyKey, CancellationToken cancellationToken) =>
        RequireAccountApi().RequestEmailCodeAsync(email, idempotencyKey, cancellationToken);

    /// <summary>False when an account is held already, or when the account changed while the code was being checked.</summary>
    public async Task<bool> SignInWithMobileEmailAsync(string email, string code, CancellationToken cancellationToken)
    {
        var api = RequireAccountApi();
        // A stored session that waits for its refresh counts as held, so the code is not sent and
        // that session is not overwritten.
        if (IsSignedIn || IsRestorePending)
        {
            return false;
        }

        // Noted before the request and compared after it. If it was 4 and another sign-in made it
        // 5 meanwhile, the answer is dropped and the newer account stays.
        var generation = SessionGeneration;
        var record = await api.CreateNativeEmailSessionAsync(email, code, cancellationToken);
        cancellationToken.ThrowIfCancellationRequested();
        // The generation is compared first, so ReplaceRecord is not even tried for an outdated
        // answer.
        if (generation != SessionGeneration || !Coordinator.ReplaceRecord(record))
        {
            return false;
        }

        RecordSessionDiagnostic(SessionDiagnostic.SessionSaved);
        return true;
    }

    public Task CancelQorvDeviceActivationAsync(CancellationToken cancellationToken)
    {
        Initialize();
        return deviceActivationProvider?.CancelAsync(cancellationToken) ?? Task.CompletedTask;
    }

    /// <summary>Returns a finished device-code sign-in to idle.</summary>
    public void ResetQorvDeviceActivation()
    {
        Initialize();
        deviceActivationProvider?.ResetTerminalState();
    }

    private void CreateProviders()
    {
        if (accountApi is not null && IsDeviceActivationConfigured)
        {
            var environment = new EngineQuestDeviceActivationEnvironment(Host, focusRecoveryGate);
            // Both fields get the one provider, so the sign-in through the coordinator and the
            // snapshot shown to the viewer speak of the same attempt.
            qorvProvider = deviceActivationProvider = new(
                accountApi, new Uri(DeviceActivationVerificationUrl), environment, new HostFailureLog(Host));
            deviceActivationProvider.Changed += OnDeviceActivationChanged;
        }

        if (accountApi is not null && QorvDistributionProfile.MetaDirectLoginEnabled && IsMetaConfigured)
        {
            metaProvider = new VerifiedMetaQuestLoginProvider(
                new MetaPlatformUserProofSource(Host, MetaAppId), new QuestMetaProofExchange(MetaAppId, accountApi));
        }

        if (QorvDistributionProfile.DevelopmentFixtureEnabled)
        {
            fixtureProvider = new DevelopmentFixtureQuestAccountLoginProvider(Host.Clock);
        }
    }

    private void CloseDeviceActivation()
    {
        if (deviceActivationProvider is not { } provider)
        {
            return;
        }

        if (provider.IsActive)
        {
            // Started before the provider is disposed, and without a token that could end it
            // early; the host is handed the task to see it through.
            Host.FinishBeforeQuitting(provider.CancelAsync(CancellationToken.None));
        }

        // Taken off before disposal, so a change raised while disposing no longer reaches the
        // session's subscribers.
        provider.Changed -= OnDeviceActivationChanged;
        provider.Dispose();
        deviceActivationProvider = null;
    }

    private void OnDeviceActivationChanged()
    {
        Host.Log.Info($"QORV_PHASE3_DEVICE_ACTIVATION state={DeviceActivation.State} sensitiveLogged=false");
        Changed?.Invoke();
    }

    private void ClearFixtureSession()
    {
        // A real session, or none, is left untouched.
        if (Coordinator.Session is { IsDevelopmentFixture: true })
        {
            Coordinator.SignOut();
        }
    }

    private QuestAccountApiClient RequireAccountApi()
    {
        Initialize();
        // A missing API is reported as an API failure with status 503, so callers meet the same
        // exception type as for a refused request.
        return accountApi ?? throw new QuestAccountApiException(503, "ACCOUNT_UNAVAILABLE", 0);
    }
}
