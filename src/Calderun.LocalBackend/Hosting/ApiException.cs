namespace Calderun.LocalBackend.Hosting;

/// <summary>Ends a request with an error document.</summary>
public sealed class ApiException(int status, string code, string message) : Exception(message)
{
    public int Status { get; } = status;

    public string Code { get; } = code;

    public int? RetryAfterSeconds { get; init; }

    internal string Category => Status switch
    {
        401 => "AUTHENTICATION",
        403 => "AUTHORIZATION",
        404 or 410 => "NOT_FOUND",
        409 => "CONFLICT",
        429 => "RATE_LIMIT",
        >= 500 and not UnspokenVersion => "SERVER",
        _ => "VALIDATION",
    };

    // The same request in a version of HTTP that the server does not speak is refused again, however often it is sent.
    internal bool IsRetryable => Status is 429 or (>= 500 and not UnspokenVersion);

    private const int UnspokenVersion = 505;

    internal static ApiException InvalidAccountRequest(string message) => new(400, "ACCOUNT_INVALID_REQUEST", message);
}
