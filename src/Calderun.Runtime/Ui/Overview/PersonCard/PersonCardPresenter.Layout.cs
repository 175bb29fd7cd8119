/*
 * Holds the card's nodes and labels and lays them out each time the card is bound. The authoring
 * methods hand over the parts, ConfigureForAuthoring before the two biography methods, which use
 * the introduction label it stores. ApplyCardLayout measures the texts, lets
 * PersonCardLayoutPolicy compute the positions, then places the header and the body. With a scroll
 * view, metadata, separator and biography share one scrolling body; without one, the biography
 * ends in an ellipsis. The panel height comes from the style profile, so long text leads to
 * overflow and not to a taller card.
 */
using Calderun.Core.Application.Relations;
using Calderun.Engine.Text;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Layout;
using Calderun.Runtime.Ui.Overview.Detail;
using Calderun.Runtime.Ui.Widgets;
using static Calderun.Runtime.Ui.Overview.PersonCard.PersonCardLayoutPolicy;

namespace Calderun.Runtime.Ui.Overview.PersonCard;

// The card's parts, and where they go.
public partial class PersonCardPresenter
{
    /// <summary>
    /// Makes the biography's box slightly taller than its measured text. It is part of
    /// BioPreferredHeight, so it also counts towards the scroll content and the overflow test.
    /// </summary>
    private const float BiographySlack = 6;
    /// <summary>
    /// Added before the policy rounds up and applies the row's minimum: a region text of 40.5 gives
    /// a row of 43, while one of 20 still gives 34.
    /// </summary>
    private const float MetadataSlack = 2;

    private RectNode panelRect = null!;
    private TextLabel nativeNameLabel = null!;
    private TextLabel usernameLabel = null!;
    private TextLabel regionLabel = null!;
    private TextLabel professionLabel = null!;
    private TextLabel introductionLabel = null!;
    private PersonOverviewStyleProfile styleProfile = null!;

    public RectNode IdentityHeader { get; private set; } = null!;
    public RectNode AvatarRect { get; private set; } = null!;
    public RectNode IdentityColumn { get; private set; } = null!;
    public RectNode MetadataRoot { get; private set; } = null!;
    public RectNode SeparatorRect { get; private set; } = null!;
    public RectNode RegionRow { get; private set; } = null!;
    public RectNode RegionIconRect { get; private set; } = null!;
    public RectNode ProfessionRow { get; private set; } = null!;
    public RectNode ProfessionIconRect { get; private set; } = null!;
    public RectNode ActionRow { get; private set; } = null!;
    public PersonRelationButton LikeButton { get; private set; } = null!;
    public PersonRelationButton FollowButton { get; private set; } = null!;
    /// <summary>
    /// Its presence picks the layout branch in ApplyCardLayout; while it is null the biography is
    /// truncated.
    /// </summary>
    public QorvBoundedScrollView? BiographyScrollView { get; private set; }
    public ContentDetailSourceView? BioDetailSource { get; private set; }

    public float CurrentPanelHeight { get; private set; }
    public float BioPreferredHeight { get; private set; }
    public bool BioOverflow { get; private set; }

    public RectNode RegionTextRect => regionLabel.RectNode;
    public RectNode ProfessionTextRect => professionLabel.RectNode;
    public RectNode IntroductionRect => introductionLabel.RectNode;
    public QorvBoundedScrollView? BodyScrollView => BiographyScrollView;
    public float ButtonsTop => ActionRow.AnchoredPosition.Y;

    /// <summary>
    /// Built anew on each read, and only readable after ConfigureForAuthoring, since it also asks
    /// both buttons. ApplyCardLayout passes it to the typography, so a label added to the card must
    /// be listed here to get the shared font.
    /// </summary>
    public IEnumerable<TextLabel> Labels =>
        [nativeNameLabel, usernameLabel, regionLabel, professionLabel, introductionLabel, .. LikeButton.Labels, .. FollowButton.Labels];

    public void ConfigureForAuthoring(
        RectNode panel,
        TextLabel nativeNameLabel,
        TextLabel usernameLabel,
        RectNode regionRoot,
        RectNode regionIcon,
        TextLabel regionLabel,
        RectNode professionRoot,
        RectNode professionIcon,
        TextLabel professionLabel,
        TextLabel introductionLabel,
        RectNode buttonsRow,
        ContentDetailSourceView? bioDetailSource,
        PersonRelationButton likeButton,
        PersonRelationButton followButton,
        PersonOverviewStyleProfile styleProfile)
    {
        (panelRect, this.styleProfile) = (panel, styleProfile);
        (this.nativeNameLabel, this.usernameLabel) = (nativeNameLabel, usernameLabel);
        (RegionRow, RegionIconRect, this.regionLabel) = (regionRoot, regionIcon, regionLabel);
        (ProfessionRow, ProfessionIconRect, this.professionLabel) = (professionRoot, professionIcon, professionLabel);
        (this.introductionLabel, BioDetailSource) = (introductionLabel, bioDetailSource);
        (ActionRow, LikeButton, FollowButton) = (buttonsRow, likeButton, followButton);
        // These handlers are not removed again, so configure a button once: a second call would
        // run Toggle twice per click, and a relation kept on the device would end up where it
        // started.
        likeButton.Clicked += () => Toggle(QuestPersonRelationKind.Like);
        followButton.Clicked += () => Toggle(QuestPersonRelationKind.Follow);
    }

    public void ConfigureContentLayoutForAuthoring(
        RectNode header, RectNode avatar, RectNode identityColumn, RectNode metadataRoot, RectNode separator)
    {
        (IdentityHeader, AvatarRect, IdentityColumn) = (header, avatar, identityColumn);
        (MetadataRoot, SeparatorRect) = (metadataRoot, separator);
    }

    public void ConfigureBiographyScrollForAuthoring(QorvBoundedScrollView scrollView)
    {
        BiographyScrollView = scrollView;
        introductionLabel.RaycastTarget = false;
    }

    public void DisableLegacyBioDetailForAuthoring()
    {
        // Cleared before the reference is dropped, because afterwards the presenter can no longer
        // reach the view.
        BioDetailSource?.Bind(null);
        BioDetailSource = null;
        introductionLabel.RaycastTarget = false;
    }

    private void ApplyCardLayout(bool resetBiography)
    {
        // Reads the labels' texts and the rows' active flags, so Bind has to set both before it
        // asks for a layout.
        var layout = Measure();
        // Must precede the placing of the body, as both variants derive their room above the
        // footer from it.
        CurrentPanelHeight = styleProfile.LeftPanelSize.Y;
        PlaceHeaderAndMetadata(layout);
        if (BiographyScrollView is { } body)
        {
            PlaceScrollingBody(layout, body, resetBiography);
        }
        else
        {
            PlaceTruncatedBiography(layout);
        }

        ActionRow.Placement = Place.BottomCenter(0, ActionFooterBottomPadding, ContentWidth, ActionFooterHeight);
        // Keeps the footer out of automatic layout, so the rebuild that follows does not move it
        // from the placement just given.
        ActionRow.GetOrAdd<LayoutElement>().IgnoreLayout = true;
        panelRect.RebuildLayout();
        // Runs last because it builds the meshes of visible labels, which depend on the sizes and
        // line limits set above.
        PersonOverviewTypography.Apply(Labels);
    }

    private PersonCardLayoutResult Measure()
    {
        // Stored because placing the body needs the same height again. The text is measured at the
        // width it is later placed with; another width would wrap it into a different number of
        // lines.
        BioPreferredHeight = introductionLabel.GetPreferredHeight(BiographyTextWidth) + BiographySlack;
        return Calculate(
            nativeNameLabel.GetPreferredHeight(IdentityColumnWidth),
            usernameLabel.GetPreferredHeight(IdentityColumnWidth),
            usernameVisible: usernameLabel.Node.ActiveSelf,
            regionLabel.GetPreferredHeight(MetadataTextWidth) + MetadataSlack,
            regionVisible: RegionRow.ActiveSelf,
            professionLabel.GetPreferredHeight(MetadataTextWidth) + MetadataSlack,
            professionVisible: ProfessionRow.ActiveSelf,
            BioPreferredHeight,
            styleProfile.PersonBioMinimumHeight,
            styleProfile.PersonCardFixedHeight,
            styleProfile.MaxPersonCardComfortHeight);
    }

    private void PlaceHeaderAndMetadata(PersonCardLayoutResult layout)
    {
        IdentityHeader.Placement = Place.TopLeft(ContentLeft, layout.HeaderTop, ContentWidth, layout.HeaderHeight);
        AvatarRect.Size = new Vector2(AvatarSize);
        // The texts' heights come from the policy's clamped values, not from the labels, so a name
        // that would need more than 50 does not push the username down.
        IdentityColumn.Size = new Vector2(IdentityColumnWidth, layout.IdentityColumnHeight);
        nativeNameLabel.RectNode.Size = new Vector2(IdentityColumnWidth, layout.NativeNameHeight);
        usernameLabel.RectNode.Size = new Vector2(IdentityColumnWidth, layout.UsernameHeight);
        (RegionRow.Height, ProfessionRow.Height) = (layout.RegionRowHeight, layout.ProfessionRowHeight);
        RegionTextRect.Size = new Vector2(MetadataTextWidth, layout.RegionRowHeight);
        ProfessionTextRect.Size = new Vector2(MetadataTextWidth, layout.ProfessionRowHeight);
    }

    private void PlaceScrollingBody(PersonCardLayoutResult layout, QorvBoundedScrollView body, bool resetToTop)
    {
        // The layout counts from the panel's top, but the body's contents count from the body's
        // own top, so the metadata's top is subtracted. With both rows at their minimum the
        // separator lies at 292 - 184 = 108 and the biography at 318 - 184 = 134.
        var (bodyTop, bioTop) = (layout.MetadataTop, layout.BioTop - layout.MetadataTop);
        MetadataRoot.Placement = Place.TopLeft(0, 0, ContentWidth, layout.MetadataHeight);
        SeparatorRect.Placement = Place.TopLeft(0, layout.SeparatorTop - bodyTop, ContentWidth, SeparatorHeight);
        IntroductionRect.Placement = Place.TopLeft(0, bioTop, BiographyTextWidth, BioPreferredHeight);
        (introductionLabel.Overflow, introductionLabel.MaxLines) = (TextOverflow.Overflow, QorvBoundedScrollView.UnlimitedVisibleLines);
        // The text starts bioTop below the viewport's upper edge, so WholeLines.Fit needs that
        // offset as well as the label to relate the available height to its lines.
        var viewport = WholeLines.Fit(BodyViewportHeight(bodyTop, CurrentPanelHeight), (introductionLabel, bioTop));
        body.RectNode.Placement = Place.TopLeft(ContentLeft, bodyTop, BodyScrollWidth, viewport);
        // The content reaches from the metadata's top to the biography's end, for example 134 +
        // 400 = 534. HasOverflow is read only after the viewport and this height are both set,
        // since overflow depends on the two.
        body.SetContentHeight(bioTop + BioPreferredHeight, resetToTop);
        BioOverflow = body.HasOverflow;
    }

    private void PlaceTruncatedBiography(PersonCardLayoutResult layout)
    {
        // Here the room starts at the biography and not at the metadata: 616 - 22 - 318 = 276 in a
        // 720 panel with both rows at their minimum.
        var room = BiographyViewportHeight(layout.BioTop, CurrentPanelHeight);
        IntroductionRect.Placement = Place.TopLeft(ContentLeft, layout.BioTop, BiographyTextWidth, room);
        (introductionLabel.Overflow, introductionLabel.MaxLines) = (TextOverflow.Ellipsis, BiographyMaxVisibleLines);
        // A text that exceeds the room by no more than the tolerance does not count as
        // overflowing.
        BioOverflow = BioPreferredHeight > room + QorvBoundedScrollView.OverflowTolerance;
    }
}
