using System.Runtime.CompilerServices;

namespace Calderun.Core.Application.Flow;

/// <summary>The flow's ways of waiting for a port and of telling a cancellation from a failure.</summary>
internal static class FlowTasks
{
    public static bool IsCancellationOf(this Exception failure, CancellationToken token) =>
        failure is OperationCanceledException && token.IsCancellationRequested;

    /// <summary>A port may finish normally although it was cancelled; the step after it must still not run.</summary>
    public static async Task ThenCheck(this Task step, CancellationToken token)
    {
        await step;
        token.ThrowIfCancellationRequested();
    }

    public static ConfiguredTaskAwaitable IgnoringFailure(this Task step) =>
        step.ConfigureAwait(ConfigureAwaitOptions.ContinueOnCapturedContext | ConfigureAwaitOptions.SuppressThrowing);

    /// <summary>Runs a step whose failure, thrown or awaited, must not keep the next step from running.</summary>
    public static async Task TryAsync(Func<Task> step)
    {
        await RunAsync().IgnoringFailure();

        async Task RunAsync() => await step();
    }

    public static void Try(Action step)
    {
        try
        {
            step();
        }
        catch (Exception)
        {
            // A faulty listener must not derail the flow.
        }
    }

    public static void CancelQuietly(this CancellationTokenSource source) => Try(source.Cancel);
}
