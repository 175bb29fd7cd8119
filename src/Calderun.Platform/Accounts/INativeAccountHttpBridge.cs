namespace Calderun.Platform.Accounts;

/// <summary>The device's own HTTPS stack, through which account requests leave; it follows no redirects.</summary>
public interface INativeAccountHttpBridge
{
    /// <summary>
    /// Sends one request and ends with its answer or its time-out, holding no thread meanwhile; a cancelled token ends the
    /// exchange at once, cancelled. An empty body, token or key leaves its header out.
    /// </summary>
    Task<NativeAccountHttpAnswer?> SendAsync(
        string method,
        string absoluteUrl,
        string jsonBody,
        string bearerToken,
        int timeoutMilliseconds,
        string idempotencyKey,
        CancellationToken cancellationToken);
}

/// <summary>What came back; the transport error is a short word, and is empty exactly when the server answered.</summary>
public sealed class NativeAccountHttpAnswer
{
    public int StatusCode { get; init; }

    public string? ContentType { get; init; }

    public string? Body { get; init; }

    public int RetryAfterSeconds { get; init; }

    public string? TransportError { get; init; }
}
