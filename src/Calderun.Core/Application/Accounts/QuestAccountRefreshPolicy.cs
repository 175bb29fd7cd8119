namespace Calderun.Core.Application.Accounts;

/// <summary>Decides whether a failed refresh or logout proves the stored session invalid; every other failure keeps it.</summary>
public static class QuestAccountRefreshPolicy
{
    public static bool IsConfirmedInvalid(int statusCode, string? errorCode) =>
        (statusCode, errorCode) is (401, "ACCOUNT_AUTH_REQUIRED" or "ACCOUNT_TOKEN_EXPIRED")
            or (409, "ACCOUNT_SESSION_CREDENTIAL_CONFLICT");
}
