using Calderun.Commands;
using Calderun.Engine.Web;
using Calderun.LocalBackend;
using Calderun.LocalBackend.Library;
using Calderun.LocalBackend.Samples;

namespace Calderun;

/// <summary>An application's way to the local back end: the one running in its data folder, or else one that it starts and owns.</summary>
internal sealed class BackendConnection(BackendAddress address, BackendServer? ownServer) : IAsyncDisposable
{
    public LocalRoute Route { get; } = new(address.Port, address.Authority) { Pages = address.Pages };

    public static async Task<BackendConnection> OpenAsync(BackendFolder folder, string? libraryFolder, CancellationToken token)
    {
        if (await BackendAddress.FindAsync(folder, token) is { } running)
        {
            Console.WriteLine($"Using the back end on port {running.Port}, with the library that it was started with.");
            return new BackendConnection(running, ownServer: null);
        }

        try
        {
            var server = await StartServerAsync(folder, libraryFolder, token);
            return new BackendConnection(server.Address, server);
        }
        catch (BackendException)
        {
            // Another application may have started one in the meantime.
            if (await BackendAddress.FindAsync(folder, token) is not { } winner)
            {
                throw;
            }

            return new BackendConnection(winner, ownServer: null);
        }
    }

    public static async Task<BackendServer> StartServerAsync(BackendFolder folder, string? libraryFolder, CancellationToken token)
    {
        var library = ContentLibrary.Load(await FindLibraryAsync(libraryFolder, token));
        var options = new BackendOptions { Folder = folder, OnFailure = ShowFailure, Log = Console.WriteLine };
        return await BackendServer.StartAsync(options, library, token);
    }

    /// <summary>The folder of the library that was named, or else of the sample library, which is made first if need be.</summary>
    public static async Task<string> FindLibraryAsync(string? libraryFolder, CancellationToken token) =>
        // The sample library is shared by all data folders, because it takes a minute to make.
        libraryFolder ?? await SampleLibrary.EnsureAsync(CommonOptions.UserFolders.Cache, ShowProgress, token);

    public ValueTask DisposeAsync() => ownServer?.DisposeAsync() ?? ValueTask.CompletedTask;

    // By its type alone, because a message may hold an address or a credential.
    private static void ShowFailure(Exception failure) => Console.WriteLine($"The back end failed a request: {failure.GetType().Name}");

    private static void ShowProgress(int percent)
    {
        var line = $"Drawing the sample library (only this once): {percent}%";
        if (!Console.IsOutputRedirected)
        {
            Console.Write(percent < 100 ? $"\r{line}" : $"\r{line}\n");
        }
        else if (percent % 10 == 0)
        {
            Console.WriteLine(line);
        }
    }
}
