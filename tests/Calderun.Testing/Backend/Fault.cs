using Microsoft.AspNetCore.Http;

namespace Calderun.Testing.Backend;

/// <summary>One injected misbehaviour of the back end.</summary>
public sealed class Fault(string pathPart, int times, Func<HttpContext, RequestDelegate, Task, Task> handler)
{
    private readonly TaskCompletionSource lifted = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int matches;

    /// <summary>How many requests it has caught.</summary>
    public int Hits => Math.Min(Volatile.Read(ref matches), times);

    /// <summary>Ends the fault and lets go of the requests that it holds.</summary>
    public void Lift() => lifted.TrySetResult();

    internal bool TryClaim(SeenRequest request) =>
        !lifted.Task.IsCompleted && request.Matches(pathPart) && Interlocked.Increment(ref matches) <= times;

    internal Task RunAsync(HttpContext context, RequestDelegate next) => handler(context, next, lifted.Task);
}
