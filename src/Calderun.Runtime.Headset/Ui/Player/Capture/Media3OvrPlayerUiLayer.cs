/*
 * Keeps the player panel's compositor layer in step with the panel's visibility, and opens it to
 * rays in stages. Every late update registers or withdraws the overlay canvas, then checks that
 * its layer is submitted and has held a render texture since the last invalidation; only then is
 * the raycaster enabled. InvalidateProductPixels takes that confirmation back whenever the content
 * changes, so rays stay off until a later update confirms it again. Disabling goes through the
 * same invalidation and then withdraws the layer.
 */
using System.Globalization;
using Calderun.Engine.Rendering;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Events;
using Calderun.Platform.Compositor;
using Calderun.Runtime.Headset.Video.Compositor.Panels;
using Calderun.Runtime.Video.Compositor;
using Calderun.Runtime.Video.Native;

namespace Calderun.Runtime.Headset.Ui.Player.Capture;

/// <summary>Shows the player panel as a compositor layer above the video, and lets rays hit it only once the viewer can see it.</summary>
public sealed class Media3OvrPlayerUiLayer(
    PlayerUiVisibilityController visibility, Canvas productCanvas, OverlayCanvas overlayCanvas, GraphicRaycaster raycaster)
    : Component, ICompositorPanel
{
    /// <summary>
    /// The pair that was last logged. It starts as hidden and not submitted, so a panel that has
    /// yet to appear logs nothing; null equals no pair and so forces a line at the next update.
    /// </summary>
    private (bool Visible, bool Submitted)? lastLogged = (false, false);

    public Canvas ProductCanvas => productCanvas;

    public OverlayCanvas OverlayCanvas => overlayCanvas;

    public bool SubmissionConfirmed => overlayCanvas.Layer is { IsSubmitted: true };

    public bool RaycastEnabled => raycaster.Enabled;

    /// <summary>The layer has been shown with what the glass now holds.</summary>
    public bool PixelContentConfirmed { get; private set; }

    /// <summary>The glass shows something else, which must not be clicked before it has been seen.</summary>
    public void InvalidateProductPixels()
    {
        // Rays go off at once, without waiting for the next late update, so a click in between
        // can't reach content that has not been shown.
        raycaster.Enabled = PixelContentConfirmed = false;
        lastLogged = null;
        // Marks the redraw component dirty, which makes it ask for a frame before rendering even
        // while it redraws only on demand. A node without that component still gets the direct
        // request below.
        overlayCanvas.Node.Get<PlayerUiCaptureRedraw>()?.RequestRedraw();
        overlayCanvas.SetFrameDirty();
    }

    protected override void OnCreate() => raycaster.Enabled = false;

    protected override void OnLateUpdate()
    {
        var visible = visibility.IsVisible && productCanvas.Node.ActiveInHierarchy;
        // Comes before the submission is read, so that the check below sees the layer as this
        // update leaves it.
        SetCaptureVisible(visible);
        var submitted = visible && SubmissionConfirmed;
        // Once confirmed, this holds until the panel is hidden or its pixels are invalidated. If
        // the submission lapses for one update, rays go off for that update but return with the
        // submission, with no new confirmation. The layer can't be null here, as submitted already
        // requires one.
        PixelContentConfirmed = visible && (PixelContentConfirmed || (submitted && overlayCanvas.Layer!.Texture is RenderTexture));
        raycaster.Enabled = submitted && PixelContentConfirmed;
        if (lastLogged != (visible, submitted))
        {
            lastLogged = (visible, submitted);
            LogTransition(visible, submitted);
        }
    }

    protected override void OnDisable()
    {
        // No late update runs while the component is disabled, so rays and layer are turned off
        // here. Clearing the logged pair also makes the first update after enabling write a line.
        InvalidateProductPixels();
        SetCaptureVisible(false);
    }

    /// <summary>
    /// Invariant, because the numbers are joined by commas and a culture with decimal commas would
    /// make them unreadable.
    /// </summary>
    private static string Describe(Rect rect) =>
        FormattableString.Invariant($"{rect.XMin:F4},{rect.YMin:F4},{rect.Width:F4},{rect.Height:F4}");

    private static string Describe(Vector3 vector) => FormattableString.Invariant($"{vector.X:F4},{vector.Y:F4},{vector.Z:F4}");

    private void SetCaptureVisible(bool visible)
    {
        overlayCanvas.IsRegistered = overlayCanvas.AllowsImposter = visible;
        if (overlayCanvas.Layer is { } layer)
        {
            layer.Hidden = !overlayCanvas.HasCanvasPriority;
            // Adds automatic filtering to the flags that the layer already has, so repeating it in
            // every update changes nothing further.
            layer.PresentAsPanel(Media3OvrLayerContract.PlayerUiDepth, layer.Filtering | LayerFiltering.Automatic);
        }
    }

    private void LogTransition(bool visible, bool submitted)
    {
        var (layer, capture) = (overlayCanvas.Layer, overlayCanvas.RectNode);
        var captureCanvas = capture.Get<Canvas>();
        var (texture, rects) = (layer?.Texture, layer?.Rects ?? default);
        // Without a main camera the capture stands in for the head, so the logged position is zero
        // and the rotation is the identity.
        var head = Host.MainCamera?.Node ?? capture;
        var turn = Quaternion.Inverse(head.Rotation) * capture.Rotation;
        // Near 1 when the capture's forward axis points at the head, near -1 when it points away,
        // and 0 when it is edge-on.
        var facing = Vector3.Dot(capture.Forward, (head.Position - capture.Position).Normalized);

        // No camera renders the capture, since the compositor draws the canvas's own triangles; and only a canvas at the root
        // sorts by an order of its own, a nested one by its root's.
        Host.Log.Info(string.Create(
            CultureInfo.InvariantCulture,
            $"QORV_MEDIA3_OVR_UI visible={visible.Lower} submitted={submitted.Lower} pixels_confirmed={PixelContentConfirmed.Lower} "
            + $"raycast={RaycastEnabled.Lower} texture_ready={(texture is not null).Lower} "
            + $"texture_size={texture?.Width ?? 0}x{texture?.Height ?? 0} "
            + $"texture_created={(texture is RenderTexture { IsCreated: true }).Lower} canvas_camera=missing camera_culling_mask=0 "
            + $"capture_canvas={(captureCanvas is null ? "missing" : "present")} "
            + $"capture_override_sorting={(captureCanvas is { Parent: null }).Lower} "
            + $"capture_rect={capture.Width:F0}x{capture.Height:F0} texture_instance={texture?.Id ?? 0} camera_target_instance=0 "
            + $"imposter_layer={capture.Layer} imposter_hidden={(!overlayCanvas.AllowsImposter).Lower} "
            + $"capture_active={overlayCanvas.IsActiveAndEnabled.Lower} owner=compositor type={layer?.Type.ToString() ?? "none"} "
            + $"shape={layer?.Shape.ToString() ?? "none"} depth={layer?.CompositionDepth ?? -1} layer_id={layer?.LayerId ?? -1} "
            + $"src_left={Describe(rects.LeftSource)} dst_left={Describe(rects.LeftDestination)} "
            + $"hmd_position={Describe(head.InverseTransformPoint(capture.Position))} "
            + $"hmd_rotation={turn.X:F4},{turn.Y:F4},{turn.Z:F4},{turn.W:F4} scale={Describe(capture.WorldScale)} "
            + $"front_dot_hmd={facing:F4} mirror={Media3ExperimentSettings.OvrUiMirrorDiagnostic.Lower} "
            + $"opaque_test={Media3ExperimentSettings.OvrUiOpaqueTestDiagnostic.Lower}"));
    }
}
