namespace Calderun.Core.Application.Accounts.SignIn;

/// <summary>The clock and the focus that a device-code sign-in waits on.</summary>
public interface IQuestDeviceActivationEnvironment
{
    DateTimeOffset UtcNow { get; }

    bool IsFocusedStable { get; }

    Task DelayAsync(TimeSpan delay, CancellationToken cancellationToken);
}
