using System.CommandLine;
using System.CommandLine.Invocation;
using System.Globalization;
using System.Runtime.InteropServices;
using Calderun.Commands;
using Calderun.Desktop.Windowing;
using Calderun.LocalBackend;

// The log and the files are written alike in every country; the interface's language is chosen separately.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;

// Ctrl-C and SIGTERM cancel the command's token, and leave it this long to shut down in order.
using var interruption = new Interruption(patience: TimeSpan.FromSeconds(20));
var command = new ApplicationCommand(interruption) { new ServeCommand(), new ApproveCommand(), new OutboxCommand() }.Parse(args);
if (command.Action is ParseErrorAction)
{
    await Console.Error.WriteLineAsync(command.Errors[0].Message);
    return 2;
}

try
{
    var invocation = new InvocationConfiguration { EnableDefaultExceptionHandler = false, ProcessTerminationTimeout = null };
    return await command.InvokeAsync(invocation, interruption.Token);
}
// A start that a signal cut short, as while it measures the library, ends as a shell reports such a program.
catch (OperationCanceledException) when (interruption.Signal is { } signal)
{
    await Console.Error.WriteLineAsync($"Stopped by {(signal == PosixSignal.SIGINT ? "Ctrl-C" : "SIGTERM")} before the start was complete.");
    return interruption.ExitStatus;
}
catch (OperationCanceledException)
{
    return 0;
}
catch (Exception failure) when (failure is BackendException or DesktopException or IOException or UnauthorizedAccessException)
{
    await Console.Error.WriteLineAsync(failure.Message);
    return 1;
}
catch (Exception failure) when (failure.GetBaseException() is DllNotFoundException)
{
    await Console.Error.WriteLineAsync("A native library is missing: install the packages that scripts/setup.sh lists.");
    return 1;
}
