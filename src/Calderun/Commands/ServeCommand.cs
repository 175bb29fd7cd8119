using System.CommandLine;
using Calderun.LocalBackend;

namespace Calderun.Commands;

/// <summary>Runs the local back end alone, until Ctrl-C.</summary>
internal sealed class ServeCommand : Command
{
    public ServeCommand()
        : base("serve", "Run the local back end alone. An application with the same data folder uses it.") => SetAction(RunAsync);

    private static async Task RunAsync(ParseResult arguments, CancellationToken token)
    {
        // Ctrl-C is heard only once this has handed back its task, and loading a library may read its files for minutes.
        await Task.Yield();
        DataFolder.RequireWritable(arguments.Folders);
        var folder = arguments.BackendFolder;
        await using var server = await BackendConnection.StartServerAsync(folder, arguments.LibraryFolder, token);
        Console.WriteLine($"Serving {string.Join(", ", BackendHosts.All)} on 127.0.0.1:{server.Address.Port}");
        Console.WriteLine($"Certificate authority: {folder.AuthorityPath}");
        Console.WriteLine($"Approval page: {new Uri(server.Address.Pages!, "activate")}");
        await Task.Delay(Timeout.Infinite, token).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
    }
}
