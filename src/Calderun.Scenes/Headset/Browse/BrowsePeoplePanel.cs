/*
 * Builds the list of people for the catalogue browser: a header with two sort buttons above a
 * scrolling list. The constructor makes a fixed set of row slots through AddRow and gathers them,
 * with the buttons and the list, into a BrowsePeopleView. Rows start hidden and hold no person, so
 * whoever drives the view fills and shows them.
 */
using Calderun.Core.Domain;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Layout;
using Calderun.Runtime.Headset.Ui.Browse;
using Calderun.Scenes.Kit;

namespace Calderun.Scenes.Headset.Browse;

/// <summary>The list of people that takes the person card's place while the catalogue is browsed.</summary>
public sealed class BrowsePeoplePanel : Glass
{
    /// <summary>
    /// Shared with QorvCatalogBrowse, as are the slot count and so the list's height, to keep both
    /// sides on the same measures.
    /// </summary>
    private const float RowHeight = QorvCatalogBrowse.PersonRowHeight;
    private const float HeaderHeight = 60;
    private const float AvatarSize = 48;

    // One row fewer than there are slots, since a list between two rows shows a part of one more.
    private const float ListHeight = (QorvCatalogBrowse.PersonRowSlots - 1) * RowHeight;

    public BrowsePeoplePanel()
        : base("Browse People")
    {
        var (look, style) = (GlassLook.Card.Pill, TextStyle.SmallAction);
        Add(new Row("Header", Place.TopBand(HeaderHeight, Metrics.GapLarge, Metrics.Margin, Metrics.GapLarge), Metrics.GapSmall)
        {
            new Label("Heading", TextStyle.Title, text: ("People", "人物"), lines: 1).Flexible(),
            new GlassButton("Newest", Place.Size(140, HeaderHeight), ("Newest", "最新人物"), look: look, style: style).As(out var newest),
            new GlassButton("Most Liked", Place.Size(236, HeaderHeight), "", look: look, style: style).As(out var mostLiked),
        });
        var list = AddChild(new ScrollList("List", Place.BottomBand(ListHeight, Metrics.GapLarge, Metrics.Gap, Metrics.Gap)));
        // AddRow gives each slot the same band at the top of the content, and this class does not
        // spread them out.
        var slots = Enumerable.Range(1, QorvCatalogBrowse.PersonRowSlots).Select(number => AddRow(list.Content, number)).ToList();
        // Most Liked is built without text, and its label goes to the view along with the button
        // so that the text can be set later.
        View = new BrowsePeopleView(this, newest.Button, mostLiked.Button, mostLiked.Label, list.View, slots);
    }

    public BrowsePeopleView View { get; }

    private static PersonSlot AddRow(RectNode content, int number)
    {
        var portrait = Place.MiddleLeft(Metrics.GapSmall, 0, AvatarSize, AvatarSize);
        // The name starts after the portrait's own inset, its width of 48 and one Gap. Derived
        // from AvatarSize, it moves along when the portrait is resized.
        var besidePortrait = Place.Fill(new Padding(Left: Metrics.GapSmall + AvatarSize + Metrics.Gap, Right: Metrics.Gap));
        // With the pivot in the centre, a row's position means its middle, so placing its top edge
        // must allow for half of RowHeight.
        var place = Place.TopBand(RowHeight) with { Pivot = Alignment.Center.Point };
        // The All icon and the avatar share one spot, and the slot carries both, so that a row can
        // stand for everyone or for one person.
        var row = content.AddChild(new GlassButton($"Person {number}", place, look: GlassLook.Quiet)
        {
            new RectNode("All", portrait) { new Icon("Icon", QorvIconKind.Grid, color: Palette.Accent) }.As(out var all),
            new Thumbnail("Avatar", portrait, Thumbnail.Round, variant: number).As(out var avatar),
            new Label("Name", TextStyle.Body, besidePortrait, lines: 1).As(out var name),
        }.Hidden());
        return new PersonSlot(row, row.Button, row.Visual, all, avatar.Picture, name.Text);
    }
}
