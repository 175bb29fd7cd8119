/*
 * Lays out the spotlight card inside a panel of fixed size. ShowDescription measures the text and
 * passes its height to ApplyMeasuredDescriptionLayout, which takes the heights from
 * SpotlightLayoutPolicy, places both description labels, the body and the action row, and ends by
 * raising LayoutHeightChanged. With a scroll body, PlaceBody also positions the card's other parts
 * in the body's own coordinates; without one they stay where they are. ConfigureForAuthoring must
 * come before the other configuring calls and before any layout.
 */
using Calderun.Engine.Physics;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Controls;
using Calderun.Runtime.Ui.Overview.Detail;
using Calderun.Runtime.Ui.Widgets;
using static Calderun.Runtime.Ui.Overview.Experiences.SpotlightLayoutPolicy;

namespace Calderun.Runtime.Ui.Overview.Experiences;

// The card's parts, and where they go.
public partial class SpotlightCardView
{
    /// <summary>
    /// Added to the measured text height, so the label gets slightly more room than the measurement
    /// asks for.
    /// </summary>
    private const float DescriptionSlack = 4;

    private TextLabel titleLabel = null!;
    private TextLabel descriptionZhLabel = null!;
    private TextLabel descriptionEnLabel = null!;
    private TextLabel entryLabel = null!;
    private TextLabel? spotlightBadgeLabel;
    private TextLabel? backLabel;
    private ExperienceFacts metadata = null!;
    private PersonOverviewStyleProfile styleProfile = null!;
    /// <summary>
    /// Set by Bind when the experience id changes and used up by the next layout, so refreshing the
    /// same experience keeps the reader's scroll position.
    /// </summary>
    private bool resetDescriptionOnNextLayout;

    public event Action<float>? LayoutHeightChanged;

    public RectNode PanelRect { get; private set; } = null!;
    public RectNode ThumbnailRect { get; private set; } = null!;
    public RectNode ActionRow { get; private set; } = null!;
    public RectNode EntryButtonRect { get; private set; } = null!;
    public RectNode? SeparatorRect { get; private set; }
    public RectNode? SpotlightBadgeRect { get; private set; }
    public RectNode? BackButtonRoot { get; private set; }
    public Button? BackButton { get; private set; }
    public QorvBoundedScrollView? BodyScrollView { get; private set; }
    public BoxCollider? PanelCollider { get; private set; }
    public ContentDetailSourceView? DetailSource { get; private set; }

    public float CurrentHeight { get; private set; }
    public float DescriptionPreferredHeight { get; private set; }
    public bool DescriptionOverflow { get; private set; }

    public RectNode TitleRect => titleLabel.RectNode;
    public RectNode MetadataRow => metadata.Row;
    public RectNode ChineseDescriptionRect => descriptionZhLabel.RectNode;
    public RectNode EnglishDescriptionRect => descriptionEnLabel.RectNode;
    public RectNode? BackButtonRect => BackButtonRoot;
    public QorvBoundedScrollView? DescriptionScrollView => BodyScrollView;

    /// <summary>
    /// OfType also filters out nulls, so a card without a badge or back button simply lists fewer
    /// labels.
    /// </summary>
    public IEnumerable<TextLabel> Labels => new[]
    {
        titleLabel, descriptionZhLabel, descriptionEnLabel, metadata.DurationLabel, metadata.AccessLabel, entryLabel,
        spotlightBadgeLabel, backLabel,
    }.OfType<TextLabel>();

    /// <summary>
    /// Used both to measure the text and to place it. If the two widths differed, the lines would
    /// wrap differently from what the height was measured for.
    /// </summary>
    private float TextWidth => BodyScrollView is null ? ChineseDescriptionRect.Width : BodyTextWidth;

    public void ConfigureForAuthoring(
        RectNode panel,
        RectNode thumbnail,
        TextLabel titleLabel,
        TextLabel descriptionZhLabel,
        TextLabel descriptionEnLabel,
        ExperienceFacts metadata,
        Button entryButton,
        TextLabel entryLabel,
        ContentDetailSourceView? detailSource,
        RectNode actionRow,
        BoxCollider? panelCollider,
        PersonOverviewStyleProfile styleProfile)
    {
        (PanelRect, ThumbnailRect, PanelCollider, this.styleProfile) = (panel, thumbnail, panelCollider, styleProfile);
        (this.titleLabel, this.metadata, DetailSource) = (titleLabel, metadata, detailSource);
        (this.descriptionZhLabel, this.descriptionEnLabel) = (descriptionZhLabel, descriptionEnLabel);
        (ActionRow, EntryButtonRect, this.entryLabel) = (actionRow, entryButton.RectNode, entryLabel);
        // The text isn't cut to a number of lines; a description too tall for its room is reported
        // as overflow and scrolled by the body.
        descriptionZhLabel.MaxLines = descriptionEnLabel.MaxLines = QorvBoundedScrollView.UnlimitedVisibleLines;
        entryButton.Clicked += RequestEntry;
    }

    /// <summary>A card with a badge shows whichever experience is selected, and leaves the detail float alone.</summary>
    public void ConfigureUnifiedSelectionForAuthoring(RectNode badgeRoot, TextLabel badgeLabel)
    {
        (SpotlightBadgeRect, spotlightBadgeLabel) = (badgeRoot, badgeLabel);
        // Clears what the detail source may already hold. Later bindings keep it empty, because
        // Bind checks for the badge's node.
        DetailSource?.Bind(null);
    }

    public void ConfigureBodyScrollForAuthoring(QorvBoundedScrollView scrollView, RectNode? separator = null)
    {
        (BodyScrollView, SeparatorRect) = (scrollView, separator ?? SeparatorRect);
        // The labels would otherwise catch the pointer ahead of the scroll view they lie in.
        descriptionZhLabel.RaycastTarget = descriptionEnLabel.RaycastTarget = false;
    }

    public void ConfigureBackToSpotlightForAuthoring(RectNode backRoot, Button backButton, TextLabel backLabel)
    {
        (BackButtonRoot, BackButton, this.backLabel) = (backRoot, backButton, backLabel);
        backButton.Clicked += () => BackRequested?.Invoke();
    }

    public void ApplyMeasuredDescriptionLayout(float chinesePreferredHeight, float englishPreferredHeight)
    {
        var layout = CalculateFixed(chinesePreferredHeight, englishPreferredHeight, styleProfile.SpotlightSize.Y);
        // Heights of 100 and 60 give an offset of 100 + 18 = 118 and a total of 178. When one
        // language is empty there is no gap, so English alone starts at offset 0.
        var englishOffset = layout.ChineseHeight + GapBetween(layout.ChineseHeight, layout.EnglishHeight);
        (CurrentHeight, DescriptionPreferredHeight) = (layout.PanelHeight, englishOffset + layout.EnglishHeight);
        PanelRect.Size = styleProfile.SpotlightSize;
        // Keeps the collider on the visible panel, with a depth of 1, after the size has been set.
        PanelCollider?.Center = new Vector3(PanelRect.Rect.Center, 0);
        PanelCollider?.Size = new Vector3(PanelRect.Size, 1);

        // The same spot in two coordinate systems: 16 + 32 = 48 across and 533 down from the
        // card's corner, or 32 across and 533 - 16 = 517 down from the body's.
        var (left, top) = BodyScrollView is null ? (BodyLeft + BodyTextLeft, DescriptionTop) : (BodyTextLeft, BodyLocalTop(DescriptionTop));
        ChineseDescriptionRect.Placement = Place.TopLeft(left, top, TextWidth, layout.ChineseHeight);
        EnglishDescriptionRect.Placement = Place.TopLeft(left, top + englishOffset, TextWidth, layout.EnglishHeight);
        if (BodyScrollView is { } body)
        {
            PlaceBody(body, top, englishOffset);
        }

        // Read after PlaceBody, which sets the viewport and content heights that the scroll view's
        // answer depends on.
        DescriptionOverflow = BodyScrollView?.HasOverflow ?? layout.IsOverflow;
        ActionRow.Placement = Place.TopLeft(ActionLeft, FixedActionTop(CurrentHeight), ActionWidth, ActionHeight);
        ActionRow.RebuildLayout();
        resetDescriptionOnNextLayout = false;
        // Raised last, so listeners read finished positions, and raised even if the height is the
        // same as before.
        LayoutHeightChanged?.Invoke(CurrentHeight);
    }

    /// <summary>Takes the back button, and the room it had, out of the body until the next binding.</summary>
    internal void HideBackButton()
    {
        BackButtonRoot?.SetActive(false);
        // Passes on the heights already placed. They include the slack, so measuring again through
        // ShowDescription isn't needed and nothing is added twice.
        ApplyMeasuredDescriptionLayout(ChineseDescriptionRect.Height, EnglishDescriptionRect.Height);
    }

    /// <summary>One language is shown at a time, and always in the first of the two labels.</summary>
    private void ShowDescription(string? text)
    {
        (descriptionZhLabel.Text, descriptionEnLabel.Text) = (text, "");
        // The text has to be in the label before it is measured. A height of 120 becomes 124,
        // while an empty description stays at 0 without the slack and takes no room.
        var height = string.IsNullOrEmpty(text) ? 0 : descriptionZhLabel.GetPreferredHeight(TextWidth) + DescriptionSlack;
        ApplyMeasuredDescriptionLayout(height, englishPreferredHeight: 0);
        PersonOverviewTypography.PrepareDynamicText(descriptionZhLabel);
    }

    private void PlaceBody(QorvBoundedScrollView body, float descriptionTop, float englishOffset)
    {
        const float InsetWidth = BodyVisualWidth - 2 * BodyInset;
        ThumbnailRect.Placement = Place.TopLeft(0, BodyLocalTop(ThumbnailTop), BodyVisualWidth, ThumbnailHeight);
        TitleRect.Placement = Place.TopLeft(BodyInset, BodyLocalTop(TitleTop), InsetWidth, TitleHeight);
        MetadataRow.Placement = Place.TopLeft(BodyTextLeft, BodyLocalTop(MetadataTop), BodyTextWidth, MetadataHeight);
        SeparatorRect?.Placement = Place.TopLeft(BodyInset, BodyLocalTop(SeparatorTop), InsetWidth, SeparatorHeight);
        if (SpotlightBadgeRect is { } badge)
        {
            // Aligned to the right edge: a badge 120 wide starts at 660 - 120 - 8 = 532.
            badge.Placement = Place.TopLeft(BodyVisualWidth - badge.Width - BodyInset, BodyInset, badge.Width, badge.Height);
        }

        // Without the action row the body may also use the row's 56 and the gap of 16 above it, 72
        // in all.
        var freedByAction = ActionRow.ActiveSelf ? 0 : BodyToActionGap + ActionHeight;
        var back = BackButtonRoot is { ActiveSelf: true } shown ? shown : null;
        // A panel 800 high has its action row at 724, which leaves 724 - 16 - 16 = 692 for the
        // body. A visible back button takes 12 + 48 = 60 of that, leaving 632.
        var room = BodyViewportHeight(CurrentHeight) + freedByAction - (back is null ? 0 : BackToDescriptionGap + BackActionHeight);
        var viewportHeight = WholeLines.Fit(
            room, (descriptionZhLabel, descriptionTop), (descriptionEnLabel, descriptionTop + englishOffset));
        // In body coordinates: a description starting at 517 with a height of 178 ends at 695,
        // which is also the height of the scrolled content.
        var descriptionBottom = descriptionTop + DescriptionPreferredHeight;
        if (back is not null)
        {
            // With a viewport of 632, a description ending at 590 puts the button at 16 + 590 + 12
            // = 618; one ending at 695 is held to 16 + 632 + 12 = 660.
            PlaceBackButton(back, BodyTop + MathF.Min(descriptionBottom, viewportHeight));
        }

        body.RectNode.Placement = Place.TopLeft(BodyLeft, BodyTop, BodyScrollWidth, viewportHeight);
        body.SetContentHeight(descriptionBottom, resetDescriptionOnNextLayout);
    }

    // The back button lies on the card rather than in the body, so that a description taller than the body scrolls above it
    // instead of pushing it down behind the entry button: it follows the description's end, and at most the body's.
    private static void PlaceBackButton(RectNode back, float bodyBottom) =>
        back.Placement = Place.TopLeft(BodyLeft + BodyInset, bodyBottom + BackToDescriptionGap, MathF.Max(1, back.Width), BackActionHeight);
}
