using Calderun.Core.Application.Accounts.SignIn;
using Calderun.Runtime.XrSession;

namespace Calderun.Runtime.Account.SignIn;

/// <summary>The host's clock and focus for device-code sign-in; without a focus gate the application's own focus decides.</summary>
public sealed class EngineQuestDeviceActivationEnvironment(EngineHost host, OpenXrFocusRecoveryGate? focusGate)
    : IQuestDeviceActivationEnvironment
{
    public DateTimeOffset UtcNow => host.Clock.GetUtcNow();

    public bool IsFocusedStable => host.IsFocused && focusGate is null or { IsDestroyed: true } or { IsFocusedStable: true };

    public Task DelayAsync(TimeSpan delay, CancellationToken cancellationToken) => host.DelayAsync(delay.TotalSeconds, cancellationToken);
}
