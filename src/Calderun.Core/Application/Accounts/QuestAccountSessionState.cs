namespace Calderun.Core.Application.Accounts;

/// <summary>Where the viewer stands with their account.</summary>
public enum QuestAccountSessionState
{
    Guest,
    Restoring,
    SigningIn,
    SignedIn,

    /// <summary>A stored session whose access token has expired or could not be refreshed yet; it keeps its account.</summary>
    AwaitingRefresh,

    /// <summary>No usable session, with an error that signing in again recovers from.</summary>
    RecoverableError,
}
