using System.Collections.Concurrent;
using Calderun.LocalBackend.Hosting;
using Microsoft.AspNetCore.Http;

namespace Calderun.Testing.Backend;

/// <summary>A request as the back end saw it; the target is its path and query.</summary>
public sealed record SeenRequest(string Method, string Target, IReadOnlyDictionary<string, string> Headers)
{
    /// <summary>Whether "METHOD /path?query" contains a text, such as "/v1/catalog", "PUT /v1/contents" or ".mp4".</summary>
    public bool Matches(string pathPart) => $"{Method} {Target}".Contains(pathPart, StringComparison.Ordinal);
}

/// <summary>
/// Makes the back end misbehave on the requests that match a text (see <see cref="SeenRequest.Matches"/>), a number of times or
/// until the fault is lifted. Where several faults match, the oldest applies.
/// </summary>
public sealed class BackendFaults
{
    private const int Always = int.MaxValue;

    private readonly ConcurrentQueue<Fault> faults = new();
    private readonly ConcurrentQueue<SeenRequest> requests = new();

    internal IReadOnlyCollection<SeenRequest> Requests => requests;

    /// <summary>Answers with a well-formed error document.</summary>
    public Fault Status(string pathPart, int status, string code = "INJECTED", int times = Always, int? retryAfterSeconds = null) =>
        Add(pathPart, times, (_, _, _) => throw new ApiException(status, code, "Injected.") { RetryAfterSeconds = retryAfterSeconds });

    /// <summary>Answers with any body.</summary>
    public Fault Answer(string pathPart, string body, int status = 200, string contentType = "application/json", int times = Always) =>
        Add(pathPart, times, (context, _, _) => Results.Text(body, contentType, statusCode: status).ExecuteAsync(context));

    public Fault Delay(string pathPart, TimeSpan delay, int times = Always) => Add(pathPart, times, async (context, next, _) =>
    {
        await Task.Delay(delay, context.RequestAborted);
        await next(context);
    });

    /// <summary>Holds the request, or its answer after so many bytes of the body, and carries on when lifted.</summary>
    public Fault Stall(string pathPart, long? afterBytes = null, int times = Always) =>
        Interrupt(pathPart, afterBytes, times, (context, lifted) => lifted.WaitAsync(context.RequestAborted));

    /// <summary>Holds back all of a file from an offset on, whatever range is asked for, and carries on when lifted.</summary>
    public Fault StallFrom(string pathPart, long offset) => Add(pathPart, Always, (context, next, lifted) =>
    {
        var start = context.Request.GetTypedHeaders().Range?.Ranges.First().From ?? 0;
        context.Response.Body =
            new InterruptedStream(context.Response.Body, Math.Max(0, offset - start), () => lifted.WaitAsync(context.RequestAborted));
        return next(context);
    });

    /// <summary>
    /// Sends other bytes of the same length in place of a file's, under its digest and entity tag, as a server that checks less than
    /// this one may: the players meet what the back end would not have taken.
    /// </summary>
    public Fault Substitute(string pathPart, byte[] file) => Add(pathPart, Always, (context, next, _) =>
    {
        var range = context.Request.GetTypedHeaders().Range?.Ranges.First();
        var start = range switch
        {
            { From: { } from } => from,
            { To: { } suffix } => Math.Max(0, file.Length - suffix),
            _ => 0,
        };
        context.Response.Body = new SubstitutedStream(context.Response.Body, file, start);
        return next(context);
    });

    /// <summary>Drops the connection, before the request is handled or after so many bytes of the body.</summary>
    public Fault Cut(string pathPart, long? afterBytes = null, int times = Always) =>
        Interrupt(pathPart, afterBytes, times, async (context, _) =>
    {
        // A reset may overtake the bytes still on their way, so they get a head start.
        await Task.Delay(afterBytes is null ? 0 : 100);
        context.Abort();
        throw new OperationCanceledException();
    });

    /// <summary>Any other misbehaviour: the handler gets the request, the real endpoint and a task that ends when it is lifted.</summary>
    public Fault Add(string pathPart, int times, Func<HttpContext, RequestDelegate, Task, Task> handler)
    {
        var fault = new Fault(pathPart, times, handler);
        faults.Enqueue(fault);
        return fault;
    }

    internal async Task InvokeAsync(HttpContext context, RequestDelegate next)
    {
        var request = context.Request;
        var headers = request.Headers.ToDictionary(
            header => header.Key, header => header.Value.ToString(), StringComparer.OrdinalIgnoreCase);
        var seen = new SeenRequest(request.Method, $"{request.Path}{request.QueryString}", headers);
        requests.Enqueue(seen);
        try
        {
            await (faults.FirstOrDefault(fault => fault.TryClaim(seen))?.RunAsync(context, next) ?? next(context));
        }
        catch (OperationCanceledException)
        {
            context.Abort();
        }
    }

    private Fault Interrupt(string pathPart, long? afterBytes, int times, Func<HttpContext, Task, Task> interruption) =>
        Add(pathPart, times, async (context, next, lifted) =>
        {
            if (afterBytes is { } bytes)
            {
                context.Response.Body = new InterruptedStream(context.Response.Body, bytes, () => interruption(context, lifted));
            }
            else
            {
                await interruption(context, lifted);
            }

            await next(context);
        });
}
