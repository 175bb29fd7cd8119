namespace Calderun.Platform.Accounts;

/// <summary>The headset's platform services: its logged-in user and its report button. Answers arrive later, on the main thread.</summary>
public interface IMetaPlatform
{
    bool IsPlatformInitialized { get; }

    void Initialize(string appId, Action<PlatformMessage<bool>?> completed);

    void GetLoggedInUser(Action<PlatformMessage<PlatformUser>?> completed);

    /// <summary>Asks for a nonce that lets a server verify the logged-in user.</summary>
    void GetUserProof(Action<PlatformMessage<string>?> completed);

    void SetReportButtonPressedNotificationCallback(Action<PlatformMessage<string>?> pressed);

    void ReportRequestHandled(ReportRequestResponse response);
}

/// <summary>An answer or a notification of the platform services.</summary>
public sealed record PlatformMessage<T>(T? Data, bool IsError = false);

/// <summary>The user who is logged in to the headset.</summary>
public sealed record PlatformUser(ulong Id);

/// <summary>Whether the application took over a press of the report button.</summary>
public enum ReportRequestResponse
{
    Handled,
    Unavailable,
}
