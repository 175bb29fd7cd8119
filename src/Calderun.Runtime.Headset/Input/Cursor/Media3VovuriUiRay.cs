/*
 * Shows a cursor on a compositor panel while the active pointer hits it. Before rendering,
 * FindCursor checks focus, pointer and panel and has VovuriUiRayGeometry compute pose and size;
 * OnBeforeRender then places the layer, or hides it when there is nothing to show. The layer is
 * created on the first hit as a child of this node and reused until OnDestroy. Until
 * ConfigureForBuild has supplied router, gate and camera, no cursor is found.
 */
using Calderun.Engine.Rendering;
using Calderun.Engine.Ui;
using Calderun.Platform.Compositor;
using Calderun.Runtime.Headset.Video.Compositor.Panels;
using Calderun.Runtime.XrSession;

namespace Calderun.Runtime.Headset.Input.Cursor;

/// <summary>A panel that is a compositor layer covers the pointer's own ray, so this draws a cursor as a layer in front of it.</summary>
public sealed class Media3VovuriUiRay : Component
{
    public const string OverlayName = "QORV Vovuri UI Ray";
    public const int CompositionDepth = -3;

    private const int TextureSide = 64;
    private const float SmallestScale = 0.0001f;

    private QorvInteractionRouter? router;
    private OpenXrFocusRecoveryGate? focusGate;
    private Camera? eyeCamera;
    private CompositorLayer? overlay;

    public bool SubmissionConfirmed => overlay is { IsSubmitted: true };

    public static bool IsPointerOverlay(CompositorLayer? overlay) => overlay?.Node.Name == OverlayName;

    public void ConfigureForBuild(QorvInteractionRouter? inputRouter, OpenXrFocusRecoveryGate? gate, Camera? camera) =>
        (router, focusGate, eyeCamera) = (inputRouter, gate, camera);

    protected override void OnBeforeRender()
    {
        if (FindCursor() is not { } cursor)
        {
            overlay?.Hidden = true;
            return;
        }

        overlay ??= CreateOverlay();
        overlay.Node.SetPositionAndRotation(cursor.Pose.Position, cursor.Pose.Rotation);
        // The layer inherits this node's scale, so dividing by it keeps the diameter in world
        // units: 0.02 under a scale of 2 becomes 0.01. The floor keeps a zero scale from dividing
        // by zero.
        overlay.Node.LocalScale =
            new Vector3(cursor.Diameter, cursor.Diameter, 1) / Vector3.Max(Vector3.Abs(Node.WorldScale), new(SmallestScale));
        overlay.Hidden = false;
    }

    protected override void OnDisable() => overlay?.Hidden = true;

    protected override void OnDestroy()
    {
        overlay?.Texture?.Dispose();
        overlay?.Node.Destroy();
    }

    private static RectNode? SubmittedPanelOf(Node target) =>
        target.GetInParent<ICompositorPanel>() is { SubmissionConfirmed: true, RaycastEnabled: true, OverlayCanvas.RectNode: var panel }
        && target.IsWithin(panel) ? panel : null;

    /// <summary>
    /// Samples pixel centres on a square from -1 to 1: x = 0 gives about -0.984 and x = 63 gives
    /// 0.984. The corners, at a radius of about 1.39, fall outside the disc and stay clear.
    /// </summary>
    private static Color PaintCursor(int x, int y) =>
        VovuriUiRayGeometry.CursorPixel(((new Vector2(x + 0.5f, y + 0.5f) * 2 / TextureSide) - Vector2.One).Length());

    /// <summary>
    /// Later tests use values bound by earlier ones, so their order matters; the first that fails
    /// gives null.
    /// </summary>
    private (Pose Pose, float Diameter)? FindCursor() =>
        focusGate is { InteractionEnabled: true }
        && eyeCamera is not null
        && router?.ActiveSource is { HoverAvailable: true, RayInteractor: { CurrentUiHit: { } hit } interactor }
        && SubmittedPanelOf(hit.Node) is { } panel
        && VovuriUiRayGeometry.IsInsideCurrentPanel(panel, interactor.Ray, interactor.MaxRaycastDistance, hit.Point)
        && VovuriUiRayGeometry.TryBuild(hit.Point, panel.Rotation, eyeCamera.Node.Position, out var pose, out var diameter)
            ? (pose, diameter)
            : null;

    private CompositorLayer CreateOverlay() => Node.AddChild(new Node(OverlayName)).Add(new CompositorLayer
    {
        Texture = Texture.Paint(OverlayName, TextureSide, TextureSide, PaintCursor),
        CompositionDepth = CompositionDepth,
        NoDepthBufferTesting = true,
        IsDynamic = true,
        Hidden = true,
    });
}
