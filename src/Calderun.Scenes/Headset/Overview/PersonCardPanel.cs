/*
 * Builds a person's card from a header with avatar and names, a scrolling body with metadata and
 * biography, and a row with the like and follow buttons. Static helpers make the metadata rows and
 * relation buttons and return their inner parts through out parameters. The constructor then wires
 * everything into one PersonCardPresenter, which sits on this panel and not on the glass card.
 * Most measurements come from PersonCardLayoutPolicy, imported statically, so the names without a
 * prefix are found there.
 */
using Calderun.Core.Domain;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Layout;
using Calderun.Runtime.Ui.Overview;
using Calderun.Runtime.Ui.Overview.Detail;
using Calderun.Runtime.Ui.Overview.PersonCard;
using Calderun.Scenes.Kit;
using static Calderun.Runtime.Ui.Overview.PersonCard.PersonCardLayoutPolicy;

namespace Calderun.Scenes.Headset.Overview;

/// <summary>The card to the left of a person: who they are, over the like and follow buttons. Its presenter sizes its parts.</summary>
public sealed class PersonCardPanel : RectNode
{
    /// <summary>
    /// What the icon slot and the text leave of the content width, so that the three add up to it
    /// exactly. With a width of 400, a slot of 40 and a text of 340, the gap would be 20. It turns
    /// negative if the policy's parts outgrow the content.
    /// </summary>
    private const float MetadataIconGap = ContentWidth - MetadataIconSlotWidth - MetadataTextWidth;

    public PersonCardPanel(PersonOverviewStyleProfile style)
        : base("Person Card", Place.Size(style.LeftPanelSize.X, style.LeftPanelSize.Y))
    {
        Group = Add(new CanvasGroup());
        var card = AddChild(new Glass("Card")
        {
            new Row("Header", gap: IdentityHorizontalGap)
            {
                // The outer glass draws the accent rim. The picture inside is inset by three line
                // widths, which leaves a ring between the two.
                new Glass("Avatar", look: new GlassLook(Palette.Well, Palette.Accent, IsFlat: true).Pill)
                {
                    // The name is the presenter's own constant, and the picture is not among the
                    // parts passed to it below, so keep the constant here.
                    new Thumbnail(PersonCardPresenter.AvatarName, Place.Fill(3 * Metrics.Line), Thumbnail.Round),
                }.As(out var avatar),
                new Column("Identity", gap: IdentityLineGap)
                {
                    new Label("Name", TextStyle.Title, lines: 1).As(out var name),
                    new Label("Username", TextStyle.Caption with { Color = Palette.Accent }, lines: 1).As(out var username),
                }.As(out var identity),
            }.As(out var header),
            new ScrollList("Body", content: new RectNode("Content", Place.TopBand(0, right: BiographyScrollbarReservedWidth))
            {
                new Column("Metadata", gap: MetadataRowGap)
                {
                    // The row itself is captured as well as its icon and label, because the
                    // presenter takes the row as the root of that fact.
                    MetadataRow("Region", QorvIconKind.LocationPin, out var regionIcon, out var region).As(out var regionRow),
                    MetadataRow("Profession", QorvIconKind.Camera, out var professionIcon, out var profession).As(out var professionRow),
                }.As(out var metadata),
                new Divider("Separator").As(out var separator),
                new Label("Biography", TextStyle.Body, alignment: Alignment.TopLeft)
                {
                    new ContentDetailSourceView().As(out var biographyDetail),
                }.As(out var biography),
            }).As(out var body),
            new Row("Actions", gap: Metrics.Gap, expand: true)
            {
                RelationButton("Like", QorvIconKind.Heart, QorvIconKind.HeartFilled, primary: false, out var like),
                RelationButton("Follow", QorvIconKind.PersonPlus, QorvIconKind.PersonCheck, primary: true, out var follow),
            }.As(out var actions),
        });
        // A long name has a single line, so it may shrink to fit, but not below the size of action
        // text.
        name.Text.BestFitMinimum = TextStyle.Action.Size;
        biography.Text.LineSpacing = 1.08f;

        // Nothing gives a biography detail data yet, so until something does it opens nothing.
        biographyDetail.ConfigureForAuthoring(biography.Text);
        biographyDetail.Bind(null);

        // Holds only the glass card, not this panel, so hiding it leaves the presenter and the
        // group on the panel in place.
        BrowseHidden = [card];

        Presenter = Add(new PersonCardPresenter());
        // The body, actions and metadata must all exist by now, since the presenter gets direct
        // references to them. The next two calls add the parts it lays out and the biography's
        // scroll view.
        Presenter.ConfigureForAuthoring(
            panel: this,
            nativeNameLabel: name.Text,
            usernameLabel: username.Text,
            regionRoot: regionRow,
            regionIcon: regionIcon,
            regionLabel: region.Text,
            professionRoot: professionRow,
            professionIcon: professionIcon,
            professionLabel: profession.Text,
            introductionLabel: biography.Text,
            buttonsRow: actions,
            bioDetailSource: biographyDetail,
            likeButton: like,
            followButton: follow,
            styleProfile: style);
        Presenter.ConfigureContentLayoutForAuthoring(header, avatar, identity, metadata, separator);
        Presenter.ConfigureBiographyScrollForAuthoring(body.View);
    }

    public PersonCardPresenter Presenter { get; }

    public CanvasGroup Group { get; }

    /// <summary>What gives way to the list of people while the catalogue is browsed.</summary>
    public Node[] BrowseHidden { get; }

    /// <summary>
    /// Builds one fact with its icon in a square slot. The caller receives the icon and the label
    /// through the out parameters, and the row as the result.
    /// </summary>
    private static Row MetadataRow(string name, QorvIconKind kind, out Icon icon, out Label label) => new(name, gap: MetadataIconGap)
    {
        new Icon("Icon", kind, Place.Size(MetadataIconSlotWidth, MetadataIconSlotWidth), Palette.Accent, stroke: 2.5f).As(out icon),
        new Label("Text", TextStyle.Caption).As(out label),
    };

    /// <summary>
    /// Builds a button and attaches the component that switches it between an idle and a selected
    /// look. The button is returned for the tree, and the component through the out parameter for
    /// the presenter.
    /// </summary>
    private static GlassButton RelationButton(
        string name, QorvIconKind idle, QorvIconKind selected, bool primary, out PersonRelationButton relation)
    {
        // Starts with the idle icon, the same one that is passed below as the idle state.
        var button = new GlassButton(name, Place.Size(), text: "", idle);
        relation = button.Add(new PersonRelationButton());
        // Both buttons get the same colours, and only the icons and the primary flag differ. The
        // radius is half the footer's height, which makes the ends full half circles when the
        // button fills that height.
        relation.ConfigureForAuthoring(
            button.Button,
            button.Panel,
            button.Label,
            button.Icon,
            button.Content,
            idleIcon: idle,
            selectedIcon: selected,
            primaryAction: primary,
            idleFill: Palette.Card,
            selectedFill: Palette.Accent,
            outline: Palette.TextMuted,
            highlight: Palette.Sheen,
            radius: ActionFooterHeight / 2,
            borderWidth: Metrics.Line);
        return button;
    }
}
