/*
 * Builds a scrolling list that holds a spotlight card, a grid of small cards and a bar for paging
 * through the library. The constructor creates the cards once, as a fixed set of slots, and gives
 * their views in slot order to one ExperienceOverviewView. That view also receives the "view all"
 * entry, the library bar and, when there is a float, the coordinator for long texts. The entry and
 * the bar start hidden.
 */
using Calderun.Core.Application.Overview;
using Calderun.Core.Domain;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Layout;
using Calderun.Runtime.Ui.Overview;
using Calderun.Runtime.Ui.Overview.Detail;
using Calderun.Runtime.Ui.Overview.Experiences;
using Calderun.Scenes.Kit;

namespace Calderun.Scenes.Headset.Overview;

/// <summary>The list to the right of a person: the spotlight over a grid of cards, or a page of the library over its bar.</summary>
public sealed class ExperiencePanel : RectNode
{
    private const int Columns = 3;

    // The spotlight's measurements are fixed, so the whole list is enlarged to fill the panel.
    private const float Magnification = 1.05f;

    /// <summary>
    /// Without a detail float no coordinator is created, and the view gets null for it.
    /// </summary>
    public ExperiencePanel(PersonOverviewStyleProfile style, DetailFloatPanel? detailFloat = null)
        : base("Experiences", Place.Size(style.RightPanelSize.X, style.RightPanelSize.Y))
    {
        Group = Add(new CanvasGroup());
        var width = style.SpotlightSize.X;
        // The height is divided by the magnification because the scale below multiplies it again:
        // a panel 1050 high gives a list of 1000, drawn at 1050. The width is not divided, so the
        // spotlight and its gutter appear 1.05 times as wide as the style says.
        var list = AddChild(new ScrollList("List", Place.TopLeft(0, 0, width + Metrics.ScrollbarGutter, Height / Magnification)));
        list.LocalScale = new Vector3(Magnification);

        var spotlight = list.Content.AddChild(new SpotlightCard(style));
        // As wide as the spotlight, so that the two line up. The column count, the card size and
        // the gap have to fit that width together.
        var grid = list.Content.AddChild(
            new Grid("Cards", Columns, style.SmallCardSize, Place.TopCenter(0, 0, width, 0), style.ExperienceGap));
        // Slots count from 1 up to the policy's maximum, and the number serves as both the card's
        // name and its cover variant. ToList runs the query once; enumerating it again would add
        // the cards a second time.
        var cards = Enumerable.Range(1, OverviewLayoutPolicy.MaximumSmallCards)
            .Select(slot => grid.AddChild(new ExperienceCard($"Card {slot}", variant: slot)).View)
            .ToList();

        if (detailFloat is not null)
        {
            Details = Add(new ContentDetailFloatCoordinator());
            Details.ConfigureForAuthoring(detailFloat.View, style.PersonDetailPosition);
        }

        View = Add(new ExperienceOverviewView());
        // AddViewAll runs as an argument here, after the cards have been added, which makes its
        // entry the last child of the grid.
        View.ConfigureForAuthoring(spotlight.View, cards, grid, grid.Layout, AddViewAll(grid), Details, style);
        View.ConfigureContentListScrollForAuthoring(list.View);
        // The bar is a child of the list's content, so it scrolls with the content and is
        // magnified like the cards.
        View.ConfigureLibraryForAuthoring(AddLibraryBar(list.Content));
    }

    public ExperienceOverviewView View { get; }

    public CanvasGroup Group { get; }

    /// <summary>Null for a panel without a detail float.</summary>
    public ContentDetailFloatCoordinator? Details { get; }

    /// <summary>
    /// Adds the entry as one more cell of the grid, hidden, with its title and count returned for
    /// the view to fill.
    /// </summary>
    private static ViewAllEntry AddViewAll(Grid grid)
    {
        var entry = grid.AddChild(new GlassButton("View All", look: GlassLook.Floating)
        {
            new Column("Caption", alignment: Alignment.Center)
            {
                new Icon("Icon", QorvIconKind.Grid, Place.Size(48, 72), Palette.Accent),
                new Label("Title", TextStyle.Action, alignment: Alignment.Center).As(out var title),
                new Label("Count", TextStyle.Small, alignment: Alignment.Center).As(out var count),
            },
        }.Hidden());
        return new ViewAllEntry(entry, entry.Button, title.Text, count.Text);
    }

    private static LibraryBar AddLibraryBar(RectNode content)
    {
        var look = GlassLook.Card.Pill;
        // The height comes from the view's own constant, so the bar and the code that makes room
        // for it can't drift apart.
        var bar = content.AddChild(new Glass("Library Bar", Place.TopBand(ExperienceOverviewView.LibraryBarHeight), GlassLook.Floating)
        {
            new Label("Page", TextStyle.Caption, Place.TopBand(44, top: Metrics.GapSmall), alignment: Alignment.Center).As(out var page),
            new Row("Buttons", Place.BottomBand(64, Metrics.Gap, Metrics.Gap, Metrics.Gap), gap: Metrics.Gap, expand: true)
            {
                new GlassButton("Previous Page", Place.Size(), "", QorvIconKind.ChevronLeft, look).As(out var previous),
                new GlassButton("Close Library", Place.Size(), "", look: look).As(out var close),
                new GlassButton("Next Page", Place.Size(), "", QorvIconKind.ChevronRight, look).WithTrailingIcon().As(out var next),
            },
        }.Hidden());
        // The buttons' labels are returned beside the buttons, so the captions can be set from
        // outside.
        return new LibraryBar(bar, previous.Button, next.Button, close.Button, page.Text, previous.Label, next.Label, close.Label);
    }
}
