using System.Runtime.InteropServices;

namespace Calderun.Desktop.Windowing;

/// <summary>Turns the first Ctrl-C or SIGTERM into a cancellation. A second one ends a process that is stuck.</summary>
public sealed class Interruption : IDisposable
{
    private readonly CancellationTokenSource source = new();
    private readonly PosixSignalRegistration[] signals;
    private readonly TimeSpan? patience;
    private Timer? deadline;

    /// <param name="patience">How long the work may take to stop once cancelled; after that the process ends with the signal's status.</param>
    public Interruption(TimeSpan? patience = null)
    {
        this.patience = patience;
        signals = [.. new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM }.Select(signal => PosixSignalRegistration.Create(signal, OnSignal))];
    }

    public CancellationToken Token => source.Token;

    /// <summary>The first signal that came, known before the token is cancelled.</summary>
    public PosixSignal? Signal { get; private set; }

    /// <summary>What a shell reports for a program that a signal ended: 130 after Ctrl-C, 143 after SIGTERM.</summary>
    public int ExitStatus => Signal == PosixSignal.SIGINT ? 130 : 143;

    // The source is left to the collector, because a signal may be on its way to it.
    public void Dispose()
    {
        Array.ForEach(signals, signal => signal.Dispose());
        deadline?.Dispose();
    }

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = !source.IsCancellationRequested;
        if (!context.Cancel)
        {
            return;
        }

        Signal = context.Signal;
        if (patience is { } allowed)
        {
            deadline = new Timer(_ => Environment.Exit(ExitStatus), null, allowed, Timeout.InfiniteTimeSpan);
        }

        source.Cancel();
    }
}
