/*
 * Provides a scrolling list, a text field and the picture of a switch. Each constructor builds its
 * child nodes, then hands them to the component that drives them. The field and the switch derive
 * from Glass, which has already made and styled their panel when their own constructors begin.
 * Toggle keeps no on or off state: its user moves the exposed knob.
 */
using Calderun.Core.Domain;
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
        // The mask clips content that is taller than the viewport. The clear image draws nothing,
        // but gives pointers something to hit between the rows.
        var viewport = AddChild(new RectNode("Viewport") { new RectMask(), new Image(Color.Clear), new ScrollSurface(), Content });
        // The band is 20 wide but its visible track only 6, so the clear image makes the bar
        // easier to hit. With a gutter of 28, 8 remain between content and band.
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
        // Runs last, since it needs the viewport, the content and the handle that the scrollbar's
        // initializer assigned.
        View.ConfigureForAuthoring(
            Add(new ScrollView()),
            viewport,
            Content,
            scrollbar: scrollbar.Add(new Scrollbar(handle) { TargetGraphic = handle.Get<Image>() }));
    }

    public QorvBoundedScrollView View { get; }

    public RectNode Content { get; }
}

/// <summary>One line of text to type into, with a hint while it is empty.</summary>
public sealed class TextField : Glass
{
    public TextField(string name, Placement? placement = null, Wording? hint = null, QorvIconKind icon = QorvIconKind.None)
        : base(name, placement ?? Place.Size(height: Metrics.ButtonHeight), GlassLook.Well)
    {
        // Text starts at 20 without an icon, and at 20 + 34 + 12 = 66 with one.
        var left = Metrics.Gap;
        if (icon != QorvIconKind.None)
        {
            Add(new Icon("Icon", icon, Place.MiddleLeft(left, 0, Metrics.IconSize, Metrics.IconSize), Palette.TextMuted));
            left += Metrics.IconSize + Metrics.GapSmall;
        }

        Add(new RectNode("Text Area", Place.Fill(new Padding(Left: left, Right: Metrics.Gap)))
        {
            new RectMask { Padding = -Metrics.Line },
            new Label("Placeholder", TextStyle.Body with { Color = Palette.TextMuted }, text: hint, lines: 1).As(out var placeholder),
            new Label("Text", TextStyle.Body).As(out var text),
        });
        Placeholder = placeholder.Text;
        Field = Add(new InputField(text.Text, Placeholder));
        (Field.CaretColor, Field.SelectionColor) = (Palette.Accent, Palette.Accent.WithAlpha(0.35f));
        // The field must exist by now, as the glass takes its highlights from that control's
        // state.
        ShowStateOf(Field);
    }

    public InputField Field { get; }

    public TextLabel Placeholder { get; }
}

/// <summary>The picture of a switch, for a button or row that flips it.</summary>
public sealed class Toggle : Glass
{
    public const float TrackWidth = 88;
    public const float TrackHeight = 48;

    /// <summary>
    /// Leaves a margin of (48 - 36) / 2 = 6 above and below the knob in a track of the default
    /// height.
    /// </summary>
    private const float KnobSize = 36;

    public Toggle(string name, Placement? placement = null)
        : base(name, placement ?? Place.Size(TrackWidth, TrackHeight), GlassLook.Well.Pill)
    {
        var knob = new GlassLook(Palette.Text, Color.Clear, IsFlat: true).Pill;
        // The offset is (48 - 88) / 2 = -20, the centre of the track's left round end, so the knob
        // starts at the left. The matching place on the right is +20. Both come from the
        // constants, so a placement of another size does not shift the knob.
        Knob = AddChild(new Glass("Knob", Place.Center((TrackHeight - TrackWidth) / 2, 0, KnobSize, KnobSize), knob));
        // Glass makes every pane stop pointers. Track and knob both give that up, so that the
        // button or row behind them receives the press.
        Panel.SetRaycastable(false);
        Knob.Panel.SetRaycastable(false);
    }

    public Glass Knob { get; }
}
