namespace Calderun.Runtime.Account.Api;

/// <summary>What a transport brings back from the account API; the transport error is empty exactly when the server answered.</summary>
public sealed class AndroidNativeAccountHttpResponse(
    int statusCode, string? contentType, string? body, int retryAfterSeconds, string? transportError)
{
    public int StatusCode { get; } = statusCode;

    public string ContentType { get; } = contentType ?? "";

    public string Body { get; } = body ?? "";

    public int RetryAfterSeconds { get; } = Math.Max(0, retryAfterSeconds);

    public string TransportError { get; } = transportError ?? "";

    /// <summary>Whether the body was longer than the caller would read; it is then left empty.</summary>
    public bool BodyOverLimit { get; init; }

    public bool IsUnanswered => StatusCode == 0 || TransportError.Length > 0;

    /// <summary>Whether the body is empty or declared as JSON.</summary>
    public bool IsJson => Body.Length == 0 || ContentType.StartsWith("application/json", StringComparison.OrdinalIgnoreCase);
}
