using Calderun.Platform.Accounts;

namespace Calderun.Runtime.Account.Api;

/// <summary>Sends account requests through the device's own HTTP bridge.</summary>
public static class AndroidNativeAccountHttpTransport
{
    private static readonly AndroidNativeAccountHttpResponse BridgeFailure = new(0, "", "", 0, "bridge");

    public static bool IsAvailable(EngineHost host) => host.Services.Find<INativeAccountHttpBridge>() is not null;

    /// <summary>Cancelling ends the request at once, and the bridge drops its exchange with it. A fault of the bridge is thrown.</summary>
    public static async Task<AndroidNativeAccountHttpResponse> SendAsync(
        EngineHost host, AccountHttpRequest request, CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        var bridge = host.Services.Get<INativeAccountHttpBridge>();
        try
        {
            var answer = await bridge.SendAsync(
                request.Method.Method,
                request.Url.AbsoluteUri,
                request.Body,
                request.BearerToken,
                timeoutMilliseconds: request.TimeoutSeconds * 1000,
                request.IdempotencyKey,
                cancellationToken);
            return answer is null
                ? BridgeFailure
                : new(answer.StatusCode, answer.ContentType, answer.Body, answer.RetryAfterSeconds, answer.TransportError);
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            throw;
        }
        catch (Exception error) when (error is not OutOfMemoryException)
        {
            // The bridge tells the network's failures as its transport error, and a cancellation that is not the caller's is the
            // bridge ending without an answer; anything else that it throws is a fault, not a lost connection.
            host.Log.Warning($"QORV_ACCOUNT_BRIDGE_FAILED exception_type={error.GetType().Name}");
            if (error is OperationCanceledException)
            {
                return BridgeFailure;
            }

            throw;
        }
    }
}
