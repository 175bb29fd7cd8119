/*
 * Checks a portal that plays local clips, through showing, hiding, loss of focus and failure. The
 * constructor copies a clip into the media folder under the host's data, installs video and a
 * simulated headset, and wires the portal to its nodes, its voice and a playback status before the
 * scene goes to the host. Show runs ShowAsync to its end on the host; the tests then compare the
 * portal's own flags with the status, the voice and the count of first frames.
 */
using Calderun.Core.Application.LocalMedia;
using Calderun.Core.Application.Playback;
using Calderun.Core.Domain;
using Calderun.Desktop.Headset;
using Calderun.Desktop.Video;
using Calderun.Engine.Audio;
using Calderun.Engine.Rendering;
using Calderun.Engine.Scene;
using Calderun.Engine.Video;
using Calderun.Runtime.Headset.Presence;
using Calderun.Testing;
using Calderun.Testing.Backend;

namespace Calderun.Runtime.Headset.Tests.Presence;

/// <summary>Portals on local files, without a spatial authority. Streams are covered by the end-to-end tests.</summary>
public sealed class LocalPortalTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly ProgressivePlaybackStatus status = new();
    private readonly AudioSource voice = new();
    private readonly EnginePortalPresenceRuntime portal;
    private int firstFrames;

    public LocalPortalTests()
    {
        var media = Directory.CreateDirectory(Path.Combine(host.Folders.Data, "CalderunMedia"));
        File.Copy(TinyLibrary.ShortClip, Path.Combine(media.FullName, "ada.mp4"));
        MpvVideo.Install(host, VideoSettings.Headless);
        _ = new SimulatedHeadset(host);
        var scene = new Node("Scene") { new Node("Tracking Space") { new Node("Head") { new Camera() } } };
        var picture = new MeshRenderer(material: new Material(TestShaders.Unlit));
        portal = scene.Add(new EnginePortalPresenceRuntime
        {
            VideoPlayer = scene.Add(new VideoPlayer()),
            PortalTexture = new RenderTexture("Portal", 16, 16),
            PortalRenderer = picture,
            PortalRoot = scene.AddChild(new Node("Window") { voice }),
            PortalProjectionRoot = scene.AddChild(new Node("Projection") { picture }),
        });
        portal.ConfigurePortalAudioForAuthoring(voice);
        portal.AttachProgressivePlaybackStatus(status);
        portal.FirstFrameReady += _ => firstFrames++;
        host.Scene.Add(scene);
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_clip_plays_before_the_viewer_until_it_is_hidden()
    {
        Show("ada.mp4");

        Assert.Equal((true, 1, ProgressivePlaybackState.ReadyPlaying), (portal.ActualPlaybackRunning, firstFrames, status.Current.State));
        Assert.Equal(1.5f, portal.PortalRoot!.Position.Z, 3);
        Assert.True(portal.PortalProjectionRoot!.ActiveInHierarchy);

        host.Run(() => portal.HideAsync(default));

        Assert.False(portal.IsInteractionReady || portal.PortalRoot.ActiveSelf || portal.PortalProjectionRoot.ActiveSelf);
        Assert.Equal(ProgressivePlaybackOwner.None, status.Current.Owner);
    }

    [Fact]
    public void Sound_follows_the_setting_and_the_focus()
    {
        // Set before the show, so the clip has to start silent and not merely be muted later.
        portal.SetPortalSoundEnabled(false);
        Show("ada.mp4");
        Assert.Equal((false, 0), (portal.PortalAudioAudible, voice.AudibleVolume));

        portal.SetPortalSoundEnabled(true);
        Assert.Equal((true, 1), (portal.PortalAudioAudible, voice.AudibleVolume));

        portal.SuspendForFocusLoss();
        // A repeated loss must not take the paused state for the one to go back to: a single
        // resume has to restore both sound and playback.
        portal.SuspendForFocusLoss();
        Assert.False(portal.PortalAudioAudible || portal.ActualPlaybackRunning);

        portal.ResumeAfterFocusRecovery();
        Assert.True(portal.PortalAudioAudible && portal.ActualPlaybackRunning);
    }

    [Fact]
    public void A_missing_file_gives_the_avatar()
    {
        Show("nobody.mp4");

        // A missing file does not fail the show: the portal becomes ready but marked as degraded,
        // and no first frame is counted.
        Assert.True(portal.IsInteractionReady && portal.IsMediaDegraded);
        Assert.Equal((0, ProgressivePlaybackState.ReadyPlaying), (firstFrames, status.Current.State));
    }

    [Fact]
    public void A_path_that_leaves_the_media_folder_fails_the_show()
    {
        // The path leads back to a clip that exists, so it is refused for leaving the folder and
        // not because nothing is found there.
        var failure = Assert.Throws<LocalMediaRuntimeException>(() => Show("../CalderunMedia/ada.mp4"));

        Assert.Equal(LocalMediaFailureKind.SourceInvalid, failure.FailureKind);
        Assert.Equal(("MEDIA_STREAM_PREPARE_FAILED", true), (status.Current.SafeCode, status.Current.Retryable));
    }

    [Fact]
    public void A_show_that_a_hide_has_overtaken_shows_nothing()
    {
        host.Step();
        // Not awaited, so that the hide can overtake it; its outcome is collected only afterwards.
        var show = portal.ShowAsync(PersonWith("ada.mp4"), default);

        host.Run(() => portal.HideAsync(default));

        // ThrowsAny also takes derived types such as TaskCanceledException, which awaiting a
        // cancelled task can throw.
        Assert.ThrowsAny<OperationCanceledException>(() => host.Run(() => show));
        Assert.Equal((false, ProgressivePlaybackState.Idle), (portal.IsInteractionReady, status.Current.State));
    }

    [Fact]
    public void The_test_bench_gives_its_quad_the_shape_of_one_eye()
    {
        var quad = new MeshRenderer(material: new Material(TestShaders.Unlit));
        var bench = new StereoPortalSpikeController
        {
            MediaFileName = "ada.mp4",
            PortalTexture = new("Bench", 16, 16),
            PortalRenderer = quad,
        };
        host.Scene.Add(new Node("Bench") { new VideoPlayer(), quad, bench });

        // The scale is read only after the marker has been logged, so the host is stepped until
        // then rather than for a fixed number of frames.
        host.StepUntil(() => host.LogLines.Any(line => line.StartsWith(StereoPortalSpikeController.ReadyMarker, StringComparison.Ordinal)));

        Assert.Equal((1.6f, 1.6f, 2), (quad.Node.LocalScale.X, quad.Node.LocalScale.Y, quad.Node.Position.Z));
    }

    /// <summary>
    /// The nested braces set the path on the portal and media objects that a new PersonDefinition
    /// already holds; they create neither, so a null in either place would throw.
    /// </summary>
    private static PersonDefinition PersonWith(string path) => new() { id = "ada", portal = { media = { path = path } } };

    private void Show(string path) => host.Run(() => portal.ShowAsync(PersonWith(path), default));
}
