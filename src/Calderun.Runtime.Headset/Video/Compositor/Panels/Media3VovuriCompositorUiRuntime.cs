/*
 * Finds or builds the panel layers for four home panels and takes the browse layer ready-made.
 * `OnCreate` resolves them from the configured roots, so `ConfigureForBuild` has to come first.
 * After that each update raises or lowers the modal and passes on the suppression that follows
 * from start-up and from whether the modal is open. A panel that cannot be resolved stays null and
 * is skipped, while the others keep working.
 */
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Events;
using Calderun.Platform.Compositor;
using Calderun.Runtime.Headset.Input;
using Calderun.Runtime.Headset.Ui.Overview;

namespace Calderun.Runtime.Headset.Video.Compositor.Panels;

/// <summary>Gives the home panels their compositor layers, and holds them back during start-up and behind the modal.</summary>
public sealed class Media3VovuriCompositorUiRuntime : Component
{
    private (Node? Experience, Node? Person, Node? Navigation, Node? Modal) roots;
    private PersonOverviewVisibilityController? identitySource;
    private IDismissiblePanel? modalController;
    private Func<bool>? isStoryShown;
    /// <summary>
    /// Holds back all five panels, whatever the modal's state.
    /// </summary>
    private bool startupSuppressed;

    public Media3VovuriCompositorPanelLayer? Experience { get; private set; }

    public Media3VovuriCompositorPanelLayer? Person { get; private set; }

    public Media3VovuriCompositorPanelLayer? Navigation { get; private set; }

    public Media3VovuriCompositorPanelLayer? Modal { get; private set; }

    public Media3VovuriCompositorPanelLayer? Browse { get; private set; }

    /// <summary>Each panel needs a canvas, an overlay canvas and a raycaster, unless it already has its panel layer.</summary>
    public void ConfigureForBuild(
        Node? experience, Node? person, Node? navigation, Node? modal, PersonOverviewVisibilityController? identitySource) =>
        (roots, this.identitySource) = ((experience, person, navigation, modal), identitySource);

    /// <summary>The modal also opens in a story, to sign a guest in, and then has to rise above the video.</summary>
    public void ConfigureModalForBuild(IDismissiblePanel? controller, Func<bool>? isStoryShown = null) =>
        (modalController, this.isStoryShown) = (controller, isStoryShown);

    public void ConfigureBrowseForBuild(Media3VovuriCompositorPanelLayer? layer) => Browse = layer;

    public void SetStartupSuppressed(bool suppressed)
    {
        startupSuppressed = suppressed;
        // Applied at once rather than on the next update. Panels not yet resolved are skipped here
        // and receive the value from `OnUpdate`.
        ApplySuppression();
    }

    protected override void OnCreate()
    {
        Experience = Resolve(roots.Experience, VovuriCompositorPanelKind.Experience);
        Person = Resolve(roots.Person, VovuriCompositorPanelKind.Person);
        Navigation = Resolve(roots.Navigation, VovuriCompositorPanelKind.Navigation);
        Modal = Resolve(roots.Modal, VovuriCompositorPanelKind.Modal);
    }

    protected override void OnUpdate()
    {
        // Without a story callback the result is null, which does not equal true, so the modal
        // stays at its normal place. The level is set before the suppression, so a modal that
        // opens in a story is already a layer when it is revealed.
        Modal?.SetAboveVideo(isStoryShown?.Invoke() == true);
        ApplySuppression();
    }

    private void ApplySuppression()
    {
        // A missing controller counts as closed. The policy then decides separately for navigation
        // and for the modal itself.
        var modalOpen = modalController is { IsOpen: true };
        // Repeating this on each update is cheap, because the setter returns when the value has
        // not changed.
        Experience?.SetPresentationSuppressed(startupSuppressed);
        Person?.SetPresentationSuppressed(startupSuppressed);
        Navigation?.SetPresentationSuppressed(startupSuppressed || VovuriCompositorUiPolicy.SuppressNavigationForModal(modalOpen));
        Modal?.SetPresentationSuppressed(startupSuppressed || VovuriCompositorUiPolicy.SuppressModalForState(modalOpen));
        Browse?.SetPresentationSuppressed(startupSuppressed);
    }

    private Media3VovuriCompositorPanelLayer? Resolve(Node? root, VovuriCompositorPanelKind kind)
    {
        if (root is null)
        {
            return Refuse("missing-authored-panel");
        }

        // An authored layer is returned as it is: neither `kind` nor this runtime's identity
        // source is applied to it.
        if (root.Get<Media3VovuriCompositorPanelLayer>() is { } authored)
        {
            return authored;
        }

        var (canvas, overlay, raycaster) = (root.Get<Canvas>(), root.Get<OverlayCanvas>(), root.Get<GraphicRaycaster>());
        if (canvas is null || overlay is null || raycaster is null)
        {
            return Refuse($"missing-official-helper canvas={Has(canvas)} overlay_canvas={Has(overlay)} raycaster={Has(raycaster)}");
        }

        var layer = new Media3VovuriCompositorPanelLayer();
        // Configured before it is added, so that its `OnCreate` finds the kind and identity
        // source, and `root.Layer` is read before the canvas is moved to another layer.
        layer.ConfigureForBuild(kind, canvas, overlay, raycaster, root.Layer, identitySource);
        return root.Add(layer);

        static string Has(Component? component) => (component is not null).Lower;

        // Logs which panel failed and why, for example canvas=true overlay_canvas=false
        // raycaster=true, and returns null instead of throwing.
        Media3VovuriCompositorPanelLayer? Refuse(string result)
        {
            Host.Log.Error($"QORV_MEDIA3_VOVURI_UI_PANEL_RECOVERY panel={kind} result={result}");
            return null;
        }
    }
}
