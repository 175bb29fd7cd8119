using Calderun.Core.Domain;
using Calderun.Desktop;
using Calderun.Desktop.Headset;
using Calderun.Runtime.Headset.App;
using Calderun.Runtime.Headset.Startup;
using Calderun.Scenes;
using Calderun.Scenes.Headset;

namespace Calderun.Benchmarks.Application;

/// <summary>The headset application in a real window.</summary>
internal sealed class HeadsetWindow : ApplicationWindow
{
    private readonly SimulatedHeadset device;

    public HeadsetWindow(string library, VideoPlayerKind player = VideoPlayerKind.Native, TimeProvider? clock = null)
        : base(library, Width, Height, clock) =>
        (device, Scene) = Shells.StartHeadset(Host, new SceneSettings { Player = player }, BackendFolder);

    public HeadsetScene Scene { get; }

    public CalderunBootstrap Bootstrap => Scene.Bootstrap;

    public bool IsStartupOver => Scene.Startup.Controller.CurrentState == QorvStartupSequenceState.Complete;

    public bool IsPersonReady => Bootstrap.State == AppState.PersonActive && Scene.Portal.Presence.IsInteractionReady;

    protected override SimulatedDevice Device => device;

    protected override string State => Bootstrap.State.ToString();

    public void RunUntilHome() => RunUntil(() => IsStartupOver && IsPersonReady);

    public void RunUntilStoryPlays() =>
        RunUntil(() => Bootstrap.State == AppState.StoryPlaying && Scene.Story.Runtime.ActualPlaybackRunning);
}
