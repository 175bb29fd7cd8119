/*
 * Places the panel's nodes and connects their events to the view's handlers. The ForAuthoring
 * methods hand in the parts and must run before the first layout, because the fields they fill
 * start out null. After that Arrange does the work: it sizes the grid from its active cells, then
 * stacks spotlight, grid and library bar in the scroll list, or, without a scroll list, hangs the
 * grid below the spotlight. The spotlight card's height event leads back to Arrange, except while
 * the view is binding that card.
 */
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Layout;
using Calderun.Runtime.Ui.Overview.Detail;
using Calderun.Runtime.Ui.Widgets;

namespace Calderun.Runtime.Ui.Overview.Experiences;

// The panel's parts, and where they go.
public partial class ExperienceOverviewView
{
    public const float LibraryBarHeight = 150;

    private const float GridToLibraryBarGap = 20;

    private GridLayout gridLayout = null!;
    private ViewAllEntry viewAll = null!;
    private LibraryBar? library;
    private ContentDetailFloatCoordinator? detailCoordinator;
    private PersonOverviewStyleProfile styleProfile = null!;
    /// <summary>
    /// Set when a different person is bound or the library opens, closes or turns a page; the next
    /// full layout uses it to scroll the list to its top, then clears it.
    /// </summary>
    private bool resetListOnNextLayout;
    /// <summary>
    /// True while BindSpotlight runs, so that the height event the card raises then doesn't arrange
    /// a panel whose cards are not yet bound.
    /// </summary>
    private bool bindingSpotlight;

    public SpotlightCardView SelectedDetailPresenter { get; private set; } = null!;
    public IReadOnlyList<ExperienceCardView> SmallCards { get; private set; } = [];
    public RectNode GridSectionRect { get; private set; } = null!;
    public QorvBoundedScrollView? ContentListScrollView { get; private set; }
    public int GridLayoutPassCount { get; private set; }

    public RectNode SpotlightRect => SelectedDetailPresenter.PanelRect;

    /// <summary>
    /// With a viewport, that one rectangle stands for the whole list, however long its content is;
    /// without one the parts are given one by one.
    /// </summary>
    public RectNode[] MaximumFootprintRects => ContentListScrollView?.Viewport is { } viewport
        ? [viewport]
        : [SpotlightRect, .. SmallCards.Select(card => card.CardRect), viewAll.Root];

    public IEnumerable<TextLabel> Labels =>
    [
        .. SelectedDetailPresenter.Labels,
        .. SmallCards.SelectMany(card => card.Labels),
        .. viewAll.Labels,
        .. library?.Labels ?? [],
        .. detailCoordinator?.Labels ?? [],
    ];

    /// <summary>
    /// Y grows upwards, so going down subtracts; the last term moves the origin from the parent's
    /// middle to its top edge. A top of 300, height 600, gap 20 and parent height 800 give 300 -
    /// 600 - 20 - 400 = -720.
    /// </summary>
    public static float CalculateGridAnchoredY(float spotlightTop, float spotlightHeight, float gap, float parentHeight) =>
        spotlightTop - spotlightHeight - gap - parentHeight / 2;

    public void ConfigureForAuthoring(
        SpotlightCardView spotlightCard,
        IReadOnlyList<ExperienceCardView> smallCards,
        RectNode gridSection,
        GridLayout gridLayout,
        ViewAllEntry viewAll,
        ContentDetailFloatCoordinator? detailCoordinator,
        PersonOverviewStyleProfile styleProfile)
    {
        (SelectedDetailPresenter, SmallCards, GridSectionRect, this.gridLayout) = (spotlightCard, smallCards, gridSection, gridLayout);
        (this.viewAll, this.detailCoordinator, this.styleProfile) = (viewAll, detailCoordinator, styleProfile);
        spotlightCard.Selected += RequestPlay;
        spotlightCard.BackRequested += ReturnToSpotlight;
        spotlightCard.LayoutHeightChanged += OnSpotlightHeightChanged;
        viewAll.Button.Clicked += OpenLibrary;
        foreach (var card in smallCards)
        {
            card.Selected += ChooseCard;
        }
    }

    public void ConfigureContentListScrollForAuthoring(QorvBoundedScrollView scrollView) => ContentListScrollView = scrollView;

    public void ConfigureLibraryForAuthoring(LibraryBar bar)
    {
        library = bar;
        // The page may step out of range here, since ApplyLayout clamps it before use.
        bar.PreviousButton.Clicked += () => ShowLibrary(open: true, LibraryPageIndex - 1);
        bar.NextButton.Clicked += () => ShowLibrary(open: true, LibraryPageIndex + 1);
        bar.CloseButton.Clicked += () => TryCloseViewAll();
    }

    private static void HangFromTop(RectNode node, float top) => node.Placement = Place.TopCenter(0, top, node.Width, node.Height);

    private void OnSpotlightHeightChanged(float height)
    {
        if (!bindingSpotlight)
        {
            Arrange(resetToTop: false);
        }
    }

    private void Arrange(bool resetToTop)
    {
        RefreshGridLayout();
        RefreshScrollableList(resetToTop);
        if (ContentListScrollView is null)
        {
            // The card's upper edge, measured from its anchor, whatever its pivot is.
            var spotlightTop = SpotlightRect.AnchoredPosition.Y + SpotlightRect.Rect.YMax;
            var parentHeight = (GridSectionRect.Parent as RectNode)?.Height ?? 0;
            var y = CalculateGridAnchoredY(spotlightTop, SpotlightRect.Height, styleProfile.SpotlightToGridGap, parentHeight);
            GridSectionRect.AnchoredPosition = GridSectionRect.AnchoredPosition with { Y = y };
        }
    }

    private void RefreshGridLayout()
    {
        var cells = GridSectionRect.Children.Count(cell => cell.ActiveSelf);
        // Division rounded up: 5 cells in 2 columns give (5 + 1) / 2 = 3 rows, and no cells give 0
        // rows, height 0 and a hidden section.
        var rows = (cells + gridLayout.Columns - 1) / gridLayout.Columns;
        GridSectionRect.Height = rows * styleProfile.SmallCardSize.Y + Math.Max(0, rows - 1) * styleProfile.ExperienceGap;
        GridSectionRect.SetActive(cells > 0);
        GridSectionRect.RebuildLayout();
        GridLayoutPassCount++;
    }

    private void RefreshScrollableList(bool resetToTop)
    {
        if (ContentListScrollView is not { } list)
        {
            return;
        }

        // A hidden section may still have a height, so it counts as 0 here. This is why the grid
        // has to be refreshed first.
        var gridHeight = GridSectionRect.ActiveSelf ? GridSectionRect.Height : 0;
        var showsLibrary = libraryOpen && !browsePreview;
        // The open library hides the spotlight, so its grid starts at the very top.
        var gridTop = showsLibrary ? 0 : SpotlightRect.Height + styleProfile.SpotlightToGridGap;
        HangFromTop(SpotlightRect, 0);
        HangFromTop(GridSectionRect, gridTop);
        library?.Root.AnchoredPosition = new Vector2(0, -gridHeight - GridToLibraryBarGap);
        // A grid 400 high in the library gives 400 + 20 + 150 = 570. Outside it, an empty grid
        // drops the gap as well, leaving the spotlight's height alone.
        var height = showsLibrary ? gridHeight + GridToLibraryBarGap + LibraryBarHeight
            : gridHeight > 0 ? gridTop + gridHeight
            : SpotlightRect.Height;
        list.SetContentHeight(height, resetToTop);
    }
}
