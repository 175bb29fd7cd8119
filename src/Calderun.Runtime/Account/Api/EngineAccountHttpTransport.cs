using System.Globalization;
using System.Text;
using Calderun.Engine.Web;

namespace Calderun.Runtime.Account.Api;

/// <summary>Sends account requests as engine web requests. It follows no redirect, which would carry a credential elsewhere.</summary>
public static class EngineAccountHttpTransport
{
    /// <summary>Reads no more of a body than it takes to know that it is longer than <paramref name="maximumCharacters"/>.</summary>
    /// <returns>The answer, or null when its body is longer than that.</returns>
    public static async Task<AndroidNativeAccountHttpResponse?> SendAsync(
        EngineHost host, AccountHttpRequest request, int maximumCharacters, CancellationToken cancellationToken)
    {
        using var web = CreateEngineRequest(host, request);
        web.ByteLimit = Encoding.UTF8.GetMaxByteCount(maximumCharacters);
        await web.SendAsync(cancellationToken);
        cancellationToken.ThrowIfCancellationRequested();
        var body = web.ResponseText;
        if (web.ExceededByteLimit || body.Length > maximumCharacters)
        {
            return null;
        }

        var retryAfter = int.TryParse(web.ResponseHeader("Retry-After"), CultureInfo.InvariantCulture, out var seconds) ? seconds : 0;
        var transportError = web.Result == WebRequestResult.ConnectionError ? "network" : "";
        return new(web.Status, web.ResponseHeader("Content-Type"), body, retryAfter, transportError);
    }

    private static WebRequest CreateEngineRequest(EngineHost host, AccountHttpRequest request)
    {
        var web = new WebRequest(host, request.Method, request.Url) { TimeoutSeconds = request.TimeoutSeconds, RedirectLimit = 0 };
        web.Headers["Accept"] = "application/json";
        if (request.Body.Length > 0)
        {
            web.Body = Encoding.UTF8.GetBytes(request.Body);
            web.Headers["Content-Type"] = request.ContentType;
        }

        if (!string.IsNullOrWhiteSpace(request.BearerToken))
        {
            web.Headers["Authorization"] = "Bearer " + request.BearerToken;
        }

        if (request.IdempotencyKey.Length > 0)
        {
            web.Headers["Idempotency-Key"] = request.IdempotencyKey;
        }

        return web;
    }
}
