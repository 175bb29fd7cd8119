using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Layout;
using Calderun.Runtime.Headset.Ui.Modal.Library;
using Calderun.Scenes.Kit;

namespace Calderun.Scenes.Headset.Modal;

/// <summary>A list of people, or the text that stands in for it.</summary>
internal sealed class LibrarySheet : RectNode
{
    private const float RowHeight = 106;
    private const float AvatarSize = 84;

    public LibrarySheet()
        : base("Library Page")
    {
        var body = AddChild(new Label("Body", TextStyle.Body, alignment: Alignment.Center));
        body.Text.BestFitMinimum = TextStyle.Small.Size;

        // The scrollbar stands in the panel's margin, so that the rows are as wide as those of the other pages.
        var rows = new Column("People", Place.TopBand(0, right: Metrics.ScrollbarGutter), Metrics.GapSmall) { new SizeFitter() };
        var list = AddChild(new ScrollList("Person Library", Place.Fill(new Padding(Right: -Metrics.ScrollbarGutter)), rows));
        View = new LibraryPageView(this, body.Text, list.View, CreateRow);
    }

    public LibraryPageView View { get; }

    private static PersonRowView CreateRow(int index)
    {
        var row = new Glass("Person", Place.Size(height: RowHeight), GlassLook.Card)
        {
            new Row("Content", gap: Metrics.Gap, padding: Padding.Symmetric(Metrics.GapSmall, 0))
            {
                new Thumbnail("Avatar", Place.Size(AvatarSize, AvatarSize), Thumbnail.Round, variant: index).As(out var avatar),
                new TwoLines().As(out var lines),
            },
        };
        return new(row, avatar.Picture, lines.Title, lines.Detail);
    }
}
