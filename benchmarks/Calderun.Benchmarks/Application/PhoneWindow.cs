using System.Drawing;
using Calderun.Desktop;
using Calderun.Desktop.Phone;
using Calderun.Desktop.Video;
using Calderun.Engine.Rendering;
using Calderun.Platform.Phone;
using Calderun.Runtime.Phone;
using Calderun.Scenes;
using Calderun.Scenes.Phone;

namespace Calderun.Benchmarks.Application;

/// <summary>The phone application in a real window, which is upright on the feed and, turned for a film, as wide as the headset's.</summary>
internal sealed class PhoneWindow : ApplicationWindow
{
    private readonly SimulatedPhone device;

    public PhoneWindow(string library)
        : base(library, Height, Width, clock: null) =>
        (device, Scene) = Shells.StartPhone(Host, new SceneSettings(), BackendFolder, new Size(Height, Width));

    public PhoneScene Scene { get; }

    public QorvMobilePlayer Shell => Scene.Shell;

    /// <summary>The playback that fills the film's texture.</summary>
    public MpvPlayback Film => Playbacks.Single(playback => playback.Target is { } target && target == Shell.Playback.VideoTexture);

    protected override SimulatedDevice Device => device;

    protected override string State => $"{Shell.Navigation.Page}, {Shell.Playback.State.State}, {Shell.Status}";

    /// <summary>Opens the feed's film and waits until it plays in the turned window.</summary>
    public void Watch()
    {
        RunUntil(() => Shell.Playback is { IsReady: true, State.Playing: true } && Shell.Catalog.SelectedExperience is not null);
        Shell.Film.OpenExperience(Shell.Catalog.SelectedExperience);
        RunUntil(() => Shell.Film.IsOpen && Host.Screen.Width == Width && Shell.Playback is { IsReady: true, State.Playing: true });
    }

    public void EnterVr()
    {
        Shell.Vr.StartCardboard(preview: false);
        RunUntil(() => Shell.IsCardboard);
    }

    /// <summary>Goes back to the start of the film, paused, and waits for its picture.</summary>
    public void Rewind()
    {
        Shell.Playback.RequestPlaying(false);
        Shell.Playback.Seek(0);
        RunFor(seconds: 0.3);
        RunUntil(() => Shell.Playback.State is { State: MobileVideoState.Ready, PositionMs: < 100 });
    }
}
