/*
 * Sets up everything a playback session needs in a test: a host routed to a local clip server, a
 * simulated headset, the video back end, and a scene with the layer owner, an anchor and a
 * renderer. The constructor returns only when the headset session is focused, so sessions can be
 * created at once. The stage also acts as the provider that sessions ask for sources and renewals,
 * signing each from the server's current state and the host's clock. Tests change the server or
 * the green flag between calls to alter what the next source contains.
 */
using Calderun.Core.Application.Backend;
using Calderun.Core.Application.Downloads;
using Calderun.Core.Application.Playback;
using Calderun.Core.Domain;
using Calderun.Desktop.Headset;
using Calderun.Desktop.Input;
using Calderun.Desktop.Video;
using Calderun.Engine.Rendering;
using Calderun.Engine.Scene;
using Calderun.Platform.Compositor;
using Calderun.Platform.Video;
using Calderun.Runtime.Video.Compositor;
using Calderun.Runtime.Video.Native;
using Calderun.Runtime.XrSession;
using Calderun.Testing;

namespace Calderun.Runtime.Tests.Video.Native;

/// <summary>A simulated headset with the layer owner and real players, and a provider that signs the URLs of one clip.</summary>
internal sealed class NativeStage : IProgressiveMediaPlaybackProvider, IDisposable
{
    private readonly SimulatedHeadset headset;

    public NativeStage()
    {
        // Server is set by its property initializer, which runs before this body, so its route is
        // ready to be handed to the host.
        Host = new HeadlessHost(options => SceneResources.Add(options) with { LocalRoute = Server.Backend.Route });
        headset = new SimulatedHeadset(Host);
        Video = MpvVideo.Install(Host, VideoSettings.Headless);

        var root = new Node("Stage") { Anchor };
        // The owner gets its headset manager and passthrough layer before it joins the tree, and
        // the finished tree joins the scene last.
        Owner.ConfigureForBuild(root.Add(new HeadsetManager()), root.Add(new PassthroughLayer()));
        root.Add(Owner);
        Anchor.Add(Renderer);
        Host.Scene.Add(root);
        Host.StepUntil(() => Host.SessionState.Current == QorvOpenXrSessionState.Focused);
    }

    public ClipServer Server { get; } = new();

    public HeadlessHost Host { get; }

    /// <summary>The host's time judges when the clip's address expires.</summary>
    public IBackendClock Clock => new SystemBackendClock(Host.Clock);

    public MpvVideo Video { get; }

    public Media3OvrSingleOwnerRuntime Owner { get; } = new();

    public Node Anchor { get; } = new("Anchor");

    public MeshRenderer Renderer { get; } = new(material: new Material(new Shader("Portal", PortalMask.Glsl)));

    public MediaDefinition Media { get; } = new() { width = 256, height = 128, backendSnapshotSha256 = new string('5', 64) };

    public bool IsGreen { get; set; }

    public int Renewals { get; private set; }

    /// <summary>
    /// Looked up anew on each call, so the list reflects layers that were replaced or removed since
    /// the last one.
    /// </summary>
    public List<CompositorLayer> Layers => Owner.LayerRoot!.GetAllInChildren<CompositorLayer>();

    /// <summary>
    /// Fails the test unless exactly one layer exists, so using it also checks that no old layer
    /// was left behind.
    /// </summary>
    public CompositorLayer Layer => Assert.Single(Layers);

    public RenderTexture Picture => Layer.Surface!.Texture;

    public Media3SurfacePlaybackSession NewSession(Media3PresentationPurpose purpose = Media3PresentationPurpose.Vr180)
    {
        Host.Step();
        // Only a portal loops; a story holds its end.
        return new(Anchor, Anchor, Renderer, purpose, this, loop: purpose == Media3PresentationPurpose.Portal);
    }

    public Media3SurfacePlaybackSession ShowStory(double startSeconds = 0)
    {
        var session = NewSession();
        Host.Run(() => session.PrepareAsync(Media, autoPlay: false, CancellationToken.None, startSeconds));
        session.SetVisible(true);
        return session;
    }

    /// <summary>
    /// The snapshot is refreshed by force before each check, so the condition judges the present
    /// state and not an older copy.
    /// </summary>
    public void Until(Media3SurfacePlaybackSession session, Func<Media3Snapshot, bool> condition) => Host.StepUntil(() =>
    {
        session.RefreshSnapshot(force: true);
        return condition(session.Snapshot);
    });

    /// <summary>
    /// The key toggles the headset, so call this only with the opposite of the current state. A
    /// repeated SetWorn(true) would take the headset off and then wait for Focused.
    /// </summary>
    public void SetWorn(bool worn)
    {
        headset.Input.Press(new KeyStroke(Key.F3));
        Host.StepUntil(() => Host.SessionState.Current == (worn ? QorvOpenXrSessionState.Focused : QorvOpenXrSessionState.Synchronized));
    }

    /// <summary>
    /// Both expiry times are counted from the host's clock, so a test brings them near by stepping
    /// time and need not really wait.
    /// </summary>
    public ProgressivePlaybackSource Sign(string mediaId = "media_000001") => new(
        new MediaCacheIdentity(mediaId, "variant_000001", "1", new string('1', 64), Server.Bytes.Length, null, 1, null),
        "session",
        Server.SignUrl(),
        Server.Tag,
        urlExpiresAtUtc: Host.Clock.GetUtcNow().AddMinutes(10),
        sessionExpiresAtUtc: Host.Clock.GetUtcNow().AddDays(1),
        passthroughGreen: IsGreen);

    /// <summary>
    /// A media definition without an id stands for the first clip.
    /// </summary>
    public Task<ProgressivePlaybackSource> OpenAsync(MediaDefinition media, CancellationToken cancellationToken) =>
        Task.FromResult(Sign(media.backendMediaId is "" ? "media_000001" : media.backendMediaId));

    public async Task<ProgressivePlaybackSource> RenewAsync(
        MediaDefinition media, ProgressivePlaybackSource current, CancellationToken cancellationToken)
    {
        // Waiting for a frame keeps the renewal open long enough for a second caller to arrive
        // while it is in progress.
        await Host.NextFrame(cancellationToken);
        Renewals++;
        return Sign();
    }

    public void Dispose()
    {
        // The host goes first, since its players may still be reading from the server.
        Host.Dispose();
        Server.Dispose();
    }
}
