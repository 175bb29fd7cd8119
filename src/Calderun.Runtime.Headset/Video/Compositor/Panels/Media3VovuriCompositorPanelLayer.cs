/*
 * Shows a panel's canvas either through its overlay canvas as a compositor layer or directly in
 * the eye buffer; `Present` makes the switch and `CompositorRequested` remembers it. In layer
 * mode, content lives in generations: `BeginGeneration` hides the layer and asks for a redraw, and
 * `UpdateLayer` confirms the pixels and shows the layer an update later. A new texture or a
 * changed identity starts the next generation. The raycaster is switched along with visibility, so
 * `ShowSubmission`, `HideSubmission` and `UpdateRaycast` belong together.
 */
using Calderun.Engine.Rendering;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Events;
using Calderun.Platform.Compositor;
using Calderun.Runtime.Headset.Ui.Overview;
using Calderun.Runtime.Video.Compositor;
using Calderun.Runtime.Video.Native;

namespace Calderun.Runtime.Headset.Video.Compositor.Panels;

/// <summary>Shows a panel as a compositor layer or in the eye buffer, and lets rays hit it only while the viewer can see it.</summary>
public sealed class Media3VovuriCompositorPanelLayer : Component, ICompositorPanel
{
    private const float SignatureIntervalSeconds = 0.25f;
    private const float FaintestAlpha = 0.001f;

    /// <summary>
    /// The node layer to return to when the canvas is drawn in the eye buffer.
    /// </summary>
    private int originalLayer;
    private readonly List<CanvasGroup> canvasGroups = [];
    private RenderTexture? renderTexture;
    /// <summary>
    /// Versions of the canvas node and its draw list at the last redraw request made by
    /// `OnBeforeRender`.
    /// </summary>
    private (int Nodes, int Drawing) contentSignature;
    /// <summary>
    /// Whom or what the current generation was drawn for. Confirmed pixels may be reused only while
    /// `CurrentIdentity` still equals this.
    /// </summary>
    private string identity = "";
    private float nextSignatureAt;
    private Fallback fallback;

    /// <summary>
    /// Only the recovery panel leaves `None`. It waits in `AwaitingFrame` with rays off, moves to
    /// `Drawn` at the end of that frame, and returns to `None` through
    /// `RestoreCompositorPresentation`.
    /// </summary>
    private enum Fallback
    {
        None,
        AwaitingFrame,
        Drawn,
    }

    /// <summary>Before the overlay canvas, so that a change is captured in the frame in which it happened.</summary>
    public override int ExecutionOrder => -10;

    public VovuriCompositorPanelKind PanelKind { get; private set; }

    public Canvas? ProductCanvas { get; private set; }

    public OverlayCanvas? OverlayCanvas { get; private set; }

    public GraphicRaycaster? GraphicRaycaster { get; private set; }

    public PersonOverviewVisibilityController? IdentitySource { get; private set; }

    public bool CompositorRequested { get; private set; }

    /// <summary>A native story covers the eye buffer, so a panel that is to be seen in one is a layer, whatever the setting says.</summary>
    public bool AboveVideo { get; private set; }

    public bool PresentationSuppressed { get; private set; }

    /// <summary>The texture holds the current generation's content. Until it does, the layer stays hidden.</summary>
    public bool PixelContentConfirmed { get; private set; }

    public int PresentationGeneration { get; private set; }

    public int TextureGeneration { get; private set; }

    public long CaptureUpdateCount { get; private set; }

    public bool SubmissionConfirmed => Overlay is { IsSubmitted: true };

    public bool CanvasPriority => OverlayCanvas is { HasCanvasPriority: true };

    public bool ImposterVisible => OverlayCanvas is { ShowsImposter: true };

    public bool RaycastEnabled => GraphicRaycaster is { Enabled: true };

    public bool CaptureActive => IsActiveAndEnabled && !PresentationSuppressed && OverlayCanvas is { IsActiveAndEnabled: true };

    /// <summary>
    /// The cast comes first so that the whole product is computed as long. A 2048 by 1024 texture
    /// with 4 bytes per pixel gives 8,388,608; no texture gives 0.
    /// </summary>
    public long TextureBytes => renderTexture is { } texture ? (long)texture.Width * texture.Height * texture.BytesPerPixel : 0;

    private CompositorLayer? Overlay => OverlayCanvas?.Layer;

    /// <summary>
    /// A single group at or below 0.001 alpha hides the panel, including one on an ancestor. With
    /// no groups at all the test passes.
    /// </summary>
    private bool IsPanelVisible =>
        IsActiveAndEnabled && ProductCanvas is { Enabled: true } && canvasGroups.TrueForAll(group => group.Alpha > FaintestAlpha);

    private bool GroupsAllowRaycasts => canvasGroups.TrueForAll(group => group is { Interactable: true, BlocksRaycasts: true });

    private string CurrentIdentity => VovuriCompositorUiPolicy.ResolvePresentationIdentity(PanelKind, IdentitySource?.ActivePerson?.id);

    /// <summary>A layer above the video for the canvas, overlay canvas and raycaster on its own node.</summary>
    public static Media3VovuriCompositorPanelLayer CreateAboveVideo(VovuriCompositorPanelKind kind) =>
        new() { PanelKind = kind, AboveVideo = true };

    /// <summary>
    /// Has to run before `OnCreate`, which applies the presentation, and `originalLayer` has to be
    /// read before that moves the canvas to the hidden layer.
    /// </summary>
    public void ConfigureForBuild(
        VovuriCompositorPanelKind kind,
        Canvas? canvas,
        OverlayCanvas? overlayCanvas,
        GraphicRaycaster? raycaster,
        int originalLayer,
        PersonOverviewVisibilityController? identitySource)
    {
        (PanelKind, ProductCanvas, OverlayCanvas, GraphicRaycaster) = (kind, canvas, overlayCanvas, raycaster);
        (this.originalLayer, IdentitySource) = (originalLayer, identitySource);
    }

    public void NotifyDynamicContentChanged() => OverlayCanvas?.SetFrameDirty();

    public void SetAboveVideo(bool above)
    {
        // The runtime calls this on each update. Without the test, an unconfirmed generation would
        // be restarted every time and the layer would never show.
        if (above != AboveVideo)
        {
            AboveVideo = above;
            ApplySelectedPresentation();
            RestoreOrBeginGeneration();
        }
    }

    public void SetPresentationSuppressed(bool suppressed)
    {
        if (suppressed == PresentationSuppressed)
        {
            return;
        }

        PresentationSuppressed = suppressed;
        SwitchOverlayCanvas();
        if (suppressed)
        {
            // Stops the layer's dynamic state, which `UpdateLayer` also uses to count captures.
            Overlay?.IsDynamic = false;
            HideSubmission();
        }
        else
        {
            // Pixels confirmed before the suppression are shown again at once if texture and
            // identity still match. Otherwise a new generation begins.
            RestoreOrBeginGeneration();
        }
    }

    /// <summary>Draws the recovery panel in the eye buffer, for when its layer does not appear.</summary>
    public void ForceEyeBufferFallback()
    {
        if (PanelKind == VovuriCompositorPanelKind.StartupRecovery && fallback == Fallback.None)
        {
            // Set before `Present`, whose raycast update would otherwise accept rays for a panel
            // that has not been drawn yet.
            fallback = Fallback.AwaitingFrame;
            HideSubmission();
            Present(asLayer: false);
            Host.Forget(AcceptRaysOnceDrawnAsync());
        }
    }

    public void RestoreCompositorPresentation()
    {
        if (fallback != Fallback.None)
        {
            fallback = Fallback.None;
            ApplySelectedPresentation();
            RestoreOrBeginGeneration();
        }
    }

    protected override void OnCreate()
    {
        // Components given by `ConfigureForBuild` are kept. Only missing ones are looked up on
        // this node.
        ProductCanvas ??= Node.Get<Canvas>();
        OverlayCanvas ??= Node.Get<OverlayCanvas>();
        GraphicRaycaster ??= Node.Get<GraphicRaycaster>();
        // Collects the groups from this node up to the root, once. Groups added later, or gained
        // by moving the node, are not considered.
        for (var node = Node; node is not null; node = node.Parent)
        {
            canvasGroups.AddRange(node.Components.OfType<CanvasGroup>());
        }

        identity = CurrentIdentity;
        ApplySelectedPresentation();
    }

    protected override void OnEnable()
    {
        UpdateRaycast();
        RestoreOrBeginGeneration();
    }

    protected override void OnUpdate()
    {
        if (!CompositorRequested)
        {
            UpdateRaycast();
        }
        else if (PresentationSuppressed)
        {
            HideSubmission();
        }
        else
        {
            UpdateLayer();
        }
    }

    protected override void OnBeforeRender()
    {
        // Compares versions after the updates of the frame, so edits by other components are
        // noticed without their calling `NotifyDynamicContentChanged`.
        if (CompositorRequested && ProductCanvas is { } canvas && (canvas.RectNode.Version, canvas.DrawList.Version) != contentSignature)
        {
            contentSignature = (canvas.RectNode.Version, canvas.DrawList.Version);
            NotifyDynamicContentChanged();
        }
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (focused)
        {
            // The texture may have been lost while focus was away. `RestoreOrBeginGeneration`
            // therefore checks that it still exists before showing the layer.
            RestoreOrBeginGeneration();
        }
        else if (CompositorRequested)
        {
            HideSubmission();
        }
    }

    protected override void OnDisable() => HideSubmission();

    private void ApplySelectedPresentation()
    {
        var isLarge = PanelKind is VovuriCompositorPanelKind.StartupRecovery or VovuriCompositorPanelKind.CatalogBrowse;
        OverlayCanvas?.ManualRedraw = PanelKind == VovuriCompositorPanelKind.CatalogBrowse;
        // Both settings are in place before `Present` enables the overlay canvas.
        OverlayCanvas?.MaxTextureSize = isLarge ? VovuriCompositorUiPolicy.BrowseLongEdge : Media3ExperimentSettings.VovuriHomeUiLongEdge;
        Present(AboveVideo || VovuriCompositorUiPolicy.UsesCompositor(Media3ExperimentSettings.VovuriHomeUiPresentation, PanelKind));
    }

    private void Present(bool asLayer)
    {
        CompositorRequested = asLayer;
        if (OverlayCanvas is not null)
        {
            // Without an overlay canvas only `CompositorRequested` changes; node layer and
            // raycaster are left to themselves.
            SwitchOverlayCanvas();
            ProductCanvas?.Node.Layer = asLayer ? VovuriCompositorUiPolicy.HiddenCanvasLayer : originalLayer;
            UpdateRaycast();
        }
    }

    private void SwitchOverlayCanvas() =>
        OverlayCanvas?.Enabled = OverlayCanvas.OverlayEnabled = CompositorRequested && !PresentationSuppressed;

    private void UpdateLayer()
    {
        // Comes first because a changed texture withdraws the confirmation that the rest of this
        // method relies on.
        TrackTexture();
        ApplyLayerContract();
        CaptureUpdateCount += Overlay is { IsDynamic: true } ? 1 : 0;
        // Returning here also holds back the confirmation, so a faded-out panel does not count a
        // texture as filled.
        if (!IsPanelVisible)
        {
            HideSubmission();
            return;
        }

        TrackIdentity();
        if (PixelContentConfirmed)
        {
            ShowSubmission();
        }
        else
        {
            // The capture at the end of this frame fills the texture, so the layer may show from the next.
            HideSubmission();
            // Without a created texture the generation stays unconfirmed and the test repeats on
            // the next update.
            PixelContentConfirmed = renderTexture is { IsCreated: true };
        }
    }

    private void TrackTexture()
    {
        // The var pattern also matches null, so a texture that disappears is handled as a change
        // and its old pixels are not shown.
        if (Overlay?.Texture as RenderTexture is var texture && texture != renderTexture)
        {
            renderTexture = texture;
            TextureGeneration++;
            BeginGeneration();
        }
    }

    private void TrackIdentity()
    {
        if (Host.Time.UnscaledTime >= nextSignatureAt)
        {
            // Limits the identity comparison to four a second. After a check at 10.0 s, a change
            // is noticed from 10.25 s on.
            nextSignatureAt = Host.Time.UnscaledTime + SignatureIntervalSeconds;
            if (CurrentIdentity != identity)
            {
                BeginGeneration();
            }
        }
    }

    private void ApplyLayerContract() => Overlay?.PresentAsPanel(VovuriCompositorUiPolicy.ResolveDepth(PanelKind), LayerFiltering.None);

    private void RestoreOrBeginGeneration()
    {
        if (!CompositorRequested || !IsActiveAndEnabled)
        {
            return;
        }

        // All three must hold: pixels drawn, texture still alive, and the same identity. If one
        // fails, showing the layer could reveal empty or outdated content.
        if (PixelContentConfirmed && renderTexture is { IsCreated: true } && CurrentIdentity == identity)
        {
            ApplyLayerContract();
            ShowSubmission();
        }
        else
        {
            BeginGeneration();
        }
    }

    private void BeginGeneration()
    {
        (identity, PixelContentConfirmed) = (CurrentIdentity, false);
        PresentationGeneration++;
        HideSubmission();
        NotifyDynamicContentChanged();
    }

    private void ShowSubmission()
    {
        // The layer stays hidden while its canvas lacks priority, even though its pixels are
        // ready.
        Overlay?.Hidden = !CanvasPriority;
        UpdateRaycast();
    }

    private void HideSubmission()
    {
        Overlay?.Hidden = true;
        // Rays go off together with the layer, so that an unseen panel cannot be clicked.
        GraphicRaycaster?.Enabled = false;
    }

    private void UpdateRaycast()
    {
        // In layer mode either the submitted layer or its imposter counts as seen. In the eye
        // buffer the panel's own visibility decides, except while a fallback still awaits its
        // first frame.
        var isSeen = CompositorRequested ? SubmissionConfirmed || ImposterVisible : fallback != Fallback.AwaitingFrame && IsPanelVisible;
        GraphicRaycaster?.Enabled = isSeen && GroupsAllowRaycasts;
    }

    private async Task AcceptRaysOnceDrawnAsync()
    {
        await Host.EndOfFrame(Lifetime);
        // The compositor presentation may have been restored during the wait. The state is then
        // `None` and must not be overwritten.
        if (fallback == Fallback.AwaitingFrame)
        {
            fallback = Fallback.Drawn;
            UpdateRaycast();
        }
    }
}
