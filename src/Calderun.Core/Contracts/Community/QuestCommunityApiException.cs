namespace Calderun.Core.Contracts.Community;

/// <summary>A community request that was refused or went unanswered; the server's own text never reaches its message.</summary>
public sealed class QuestCommunityApiException(int statusCode, string? errorCode) : Exception("Community API request failed.")
{
    /// <summary>The HTTP status, or 0 when no answer arrived.</summary>
    public int StatusCode { get; } = statusCode;

    public string ErrorCode { get; } = errorCode ?? "";
}
