namespace Calderun.Core.Application.Backend;

/// <summary>How a request to the content API failed.</summary>
public enum QorvBackendFailureKind
{
    Http,
    StreamUnavailable,
    Timeout,
    Transport,
}

/// <summary>A failure of the content API; its message is a fixed sentence of ours, never the server's text.</summary>
public sealed class QorvBackendException(
    QorvBackendFailureKind kind, int statusCode, string? code, bool retryable, string? requestId, string safeMessage)
    : Exception(safeMessage)
{
    public QorvBackendFailureKind Kind { get; } = kind;

    /// <summary>The HTTP status, or 0 when there was none.</summary>
    public int StatusCode { get; } = statusCode;

    public string Code { get; } = string.IsNullOrWhiteSpace(code) ? "BACKEND_ERROR" : code;

    public bool Retryable { get; } = retryable;

    public string RequestId { get; } = BackendRequestRules.SafeRequestId(requestId);

    /// <summary>Whether the service was out of reach, overloaded or broken, as opposed to refusing the request.</summary>
    public bool IsOutage => Kind is QorvBackendFailureKind.Timeout or QorvBackendFailureKind.Transport || StatusCode is 429 or >= 500;

    public bool IsExpiredPlaybackSession => StatusCode == 410 && Code == "PLAYBACK_SESSION_EXPIRED";

    public static QorvBackendException TimedOut() =>
        new(QorvBackendFailureKind.Timeout, 0, "TIMEOUT", true, null, "The Catalog service timed out.");

    public static QorvBackendException Unreachable(string? requestId = null) =>
        new(QorvBackendFailureKind.Transport, 0, "TRANSPORT_ERROR", true, requestId, "The Catalog service could not be reached.");

    public static QorvBackendException ErrorAnswer(int statusCode, string code, bool retryable, string? requestId) =>
        statusCode == 422 && code == "DELIVERY_MODE_UNAVAILABLE"
            ? new(QorvBackendFailureKind.StreamUnavailable, statusCode, code, retryable, requestId,
                "STREAM is unavailable under the current delivery policy.")
            : new(QorvBackendFailureKind.Http, statusCode, code, retryable, requestId, "The Catalog service returned an HTTP error.");
}
