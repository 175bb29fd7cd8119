namespace Calderun.Core.Application.Accounts;

/// <summary>A failure of the account API; the server's own text never reaches its message.</summary>
public sealed class QuestAccountApiException(int statusCode, string? errorCode, int retryAfterSeconds)
    : Exception("Account API request failed.")
{
    /// <summary>The HTTP status, or 0 when no answer arrived.</summary>
    public int StatusCode { get; } = statusCode;

    public string ErrorCode { get; } = errorCode ?? "";

    public int RetryAfterSeconds { get; } = Math.Max(0, retryAfterSeconds);
}
