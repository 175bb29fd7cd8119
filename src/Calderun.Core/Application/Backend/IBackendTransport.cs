namespace Calderun.Core.Application.Backend;

/// <summary>Carries requests to the content API; any JSON answer is returned, whatever its status.</summary>
public interface IBackendTransport : IDisposable
{
    Task<BackendTransportResponse> SendAsync(BackendTransportRequest request, CancellationToken cancellationToken);

    void CancelPendingRequests();
}

/// <summary>One answer of the content API.</summary>
public sealed class BackendTransportResponse(int statusCode, string? jsonBody, string? requestId, DateTimeOffset? serverDateUtc = null)
{
    public int StatusCode { get; } = statusCode;

    public string JsonBody { get; } = jsonBody ?? "";

    public string RequestId { get; } = BackendRequestRules.SafeRequestId(requestId);

    public DateTimeOffset? ServerDateUtc { get; } = serverDateUtc?.ToUniversalTime();

    public bool IsSuccess => StatusCode is >= 200 and <= 299;
}

/// <summary>The record that one answer reached the client.</summary>
public sealed class BackendRequestEvidence(string operation, int statusCode, string? requestId)
{
    public string Operation { get; } = operation;

    public int StatusCode { get; } = statusCode;

    public string RequestId { get; } = BackendRequestRules.SafeRequestId(requestId);
}
