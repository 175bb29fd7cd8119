using System.Runtime.CompilerServices;
using Calderun.Core.Application.Diagnostics;

namespace Calderun.Core.Application.Flow;

/// <summary>The flow's ways of waiting for a port and of telling a cancellation from a failure.</summary>
internal static class FlowTasks
{
    public const string ListenerFault = "QORV_PHASE03_FLOW_LISTENER_FAULT";
    public const string StepFault = "QORV_PHASE03_FLOW_STEP_FAULT";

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

    /// <summary>Runs a step whose failure, thrown or awaited, must not keep the next step from running. A failure is logged.</summary>
    public static async Task TryAsync(Func<Task> step, IFailureLog log, string stage)
    {
        try
        {
            await step();
        }
        catch (Exception failure)
        {
            if (failure is not OperationCanceledException)
            {
                log.Absorbed(StepFault, stage, failure);
            }
        }
    }

    /// <summary>Calls a listener. A faulty one must not derail the flow, and is logged.</summary>
    public static void Try(Action step, IFailureLog log, string stage)
    {
        try
        {
            step();
        }
        catch (Exception failure)
        {
            log.Absorbed(ListenerFault, stage, failure);
        }
    }

    /// <summary>Cancels, and logs rather than throws what a listener of the token throws.</summary>
    public static void CancelQuietly(this CancellationTokenSource source, IFailureLog log) => Try(source.Cancel, log, "cancel");
}
