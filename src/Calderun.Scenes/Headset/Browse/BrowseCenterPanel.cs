/*
 * Builds the middle panel of the catalogue browser as a world canvas, with a search row on top, a
 * grid of covers between and a pager below. The constructor does all the building: it lays out the
 * tree, catches the controls that matter with As, and hands them to a BrowseCenterView for other
 * code to drive. It also attaches a compositor layer, which BrowsePanels passes on to the home
 * scene's compositor. No search or paging happens here.
 */
using Calderun.Core.Application.Experiences;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Layout;
using Calderun.Platform.Compositor;
using Calderun.Runtime.Headset.Ui.Browse;
using Calderun.Runtime.Headset.Video.Compositor.Panels;
using Calderun.Runtime.Localization;
using Calderun.Runtime.Ui.Widgets;
using Calderun.Scenes.Headset.Overview;
using Calderun.Scenes.Kit;

namespace Calderun.Scenes.Headset.Browse;

/// <summary>The search field, six covers and the pager, as narrow as the gap that the portal leaves between the panels.</summary>
public sealed class BrowseCenterPanel : WorldCanvas
{
    private const int Columns = 2;
    private const float BarHeight = 64;
    private const float SpinnerSize = 84;

    /// <summary>
    /// Two columns take 480 of the panel's 520 units, which leaves 40 for both side paddings. Three
    /// rows take 648 of its 880, which leaves 232 for the two bars and the gaps around them. Check
    /// these sums before changing a size.
    /// </summary>
    private static readonly Vector2 CoverSize = new(240, 216);

    public BrowseCenterPanel()
        : base(QorvCatalogBrowse.CenterName, width: 520, height: 880)
    {
        var (look, style) = (GlassLook.Card.Pill, TextStyle.SmallAction);
        var pageButton = Place.Size(186, BarHeight);
        // Keeps the covers clear of both bars: the bar's height, a Gap on either side of it, and a
        // little more. The empty notice uses the same area, so it appears where the covers would
        // be.
        var betweenBars = Place.Fill(Padding.Symmetric(Metrics.Gap, BarHeight + (2 * Metrics.Gap) + Metrics.GapSmall));
        Add(new Glass("Panel")
        {
            new Row("Search", Place.TopBand(BarHeight, Metrics.Gap, Metrics.Gap, Metrics.Gap), Metrics.GapSmall)
            {
                new TextField("Query", Place.Size(), ("Search titles or people", "搜索作品或人物")).As(out var query).Flexible(),
                new GlassButton("Clear", Place.Size(104, BarHeight), ("Clear", "清空"), style: style).As(out var clear),
            },
            new Grid("Covers", Columns, CoverSize, betweenBars, gap: 0).As(out var grid),
            new RectNode("Spinner", Place.Size(SpinnerSize, SpinnerSize)) { new ProgressiveLoadingSpinnerGraphic() }
                .As(out var spinner).Hidden(),
            new Label("Empty", TextStyle.Caption, betweenBars, ("No matching titles", "没有找到作品"), Alignment.Center)
                .As(out var empty).Hidden(),
            new Row("Pager", Place.BottomBand(BarHeight, Metrics.Gap, Metrics.Gap, Metrics.Gap))
            {
                new GlassButton("Previous Page", pageButton, QorvUiKey.ExperiencePreviousPage, look: look, style: style)
                    .As(out var previous),
                new Label("Page", TextStyle.Small, alignment: Alignment.Center, lines: 1).As(out var page).Flexible(),
                new GlassButton("Next Page", pageButton, QorvUiKey.ExperienceNextPage, look: look, style: style).As(out var next),
            },
        });
        query.Field.CharacterLimit = QorvCatalogBrowseIndex.QueryLimit;
        // Lets the page text shrink to 70% of its size, since the label has one line between two
        // buttons of fixed width.
        page.Text.BestFitMinimum = TextStyle.Small.Size * 0.7f;
        // The number of cards follows PageSize, but the grid's area does not grow with it. The
        // list keeps the order in which the cards enter the grid.
        var covers = Enumerable.Range(1, QorvCatalogBrowseIndex.PageSize)
            .Select(number => grid.AddChild(new ExperienceCard($"Cover {number}", floating: true, variant: number)).View)
            .ToList();

        View = new BrowseCenterView(
            this, Add(new CanvasGroup()), query.Field, clear.Button, covers, spinner, empty, previous.Button, next.Button, page.Text);
        Add(new OverlayCanvas());
        // PanelLayer already exists here, because property initializers run before the
        // constructor's body.
        Add(PanelLayer).ConfigureForBuild(VovuriCompositorPanelKind.CatalogBrowse, null, null, null, Layer, identitySource: null);
    }

    public BrowseCenterView View { get; }

    public Media3VovuriCompositorPanelLayer PanelLayer { get; } = new();
}
