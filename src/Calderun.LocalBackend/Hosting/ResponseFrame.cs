using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace Calderun.LocalBackend.Hosting;

/// <summary>Gives every answer a request id and the server's time, and every failure an error document.</summary>
internal sealed class ResponseFrame(BackendOptions options)
{
    public async Task InvokeAsync(HttpContext context, RequestDelegate next)
    {
        var requestId = $"req_{Guid.NewGuid():N}";
        Stamp(context.Response, requestId);
        if (await RunAsync(context, next) is not { } error)
        {
            return;
        }

        if (context.Response.HasStarted)
        {
            // A broken body must never look whole.
            context.Abort();
            return;
        }

        context.Response.Clear();
        Stamp(context.Response, requestId);
        context.Response.StatusCode = error.Status;
        context.Response.Headers.RetryAfter = error.RetryAfterSeconds?.ToString(CultureInfo.InvariantCulture);
        var document = new { error = new { error.Code, error.Category, error.Message, retryable = error.IsRetryable, requestId } };
        await context.Response.WriteAsJsonAsync(document);
    }

    private async Task<ApiException?> RunAsync(HttpContext context, RequestDelegate next)
    {
        // Left to the framework's JSON reader, an unknown character set would count as the server's own failure.
        if (context.Request.GetTypedHeaders().ContentType?.Charset.Value?.ToLowerInvariant() is not (null or "utf-8"))
        {
            return Refusal(context, StatusCodes.Status415UnsupportedMediaType);
        }

        try
        {
            await next(context);

            // Set without a document by routing, or by the server for a body over the limit.
            var bare = context.Response is { HasStarted: false, StatusCode: 404 or 405 or 413 or 415 };
            return bare ? Refusal(context, context.Response.StatusCode) : null;
        }
        catch (ApiException error)
        {
            return error;
        }
        catch (BadHttpRequestException malformed)
        {
            return Refusal(context, malformed.StatusCode);
        }
        catch (Exception failure) when (!context.RequestAborted.IsCancellationRequested)
        {
            options.OnFailure?.Invoke(failure);
            return new ApiException(500, "INTERNAL_ERROR", "The server failed.");
        }
    }

    private static ApiException Refusal(HttpContext context, int status)
    {
        var prefix = context.Request.Host.Host == BackendHosts.Account ? "ACCOUNT_" : "";
        return status switch
        {
            404 => new ApiException(status, prefix + "NOT_FOUND", "There is nothing at this address."),
            413 => new ApiException(status, prefix + "INVALID_REQUEST", "The request body is too large."),
            _ => new ApiException(status, prefix + "INVALID_REQUEST", "The request is malformed."),
        };
    }

    private void Stamp(HttpResponse response, string requestId)
    {
        response.Headers["X-Request-Id"] = requestId;
        response.Headers.Date = options.Clock.GetUtcNow().ToString("R", CultureInfo.InvariantCulture);
        response.Headers.CacheControl = "no-store";
    }
}
