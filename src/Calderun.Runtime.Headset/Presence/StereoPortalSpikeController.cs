/*
 * Plays one side-by-side clip on a quad and logs each stage, so that a run can be followed from
 * the log. OnStart checks the parts and gives the quad its own material, then Prepare hooks the
 * events and asks the player to prepare. OnPrepared places and sizes the quad and starts playback,
 * and OnFirstFrame logs the ready marker. A missing part or file ends the chain with an error, and
 * the marker then never appears.
 */
using Calderun.Engine.Rendering;
using Calderun.Engine.Video;
using Calderun.Runtime.Content.Local;
using static System.FormattableString;

namespace Calderun.Runtime.Headset.Presence;

/// <summary>A test bench outside the product's flow: plays one side-by-side clip on a quad, to try it on the device.</summary>
public sealed class StereoPortalSpikeController : Component
{
    public const string ReadyMarker = "CALDERUN_PORTAL_READY";

    public string MediaFileName { get; init; } = "portal_sbs_lr_h265.mp4";

    /// <summary>By default the player on this node.</summary>
    public VideoPlayer? VideoPlayer { get; set; }

    public RenderTexture? PortalTexture { get; init; }

    public MeshRenderer? PortalRenderer { get; init; }

    public float WidthMeters { get; init; } = 1.6f;

    public float DistanceMeters { get; init; } = 2;

    public float Feather { get; init; } = 0.08f;

    /// <summary>By default the main camera's node.</summary>
    public Node? Viewer { get; set; }

    protected override void OnStart()
    {
        VideoPlayer ??= Node.Get<VideoPlayer>();
        Viewer ??= Host.MainCamera?.Node;
        // The viewer is not among the required parts, because OnPrepared can fall back to the
        // authored placement.
        if (VideoPlayer is not { } player || PortalTexture is null || PortalRenderer?.Material is not { } shared)
        {
            Host.Log.Error("CALDERUN_PORTAL_CONFIGURATION_ERROR: a VideoPlayer, a RenderTexture and a Renderer are required.");
            Enabled = false;
            return;
        }

        // A private copy keeps the feather and opacity set here out of the shared material.
        var material = PortalRenderer.Material = new Material(shared, shared.Name);
        material.SetTexture(PortalAperture.VideoTexture, PortalTexture);
        material.SetFloat("_Feather", Feather);
        material.SetFloat("_Opacity", 1);
        PortalRenderer.Enabled = true;
        Prepare(player);
    }

    protected override void OnDestroy()
    {
        // Removing a handler that is not attached does nothing, so this is correct whether setup
        // stopped early or the first frame has already unhooked itself.
        VideoPlayer?.PrepareCompleted -= OnPrepared;
        VideoPlayer?.ErrorReceived -= OnError;
        VideoPlayer?.FrameReady -= OnFirstFrame;
    }

    private void Prepare(VideoPlayer player)
    {
        (player.TargetTexture, player.IsLooping) = (PortalTexture, true);
        (player.AudioOutput, player.SendFrameReadyEvents) = (VideoAudioOutput.None, true);
        // The handlers are attached before the address is set and preparation starts, so no early
        // event is missed.
        player.PrepareCompleted += OnPrepared;
        player.ErrorReceived += OnError;
        player.FrameReady += OnFirstFrame;
        var path = LocalMediaPathResolver.Resolve(Host.Folders, MediaFileName);
        // A web address skips the file check, which would always fail for it. Every other path has
        // to exist on disk.
        if (!(Uri.TryCreate(path, UriKind.Absolute, out var url) && url.Scheme is "http" or "https") && !File.Exists(path))
        {
            Host.Log.Error($"CALDERUN_PORTAL_MEDIA_MISSING path={path}");
            return;
        }

        player.Url = path;
        Host.Log.Info(
            Invariant($"CALDERUN_PORTAL_PREPARE path={path} width={WidthMeters:F2}m distance={DistanceMeters:F2}m layout=SBS_LR"));
        player.Prepare();
    }

    private void OnPrepared(VideoPlayer player)
    {
        if (Viewer is null)
        {
            Host.Log.Warning("CALDERUN_PORTAL_VIEWER_MISSING; using authored scene placement.");
        }
        else
        {
            // Using only the level part of the gaze keeps the quad upright and at the viewer's own
            // height, even when they look up or down. World forward stands in when there is no
            // level direction. The quad is turned back toward the viewer.
            var ahead = Viewer.Forward.Level ?? Vector3.Forward;
            Node.SetPositionAndRotation(Viewer.Position + (ahead * DistanceMeters), Quaternion.LookRotation(-ahead));
        }

        // Each eye gets half of the decoded width: 3840x1920 gives 1920 / 1920 = 1, so a quad 1.6
        // m wide is also 1.6 m high. The lower bounds of 1 avoid a division by zero when the
        // player reports no size.
        var eyeAspect = Math.Max(1, player.Width * 0.5f) / Math.Max(1, player.Height);
        var height = WidthMeters / eyeAspect;
        // The renderer cannot be null here unless it was so in OnStart, which returns before this
        // handler is attached.
        PortalRenderer!.Node.LocalScale = new Vector3(WidthMeters, height, 1);
        Host.Log.Info(Invariant($"CALDERUN_PORTAL_PREPARED decoded={player.Width}x{player.Height} perEyeAspect={eyeAspect:F4} ")
            + Invariant($"physical={WidthMeters:F2}x{height:F2}m position={Node.Position.Format()} ")
            + $"viewer={(Viewer?.Position ?? Vector3.Zero).Format()} "
            + $"shader={PortalRenderer.Material?.Shader.Name ?? "<missing>"} passes=1");
        player.Play();
    }

    private void OnFirstFrame(VideoPlayer player, long frame)
    {
        // Unhooking makes the marker appear once, and switching the events off spares the player
        // from raising one for each later frame.
        player.FrameReady -= OnFirstFrame;
        player.SendFrameReadyEvents = false;
        Host.Log.Info($"{ReadyMarker} firstFrame={frame} stereo=SBS_LR");
    }

    /// <summary>
    /// Errors are only logged; the player is neither stopped nor prepared again.
    /// </summary>
    private void OnError(VideoPlayer player, string message) =>
        Host.Log.Error($"CALDERUN_PORTAL_VIDEO_ERROR message={message} url={player.Url}");
}
