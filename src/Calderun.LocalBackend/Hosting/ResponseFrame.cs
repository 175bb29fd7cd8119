using System.Globalization;
using Calderun.Storage;
using Microsoft.AspNetCore.Http;

namespace Calderun.LocalBackend.Hosting;

/// <summary>Gives every answer a request id and the server's time, and every failure an error document.</summary>
internal sealed class ResponseFrame(BackendOptions options)
{
    public async Task InvokeAsync(HttpContext context, RequestDelegate next)
    {
        if (!RequestsReadAhead.Answering(context))
        {
            return;
        }

        if (!ConnectionBounds.Answering(context))
        {
            return;
        }

        ServerRefusals.Answering(context);
        var requestId = NewRequestId();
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

        // Routing names the methods that an address takes when it refuses another.
        var allow = context.Response.Headers.Allow;
        context.Response.Clear();
        context.Response.Headers.Allow = allow;
        Stamp(context.Response, requestId);
        context.Response.StatusCode = error.Status;
        context.Response.Headers.RetryAfter = error.RetryAfterSeconds?.ToString(CultureInfo.InvariantCulture);
        await context.Response.WriteAsJsonAsync(Document(error, requestId));
    }

    public const int MaximumHeaders = 100;
    public const string DiskFullCode = "DISK_FULL";
    public const int MaximumHeaderBytes = 32 * 1024;
    public const int MaximumRequestLineBytes = 8 * 1024;

    public static string NewRequestId() => $"req_{Guid.NewGuid():N}";

    public static object Document(ApiException error, string requestId) =>
        new { error = new { error.Code, error.Category, error.Message, retryable = error.IsRetryable, requestId } };

    /// <summary>A refusal of the server's own, which sets a status but writes no document.</summary>
    /// <param name="host">The name that the request was sent to, or null when it is not known.</param>
    /// <param name="allowed">For a method that the address does not take, the methods that it does, as the Allow header names them.</param>
    public static ApiException Refusal(string? host, int status, string? allowed = null) => status switch
    {
        404 => Refusal(host, status, "NOT_FOUND", "There is nothing at this address."),
        405 when !string.IsNullOrEmpty(allowed) => Refusal(host, status, "INVALID_REQUEST", $"This address takes only {allowed}."),
        405 => Refusal(host, status, "INVALID_REQUEST", "This address does not take that method."),
        408 => Refusal(host, status, "INVALID_REQUEST", "The request did not arrive in time."),
        413 => Refusal(host, status, "INVALID_REQUEST", "The request body is too large."),
        414 => Refusal(host, status, "INVALID_REQUEST", $"The request line is longer than {MaximumRequestLineBytes / 1024} KB."),
        415 => Refusal(host, status, "INVALID_REQUEST", "The request body is not of a media type that this address takes."),
        431 => Refusal(host, status, "INVALID_REQUEST",
            $"The request has too many headers or too long ones: at most {MaximumHeaders} headers, of {MaximumHeaderBytes / 1024} KB in all."),
        505 => Refusal(host, status, "INVALID_REQUEST", "This server speaks only HTTP/1.1."),
        _ => Refusal(host, status, "INVALID_REQUEST", "The request is malformed."),
    };

    /// <summary>The refusal of a request that asks for a tunnel, as a proxy gives one.</summary>
    public static ApiException Tunnel(string? host) =>
        Refusal(host, StatusCodes.Status400BadRequest, "INVALID_REQUEST", "This server is not a proxy: it takes no CONNECT.");

    private static ApiException Refusal(string? host, int status, string code, string message) =>
        new(status, (host == BackendHosts.Account ? "ACCOUNT_" : "") + code, message);

    private async Task<ApiException?> RunAsync(HttpContext context, RequestDelegate next)
    {
        // Left to the framework's JSON reader, an unknown character set would count as the server's own failure.
        if (context.Request.GetTypedHeaders().ContentType?.Charset.Value?.ToLowerInvariant() is not (null or "utf-8"))
        {
            return Refusal(
                context.Request.Host.Host, StatusCodes.Status415UnsupportedMediaType, "INVALID_REQUEST", "The request body is not in UTF-8.");
        }

        if (HttpMethods.IsConnect(context.Request.Method))
        {
            return Tunnel(context.Request.Host.Host);
        }

        try
        {
            await next(context);

            // Set without a document by routing, or by the server for a body over the limit.
            var bare = context.Response is { HasStarted: false, StatusCode: 404 or 405 or 413 or 415 };
            return bare ? Refusal(context.Request.Host.Host, context.Response.StatusCode, context.Response.Headers.Allow) : null;
        }
        catch (ApiException error)
        {
            return error;
        }
        catch (BadHttpRequestException malformed)
        {
            return Refusal(context.Request.Host.Host, malformed.StatusCode);
        }
        catch (Exception full) when (DiskFailure.IsFull(full) && !context.RequestAborted.IsCancellationRequested)
        {
            // Every store writes through the same helpers, so a full disk is told here once for all of them, by its code alone.
            options.Log?.Invoke($"A request could not be stored, for the disk of the data folder is full ({DiskFullCode}).");
            return Refusal(context.Request.Host.Host, StatusCodes.Status507InsufficientStorage, DiskFullCode, "The server's disk is full.");
        }
        catch (Exception failure) when (!context.RequestAborted.IsCancellationRequested)
        {
            options.OnFailure?.Invoke(failure);
            return new ApiException(500, "INTERNAL_ERROR", "The server failed.");
        }
    }

    private void Stamp(HttpResponse response, string requestId)
    {
        response.Headers["X-Request-Id"] = requestId;
        response.Headers.Date = options.Clock.GetUtcNow().ToString("R", CultureInfo.InvariantCulture);
        response.Headers.CacheControl = "no-store";
    }
}
