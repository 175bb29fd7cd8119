/*
 * Builds a panel for a long text: a mode label and a close button at the top, a scrolling title
 * with two descriptions in the middle, and facts with an action at the bottom. The style profile
 * gives the size, and the constants divide the height. The parts are wired once into a
 * ContentDetailFloatView added to this same node. The constructor fills in no content; that comes
 * through the view.
 */
using Calderun.Core.Domain;
using Calderun.Engine.Ui;
using Calderun.Runtime.Ui.Overview;
using Calderun.Runtime.Ui.Overview.Detail;
using Calderun.Scenes.Kit;

namespace Calderun.Scenes.Headset.Overview;

/// <summary>The floating panel for a long text, hidden until its coordinator shows it.</summary>
public sealed class DetailFloatPanel : Glass
{
    /// <summary>
    /// The header and footer heights are taken from the panel's height to get the scrolling area,
    /// and have to leave room for controls 56 high.
    /// </summary>
    private const float HeaderHeight = 76;
    private const float FooterHeight = 96;
    private const float ControlHeight = 56;

    public DetailFloatPanel(PersonOverviewStyleProfile style)
        : base("Detail Float", Place.Size(style.DetailFloatSize.X, style.DetailFloatSize.Y))
    {
        // Centres a text column of the width that the view prescribes. If the panel were 700 wide
        // and the text 600, each side would get 50.
        var margin = (Width - ContentDetailFloatView.TextWidth) / 2;
        var mode = AddChild(new Label(
            "Mode", TextStyle.Small with { Color = Palette.Accent }, Place.TopBand(ControlHeight, Metrics.Gap, margin)));
        var close = AddChild(new GlassButton(
            "Close",
            Place.TopRight(Metrics.Gap, Metrics.Gap, ControlHeight, ControlHeight),
            icon: QorvIconKind.Close,
            look: GlassLook.Quiet.Pill));
        // The list starts below the header and ends above the footer, so a panel 600 high would
        // leave 600 - 76 - 96 = 428. It reaches one gutter into the right margin, and its content
        // stops one gutter short of its edge. The text therefore keeps equal margins, and the
        // scrollbar has its own strip.
        var text = AddChild(new ScrollList(
            "Text",
            Place.TopBand(Height - HeaderHeight - FooterHeight, HeaderHeight, margin, margin - Metrics.ScrollbarGutter),
            new RectNode("Content", Place.TopBand(Height, right: Metrics.ScrollbarGutter))
            {
                new Label("Title", TextStyle.Heading, alignment: Alignment.TopLeft).As(out var title),
                new Label("Native Description", TextStyle.Body, alignment: Alignment.TopLeft).As(out var native),
                new Label("English Description", TextStyle.Caption, alignment: Alignment.TopLeft).As(out var english),
            }));
        var metadata = AddChild(new ExperienceFactsRow(Place.BottomLeft(margin, Metrics.Gap, 300, ControlHeight)));
        var action = AddChild(new GlassButton(
            "Action", Place.BottomRight(margin, Metrics.Gap, 190, ControlHeight), "", look: GlassLook.Primary.Pill));

        View = Add(new ContentDetailFloatView());
        // The scroll view is taken as present, so the list must have created it before this call.
        View.ConfigureForAuthoring(
            panel: this,
            group: Add(new CanvasGroup()),
            scrollArea: text.View.ScrollView!,
            content: text.Content,
            modeLabel: mode.Text,
            titleLabel: title.Text,
            nativeDescriptionLabel: native.Text,
            englishDescriptionLabel: english.Text,
            metadata: metadata.Facts,
            primaryActionRoot: action,
            primaryActionLabel: action.Label,
            primaryActionButton: action.Button,
            closeButton: close.Button);
    }

    public ContentDetailFloatView View { get; }
}
