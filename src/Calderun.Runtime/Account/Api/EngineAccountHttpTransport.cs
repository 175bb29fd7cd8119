using System.Globalization;
using System.Text;
using Calderun.Engine.Web;

namespace Calderun.Runtime.Account.Api;

/// <summary>Sends account requests as engine web requests. It follows no redirect, which would carry a credential elsewhere.</summary>
public static class EngineAccountHttpTransport
{
    /// <summary>
    /// Reads no more of a body than it takes to know that it is longer than <paramref name="maximumCharacters"/>; such an answer
    /// keeps its status and headers, with an empty body.
    /// </summary>
    public static async Task<AndroidNativeAccountHttpResponse> SendAsync(
        EngineHost host, AccountHttpRequest request, int maximumCharacters, CancellationToken cancellationToken)
    {
        using var web = CreateEngineRequest(host, request);
        web.ByteLimit = Encoding.UTF8.GetMaxByteCount(maximumCharacters);
        await web.SendAsync(cancellationToken);
        cancellationToken.ThrowIfCancellationRequested();
        var body = web.ResponseText;
        var overLimit = web.ExceededByteLimit || body.Length > maximumCharacters;

        // Delay-seconds are digits alone: a sign, a fraction or a date is not a number of seconds.
        var retryAfter = int.TryParse(web.ResponseHeader("Retry-After"), NumberStyles.None, CultureInfo.InvariantCulture, out var seconds)
            ? seconds
            : 0;
        var transportError = web.Result == WebRequestResult.ConnectionError ? "network" : "";
        return new(web.Status, web.ResponseHeader("Content-Type"), overLimit ? "" : body, retryAfter, transportError)
        {
            BodyOverLimit = overLimit,
        };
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
