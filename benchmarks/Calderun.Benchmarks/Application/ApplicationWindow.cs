using System.Diagnostics;
using System.Runtime.CompilerServices;
using Calderun.Desktop;
using Calderun.Desktop.Video;
using Calderun.Desktop.Windowing;
using Calderun.Engine.Hosting;
using Calderun.Engine.Storage;
using Calderun.Engine.Web;
using Calderun.LocalBackend;
using Calderun.Testing;

namespace Calderun.Benchmarks.Application;

/// <summary>
/// An application as the program composes it, at its first start, in a real window. Its back end is another process, as a real
/// one would be, so that this process's time and memory are the application's own.
/// </summary>
internal abstract class ApplicationWindow : IDisposable
{
    /// <summary>The window that the application's figures, and mpv's beside them, are measured in.</summary>
    public const int Width = 1600;
    public const int Height = 900;

    private readonly TemporaryFolder folder = new();
    private readonly BackendProcess server;

    protected ApplicationWindow(string library, int width, int height, TimeProvider? clock)
    {
        server = new BackendProcess(library, folder.Path);
        var address = server.Address;
        BackendPort = address.Port;

        Window = DesktopWindow.Open("Benchmark", width, height);
        Host = new EngineHost(Shells.WithResources(new HostOptions(AppFolders.Within(folder.Path))
        {
            Clock = clock ?? TimeProvider.System,
            LocalRoute = new LocalRoute(address.Port, address.Authority),
            Log = new Log((_, _) => { }),
        }));
        Window.Attach(Host);
    }

    public int BackendPort { get; }

    public DesktopWindow Window { get; }

    public EngineHost Host { get; }

    public IReadOnlyList<MpvPlayback> Playbacks => Host.Services.Get<MpvVideo>().Playbacks;

    protected BackendFolder BackendFolder => server.Folder;

    protected abstract SimulatedDevice Device { get; }

    /// <summary>Where the application stands, for a wait that gives up.</summary>
    protected abstract string State { get; }

    public void RunUntil(Func<bool> condition, [CallerArgumentExpression(nameof(condition))] string what = "")
    {
        for (var waited = Stopwatch.StartNew(); !condition(); Window.RunFrame(Device))
        {
            if (waited.Elapsed > ChildProcess.Patience)
            {
                throw new TimeoutException($"Still waiting for {what} in the state {State}.");
            }
        }
    }

    public Stretch RunFor(double seconds, Action? beforeFrame = null) => Stretch.Run(Window, Device, seconds, beforeFrame);

    public Stretch TurnHeadFor(double seconds) => Stretch.TurnHead(Window, Device, seconds);

    public void Dispose()
    {
        Host.Dispose();
        Window.Dispose();
        server.Dispose();
        folder.Dispose();
    }
}
