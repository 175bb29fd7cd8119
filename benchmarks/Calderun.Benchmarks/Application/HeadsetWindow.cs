using System.Diagnostics;
using System.Runtime.CompilerServices;
using Calderun.Core.Domain;
using Calderun.Desktop.Headset;
using Calderun.Desktop.Video;
using Calderun.Desktop.Windowing;
using Calderun.Engine.Hosting;
using Calderun.Engine.Storage;
using Calderun.Engine.Web;
using Calderun.LocalBackend;
using Calderun.Runtime.App;
using Calderun.Runtime.Brand;
using Calderun.Scenes;
using Calderun.Scenes.Headset;
using Calderun.Testing;

namespace Calderun.Benchmarks.Application;

/// <summary>
/// The headset application as the program composes it, at its first start, in a real window. Its back end is another process,
/// as a real one would be, so that this process's time and memory are the application's own.
/// </summary>
internal sealed class HeadsetWindow : IDisposable
{
    public const int Width = 1600;
    public const int Height = 900;

    private readonly TemporaryFolder folder = new();
    private readonly BackendProcess server;
    private readonly SimulatedHeadset device;

    public HeadsetWindow(string library, VideoPlayerKind player = VideoPlayerKind.Native, TimeProvider? clock = null)
    {
        server = new BackendProcess(library, folder.Path);
        var address = server.Address;
        BackendPort = address.Port;

        Window = DesktopWindow.Open("Benchmark", Width, Height);
        Host = new EngineHost(Shells.WithResources(new HostOptions(AppFolders.Within(folder.Path))
        {
            Clock = clock ?? TimeProvider.System,
            LocalRoute = new LocalRoute(address.Port, address.Authority),
            Log = new Log((_, _) => { }),
        }));
        Window.Attach(Host);
        (device, Scene) = Shells.StartHeadset(Host, new SceneSettings { Player = player }, server.Folder);
    }

    public int BackendPort { get; }

    public DesktopWindow Window { get; }

    public EngineHost Host { get; }

    public HeadsetScene Scene { get; }

    public CalderunBootstrap Bootstrap => Scene.Bootstrap;

    public IReadOnlyList<MpvPlayback> Playbacks => Host.Services.Get<MpvVideo>().Playbacks;

    public bool IsStartupOver => Scene.Startup.Controller.CurrentState == QorvStartupSequenceState.Complete;

    public bool IsPersonReady => Bootstrap.State == AppState.PersonActive && Scene.Portal.Presence.IsInteractionReady;

    public void RunUntilHome() => RunUntil(() => IsStartupOver && IsPersonReady);

    public void RunUntilStoryPlays() =>
        RunUntil(() => Bootstrap.State == AppState.StoryPlaying && Scene.Story.Runtime.ActualPlaybackRunning);

    public void RunUntil(Func<bool> condition, [CallerArgumentExpression(nameof(condition))] string what = "")
    {
        for (var waited = Stopwatch.StartNew(); !condition(); Window.RunFrame(device))
        {
            if (waited.Elapsed > ChildProcess.Patience)
            {
                throw new TimeoutException($"Still waiting for {what} in the state {Bootstrap.State}.");
            }
        }
    }

    public Stretch RunFor(double seconds, Action? beforeFrame = null) => Stretch.Run(Window, device, seconds, beforeFrame);

    public Stretch TurnHeadFor(double seconds) => Stretch.TurnHead(Window, device, seconds);

    public void Dispose()
    {
        Host.Dispose();
        Window.Dispose();
        server.Dispose();
        folder.Dispose();
    }
}
