/*
 * Builds the panel for a failed start: a title, a description, two buttons and a support id on a
 * world canvas of its own. The view component is placed on that canvas first, and the texts and
 * buttons are captured while the tree is being built. The constructor then sets up a compositor
 * layer for the canvas and passes everything to the view in separate configuration calls. The
 * bootstrap and focus gate reach the view here, so whoever builds the panel needs only to place
 * it.
 */
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Events;
using Calderun.Engine.Ui.Layout;
using Calderun.Platform.Compositor;
using Calderun.Runtime.Headset.App;
using Calderun.Runtime.Headset.Ui.Recovery;
using Calderun.Runtime.Headset.Video.Compositor.Panels;
using Calderun.Scenes.Kit;

namespace Calderun.Scenes.Headset.Encounter;

/// <summary>What the viewer sees when the application cannot start. It stands outside the encounter's root, which may be hidden.</summary>
public sealed class RecoveryPanel : Node
{
    private const float Width = 880;
    private const float Height = 400;
    private const float ButtonWidth = 280;

    /// <summary>It stands half as far again as the other panels, and alone.</summary>
    private const float MetersPerPixel = 2 * Metrics.MetersPerPixel;

    public RecoveryPanel(XrRig rig, HeadsetServices services, CalderunBootstrap bootstrap)
        : base("Recovery")
    {
        var button = Place.Size(ButtonWidth, Metrics.ButtonHeight);
        var support = TextStyle.Small with { Color = Palette.TextMuted };
        // View can stand in this initialiser because property initialisers run before the
        // constructor's body. Each out variable is assigned as its control is created and is used
        // below to configure the view.
        Canvas = AddChild(new WorldCanvas("Recovery Canvas", Width, Height, sortingOrder: 100, MetersPerPixel)
        {
            View,
            new Glass("Recovery Panel")
            {
                new Column("Content", gap: Metrics.Gap, padding: Metrics.Margin)
                {
                    new Label("Title", TextStyle.Title, alignment: Alignment.Center, lines: 1).As(out var title),
                    new Label("Description", TextStyle.Body, alignment: Alignment.Center).As(out var description).Flexible(),
                    new Row("Actions", gap: Metrics.Gap, alignment: Alignment.Center)
                    {
                        new GlassButton("Retry", button, text: "", look: GlassLook.Primary.Pill).As(out var primary),
                        new GlassButton("Secondary", button, text: "", look: GlassLook.Card.Pill).As(out var secondary),
                    },
                    new Label("Support Id", support, alignment: Alignment.Center, lines: 1).As(out var supportId),
                },
            }.As(out var panel),
        });

        // The layer is configured before the view, which receives it in ConfigureRecoveryForBuild.
        // It is tied to this canvas, to the overlay canvas added in the same call and to the
        // raycaster the canvas already has.
        var layer = Canvas.Add(new Media3VovuriCompositorPanelLayer());
        layer.ConfigureForBuild(
            VovuriCompositorPanelKind.StartupRecovery,
            Canvas.Canvas,
            Canvas.Add(new OverlayCanvas()),
            Canvas.Get<GraphicRaycaster>(),
            originalLayer: Canvas.Layer,
            identitySource: null);
        View.ConfigureForAuthoring(services.Catalog, panel, description.Text, primary.Button);
        View.ConfigureRecoveryForBuild(bootstrap, rig.FocusGate, layer, title.Text, supportId.Text, secondary.Button);

        // The start-up sequence is what the viewer watches while the catalogue loads.
        View.ConfigureProgressPresentationForBuild(enabled: false);
    }

    public WorldCanvas Canvas { get; }

    public CatalogLoadStatusView View { get; } = new();
}
