using System.CommandLine;
using Calderun.Commands;
using Calderun.LocalBackend;

var root = new RootCommand("Calderun: people stand in portals, and you step through into their stories.")
{
    CommonOptions.DataDir,
    CommonOptions.Library,
    new ServeCommand(),
    new ApproveCommand(),
    new OutboxCommand(),
};

try
{
    // Ctrl-C and SIGTERM cancel the command's token, and leave it this long to shut down in order.
    var invocation = new InvocationConfiguration { EnableDefaultExceptionHandler = false, ProcessTerminationTimeout = TimeSpan.FromSeconds(20) };
    return await root.Parse(args).InvokeAsync(invocation);
}
catch (OperationCanceledException)
{
    return 0;
}
catch (Exception failure) when (failure is BackendException or IOException or UnauthorizedAccessException)
{
    await Console.Error.WriteLineAsync(failure.Message);
    return 1;
}
