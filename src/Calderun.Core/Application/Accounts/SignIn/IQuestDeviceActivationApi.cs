namespace Calderun.Core.Application.Accounts.SignIn;

/// <summary>The three requests of device-code sign-in.</summary>
public interface IQuestDeviceActivationApi
{
    Task<QuestDeviceActivationCreated> CreateDeviceActivationAsync(CancellationToken cancellationToken);

    Task<QuestDeviceActivationPollResult> PollDeviceActivationAsync(string deviceSecret, CancellationToken cancellationToken);

    Task CancelDeviceActivationAsync(string deviceSecret, CancellationToken cancellationToken);
}

/// <summary>A new activation: the code for the viewer and the secret, known only to this device, that polls and cancels it.</summary>
public sealed class QuestDeviceActivationCreated(string? deviceSecret, string? userCode, int expiresInSeconds, int pollIntervalSeconds)
{
    public string DeviceSecret { get; } = deviceSecret ?? "";

    public string UserCode { get; } = userCode ?? "";

    public int ExpiresInSeconds { get; } = expiresInSeconds;

    public int PollIntervalSeconds { get; } = pollIntervalSeconds;

    public bool IsWellFormed =>
        AccountCredentialForm.Matches(DeviceSecret, AccountCredentialForm.DeviceSecretPrefix)
        && AccountCredentialForm.IsUserCode(UserCode)
        && ExpiresInSeconds is >= 240 and <= 600
        && PollIntervalSeconds is >= 2 and <= 10;
}

/// <summary>The answer to one poll: still pending, or approved with the new session.</summary>
public sealed class QuestDeviceActivationPollResult(
    bool isPending, int expiresInSeconds, int pollIntervalSeconds, QuestAccountSessionRecord? session)
{
    public bool IsPending { get; } = isPending;

    public int ExpiresInSeconds { get; } = expiresInSeconds;

    public int PollIntervalSeconds { get; } = pollIntervalSeconds;

    public QuestAccountSessionRecord? Session { get; } = session;

    public static QuestDeviceActivationPollResult Pending(int expiresInSeconds, int intervalSeconds) =>
        new(true, expiresInSeconds, intervalSeconds, null);

    public static QuestDeviceActivationPollResult Approved(QuestAccountSessionRecord session) =>
        new(false, 0, 0, session ?? throw new ArgumentNullException(nameof(session)));
}
