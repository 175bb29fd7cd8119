using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Controls;
using Calderun.Runtime.Ui.Widgets;

namespace Calderun.Scenes.Kit;

/// <summary>A list that scrolls when its content is too tall. Its owner tells <see cref="View"/> how tall that is.</summary>
public sealed class ScrollList : RectNode
{
    private const float TrackWidth = 6;

    /// <summary>The content should hang from the top, as the default one does, which leaves the scrollbar its gutter.</summary>
    public ScrollList(string name, Placement? placement = null, RectNode? content = null)
        : base(name, placement)
    {
        Content = content ?? new RectNode("Content", Place.TopBand(0, right: Metrics.ScrollbarGutter));
        var viewport = AddChild(new RectNode("Viewport") { new RectMask(), new Image(Color.Clear), new ScrollSurface(), Content });
        var scrollbar = AddChild(new RectNode("Scrollbar", Place.RightBand(Metrics.Gap, top: Metrics.GapSmall, bottom: Metrics.GapSmall))
        {
            new Image(Color.Clear),
            new RectNode("Track", Place.RightBand(TrackWidth, right: Metrics.Line))
            {
                new Image(Palette.Well) { CornerRadius = TrackWidth / 2 },
                new RectNode("Handle") { new Image(Palette.TextMuted) { CornerRadius = TrackWidth / 2 } }.As(out var handle),
            },
        });
        View = Add(new QorvBoundedScrollView());
        View.ConfigureForAuthoring(
            Add(new ScrollView()),
            viewport,
            Content,
            scrollbar: scrollbar.Add(new Scrollbar(handle) { TargetGraphic = handle.Get<Image>() }));
    }

    public QorvBoundedScrollView View { get; }

    public RectNode Content { get; }
}
