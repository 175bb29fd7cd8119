/*
 * Offers device-code sign-in as a login provider, one attempt at a time. SignInAsync creates a
 * DeviceActivationFlow and awaits it, while the flow reports each step to Publish, which replaces
 * Snapshot and raises Changed. The activeFlow field ties this together: it refuses a second
 * attempt, gives CancelAsync its target and decides whose reports count.
 */
using Calderun.Core.Application.Diagnostics;
using Calderun.Core.Contracts;

namespace Calderun.Core.Application.Accounts.SignIn;

/// <summary>Signs in with a code that the viewer approves on another device, publishing every step; main thread only.</summary>
public sealed class QuestDeviceActivationLoginProvider(
    IQuestDeviceActivationApi? api, Uri? verificationUrl, IQuestDeviceActivationEnvironment environment, IFailureLog log)
    : IQuestAccountLoginProvider, IDisposable
{
    public const string Id = "qorv-device-activation";

    private readonly IQuestDeviceActivationEnvironment environment = environment ?? throw new ArgumentNullException(nameof(environment));
    private readonly IFailureLog log = log ?? throw new ArgumentNullException(nameof(log));
    private readonly string verificationUrl = verificationUrl?.AbsoluteUri.TrimEnd('/') ?? "";
    private DeviceActivationFlow? activeFlow;
    private bool disposed;

    public event Action? Changed;

    public string ProviderId => Id;

    public bool IsConfigured => api is not null && IsSafeVerificationUrl(verificationUrl);

    public QuestDeviceActivationSnapshot Snapshot { get; private set; } = QuestDeviceActivationSnapshot.Idle("");

    public bool IsActive => Snapshot.IsActive;

    public static bool IsSafeVerificationUrl(string? value) =>
        ContractText.TryParseHttpsUrl(value, out var url) && url.Fragment.Length == 0;

    public async Task<QuestAccountLoginResult> SignInAsync(CancellationToken cancellationToken)
    {
        if (!IsConfigured)
        {
            return QuestAccountLoginResult.Failure(AccountOperationError.ProviderUnavailable);
        }

        // An unconfigured provider has already answered with a result, even after disposal; a
        // configured one throws once disposed.
        ObjectDisposedException.ThrowIf(disposed, this);
        if (activeFlow is not null)
        {
            return QuestAccountLoginResult.Failure(AccountOperationError.DuplicateSubmission);
        }

        using var flow = new DeviceActivationFlow(api!, environment, log, Publish, cancellationToken);
        // Must be set before RunAsync, which publishes Creating before its first await; Publish
        // drops reports from a flow that is not the active one.
        activeFlow = flow;
        try
        {
            return await flow.RunAsync();
        }
        finally
        {
            // Runs before the using declaration disposes the flow, so a later CancelAsync finds no
            // flow instead of a disposed one.
            activeFlow = null;
        }
    }

    /// <summary>Stops the running sign-in at once and tells the server; the token applies to that request only.</summary>
    public Task CancelAsync(CancellationToken cancellationToken) => activeFlow?.CancelAsync(cancellationToken) ?? Task.CompletedTask;

    public void ResetTerminalState()
    {
        // A running flow owns the snapshot, so only an ended attempt can be put back to Idle.
        if (activeFlow is null && !disposed)
        {
            Snapshot = QuestDeviceActivationSnapshot.Idle(verificationUrl);
            Changed?.Invoke();
        }
    }

    public void Dispose()
    {
        disposed = true;
        // The field is cleared before the stop, so the Cancelled report that follows is dropped
        // and no Changed is raised after disposal. The server is not told, and SignInAsync still
        // disposes the flow when it unwinds.
        var abandoned = activeFlow;
        activeFlow = null;
        abandoned?.Stop();
    }

    private void Publish(DeviceActivationFlow flow, QuestDeviceActivationState state)
    {
        // A flow that has ended or was abandoned must not overwrite what came after it.
        if (flow == activeFlow)
        {
            Snapshot = new(state, verificationUrl, flow.UserCode, flow.ExpiresAt, flow.IntervalSeconds);
            Changed?.Invoke();
        }
    }
}
