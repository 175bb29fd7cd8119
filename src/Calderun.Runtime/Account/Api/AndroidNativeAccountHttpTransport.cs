using Calderun.Platform.Accounts;

namespace Calderun.Runtime.Account.Api;

/// <summary>Sends account requests through the device's blocking HTTP bridge, on a pool thread.</summary>
public static class AndroidNativeAccountHttpTransport
{
    private static readonly AndroidNativeAccountHttpResponse BridgeFailure = new(0, "", "", 0, "bridge");

    public static bool IsAvailable(EngineHost host) => host.Services.Find<INativeAccountHttpBridge>() is not null;

    /// <summary>Cancelling ends the wait at once; the call itself runs on to its time-out, and its answer is dropped.</summary>
    public static Task<AndroidNativeAccountHttpResponse> SendAsync(
        EngineHost host, AccountHttpRequest request, CancellationToken cancellationToken)
    {
        var bridge = host.Services.Get<INativeAccountHttpBridge>();
        return Task.Run(() => SendBlocking(bridge, request), cancellationToken).WaitAsync(cancellationToken);
    }

    private static AndroidNativeAccountHttpResponse SendBlocking(INativeAccountHttpBridge bridge, AccountHttpRequest request)
    {
        try
        {
            var answer = bridge.Send(
                request.Method.Method,
                request.Url.AbsoluteUri,
                request.Body,
                request.BearerToken,
                timeoutMilliseconds: request.TimeoutSeconds * 1000,
                request.IdempotencyKey);
            return answer is null
                ? BridgeFailure
                : new(answer.StatusCode, answer.ContentType, answer.Body, answer.RetryAfterSeconds, answer.TransportError);
        }
        catch (Exception)
        {
            return BridgeFailure;
        }
    }
}
