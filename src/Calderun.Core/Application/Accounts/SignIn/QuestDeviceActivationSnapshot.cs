namespace Calderun.Core.Application.Accounts.SignIn;

/// <summary>The steps of a device-code sign-in; it is active from <see cref="Creating"/> to <see cref="NetworkRetry"/>.</summary>
public enum QuestDeviceActivationState
{
    Idle,
    Creating,
    WaitingForApproval,
    PausedForFocus,
    NetworkRetry,
    Approved,
    Expired,
    Cancelled,
    AlreadyUsed,
    RateLimited,
    Failed,
}

/// <summary>What the account panel shows of a device-code sign-in.</summary>
public sealed class QuestDeviceActivationSnapshot(
    QuestDeviceActivationState state, string? verificationUrl, string? userCode, DateTimeOffset? expiresAt, int pollIntervalSeconds)
{
    public QuestDeviceActivationState State { get; } = state;

    public string VerificationUrl { get; } = verificationUrl ?? "";

    public string UserCode { get; } = userCode ?? "";

    public DateTimeOffset? ExpiresAt { get; } = expiresAt;

    public int PollIntervalSeconds { get; } = pollIntervalSeconds;

    public bool IsActive => State is >= QuestDeviceActivationState.Creating and <= QuestDeviceActivationState.NetworkRetry;

    public static QuestDeviceActivationSnapshot Idle(string? verificationUrl) =>
        new(QuestDeviceActivationState.Idle, verificationUrl, "", null, 0);
}
