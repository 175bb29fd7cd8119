/*
 * Lays out the navigation in design pixels: a canvas holding the primary row, the utility row and
 * the first-use hint, and a second, hidden canvas for the modal. The constructor makes the buttons
 * first and then puts them into the rows. It only builds and sizes things; HomeScene later
 * configures Layout, turns the canvases and solves where they stand.
 */
using Calderun.Core.Domain;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Layout;
using Calderun.Runtime.Headset.Ui.Overview;
using Calderun.Runtime.Headset.Ui.Overview.Layout;
using Calderun.Runtime.Localization;
using Calderun.Scenes.Kit;

namespace Calderun.Scenes.Headset.Encounter;

/// <summary>What hangs between the overview's panels: two rows of buttons at the person's feet, and above them the modal's place.</summary>
public sealed class NavigationCluster : RectNode
{
    private const float RowWidth = 620;
    private const float UtilityHeight = 60;
    private const float Gap = Level1NavigationVerticalLayoutPolicy.PrimaryUtilityGapDesignPixels;

    public NavigationCluster()
        : base("Navigation Cluster", Place.Size())
    {
        // The whole cluster is scaled from pixels to metres here, once. The two canvases below
        // therefore pass 1 as their own scale; passing the metre scale again would shrink them
        // twice.
        LocalScale = new Vector3(Metrics.MetersPerPixel);
        var look = GlassLook.Floating.Pill;
        var small = TextStyle.SmallAction;
        // Two steps and the gap between them fill the row exactly: 2 × (620 − Gap) / 2 + Gap =
        // 620.
        var step = Place.Size((RowWidth - Gap) / 2, Metrics.ButtonHeight);
        var utility = Place.Size(150, UtilityHeight);

        Previous = new GlassButton("Previous", step, QorvUiKey.Previous, QorvIconKind.ChevronLeft, look);
        Next = new GlassButton("Next", step, QorvUiKey.Next, QorvIconKind.ChevronRight, look).WithTrailingIcon();
        Browse = new GlassButton("Browse", Place.Size(UtilityHeight, UtilityHeight), icon: QorvIconKind.Search, look: look, style: small);
        PortalViewing = new GlassButton(
            "Portal Viewing", Place.Size(height: UtilityHeight), "QORV Qorv", QorvIconKind.PlayCircle, look, small);
        PortalViewing.Label.Node.Name = "Portal Label";
        Settings = new GlassButton("Settings", utility, QorvUiKey.Settings, look: look, style: small);
        Account = new GlassButton("Account", utility, text: "", look: look, style: small);

        // The primary row lies on the group's pivot, so the group reaches as far above it as the utility row does below.
        Group = AddChild(new WorldCanvas("Navigation", RowWidth, Metrics.ButtonHeight + (2 * (Gap + UtilityHeight)), sortingOrder: 10, 1));
        PrimaryRow = Group.AddChild(new Row("Primary Row", Place.Size(RowWidth, Metrics.ButtonHeight), Gap) { Previous, Next });
        // Only the portal button stretches. Browse takes 60 and Settings and Account 150 each,
        // which leaves it 620 − 360 = 260 pixels, less the three gaps between the four buttons.
        UtilityRow = Group.AddChild(new Row("Utility Row", Place.Size(RowWidth, UtilityHeight), Gap)
        {
            Browse, PortalViewing.Flexible(), Settings, Account,
        });
        // The hint sits at the group's top edge, in the space that mirrors the utility row. That
        // space is Gap + 60 high and the hint 60, so Gap stays free between it and the primary
        // row.
        var hint = Group.AddChild(new Glass("First Use Hint", Place.TopCenter(0, 0, 440, UtilityHeight), look)
        {
            new CanvasGroup().As(out var hintGroup),
            new Label("Text", small, Place.Fill(), alignment: Alignment.Center).As(out var hintLabel),
        });
        Hint = hint.Add(new FirstUseHint(hintGroup, hintLabel.Text));
        // The modal starts hidden, and its sorting order of 20 puts it above the group's 10.
        Modal = AddChild(
            new WorldCanvas(
                "Modal", Level1ModalLayoutPolicy.PanelWidth, Level1ModalLayoutPolicy.PanelHeight, sortingOrder: 20, 1).Hidden());
        Add(Layout);
    }

    public PersonOverviewNavigationLayoutController Layout { get; } = new();

    public WorldCanvas Modal { get; }

    public WorldCanvas Group { get; }

    public Row PrimaryRow { get; }

    public Row UtilityRow { get; }

    public FirstUseHint Hint { get; }

    public GlassButton Previous { get; }

    public GlassButton Next { get; }

    public GlassButton Browse { get; }

    public GlassButton PortalViewing { get; }

    public GlassButton Settings { get; }

    public GlassButton Account { get; }
}
