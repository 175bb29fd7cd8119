namespace Calderun.Runtime.Account.Api;

/// <summary>One request to the account API. An empty body, token or key leaves its header out.</summary>
public sealed class AccountHttpRequest(HttpMethod method, Uri url, int timeoutSeconds = AccountHttpRequest.DefaultTimeoutSeconds)
{
    public const int DefaultTimeoutSeconds = 12;

    public HttpMethod Method { get; } = method;

    public Uri Url { get; } = url;

    public int TimeoutSeconds { get; } = timeoutSeconds;

    public string Body { get; init; } = "";

    public string ContentType { get; init; } = "application/json";

    public string BearerToken { get; init; } = "";

    public string IdempotencyKey { get; init; } = "";
}
