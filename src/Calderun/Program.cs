using System.CommandLine;
using System.CommandLine.Invocation;
using System.Globalization;
using Calderun.Commands;
using Calderun.Desktop.Windowing;
using Calderun.LocalBackend;

// The log and the files are written alike in every country; the interface's language is chosen separately.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;

var command = new ApplicationCommand { new ServeCommand(), new ApproveCommand(), new OutboxCommand() }.Parse(args);
if (command.Action is ParseErrorAction)
{
    await Console.Error.WriteLineAsync(command.Errors[0].Message);
    return 2;
}

try
{
    // Ctrl-C and SIGTERM cancel the command's token, and leave it this long to shut down in order.
    var invocation =
        new InvocationConfiguration { EnableDefaultExceptionHandler = false, ProcessTerminationTimeout = TimeSpan.FromSeconds(20) };
    return await command.InvokeAsync(invocation);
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
