using System.Globalization;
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

    public static Task<BackendServer> StartServerAsync(BackendFolder folder, string? libraryFolder, CancellationToken token)
    {
        var options = new BackendOptions { Folder = folder, OnFailure = ShowFailure, Log = Console.WriteLine };
        return BackendServer.StartAsync(options, async token => LoadLibrary(await FindLibraryAsync(libraryFolder, token), folder, token), token);
    }

    /// <summary>The folder of the library that was named, or else of the sample library, which is made first if need be.</summary>
    public static async Task<string> FindLibraryAsync(string? libraryFolder, CancellationToken token) =>
        // The sample library is shared by all data folders, because it takes a minute to make.
        libraryFolder ?? await SampleLibrary.EnsureAsync(CommonOptions.UserFolders.Cache, ShowProgress, token);

    public ValueTask DisposeAsync() => ownServer?.DisposeAsync() ?? ValueTask.CompletedTask;

    private static ContentLibrary LoadLibrary(string path, BackendFolder folder, CancellationToken token)
    {
        using var line = new MeasuringLine();
        return ContentLibrary.Load(path, new LibraryMeasuring { Folder = folder, Progress = line.Show, Log = line.Say }, token);
    }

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

    /// <summary>
    /// How far the reading of a library's files, the walk through a film's header or the playing of its films is: one line that
    /// updates in a terminal, a line every tenth in a log.
    /// </summary>
    private sealed class MeasuringLine : IDisposable
    {
        private string? open;
        private long tenths = -1;

        public void Show(MeasuringProgress progress)
        {
            var line = $"Measuring the library: {Done(progress)}";
            if (!Console.IsOutputRedirected)
            {
                Console.Write(progress.IsComplete ? $"\r{line}\n" : $"\r{line}");
                open = progress.IsComplete ? null : line;
            }
            else if (progress.IsComplete || Tenths(progress) > tenths)
            {
                // A film's header may be walked before the files are read, and each is told from its first tenth.
                tenths = progress.IsComplete ? -1 : Tenths(progress);
                Console.WriteLine(line);
            }
        }

        /// <summary>Writes a line of its own, below the one that shows how far the reading is, if that is open.</summary>
        public void Say(string text)
        {
            if (open is not null)
            {
                Console.WriteLine();
                open = null;
            }

            Console.WriteLine(text);
        }

        // A measuring that fails or is interrupted takes its line away, so that what is said next stands alone.
        public void Dispose()
        {
            if (open is not null)
            {
                Console.Write($"\r{new string(' ', open.Length)}\r");
            }
        }

        // A header of millions of tiny boxes may take a while in a small file, so it is told by what is passed.
        private static string Done(MeasuringProgress progress) => progress.Step switch
        {
            MeasuringStep.Walking => string.Create(
                CultureInfo.InvariantCulture,
                $"reading a film's header, {progress.Boxes:N0} boxes, {progress.Bytes / 1e6:0.0} of {progress.TotalBytes / 1e6:0.0} MB"),
            MeasuringStep.Playing => $"playing the first frames of {progress.Files} of {progress.TotalFiles} films",
            _ => $"{progress.Files} of {progress.TotalFiles} files, {Gigabytes(progress.Bytes)} of {Gigabytes(progress.TotalBytes)} GB",
        };

        private static long Tenths(MeasuringProgress progress) => progress.Step == MeasuringStep.Playing
            ? progress.Files * 10L / Math.Max(1, progress.TotalFiles)
            : progress.Bytes * 10 / Math.Max(1, progress.TotalBytes);

        private static string Gigabytes(long bytes) => (bytes / 1e9).ToString("0.0", CultureInfo.InvariantCulture);
    }
}
