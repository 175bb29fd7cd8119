using System.Runtime.InteropServices;

namespace Calderun.Desktop.Windowing;

/// <summary>Turns the first Ctrl-C or SIGTERM into a cancellation. A second one ends a process that is stuck.</summary>
public sealed class Interruption : IDisposable
{
    private readonly CancellationTokenSource source = new();
    private readonly PosixSignalRegistration[] signals;

    public Interruption() =>
        signals = [.. new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM }.Select(signal => PosixSignalRegistration.Create(signal, OnSignal))];

    public CancellationToken Token => source.Token;

    // The source is left to the collector, because a signal may be on its way to it.
    public void Dispose() => Array.ForEach(signals, signal => signal.Dispose());

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = !source.IsCancellationRequested;
        source.Cancel();
    }
}
