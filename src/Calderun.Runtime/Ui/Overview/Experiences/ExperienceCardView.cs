/*
 * Shows one experience on a glass card and sends its input to one of two places. By default
 * DetailSource carries the details for a float; after ConfigureSelectionForAuthoring a click
 * raises Selected instead, and DetailSource stays unbound. UseFloatingBrowseTileForBuild further
 * changes how the card is drawn and where its cover comes from. Configure the card before binding
 * it, as Bind chooses its path by these modes. Selection and focus are kept here, and
 * RefreshVisualState draws them in whichever style applies.
 */
using Calderun.Core.Application.Experiences;
using Calderun.Core.Domain;
using Calderun.Engine.Text;
using Calderun.Engine.Ui;
using Calderun.Runtime.Localization;
using Calderun.Runtime.Ui.Overview.Detail;
using Calderun.Runtime.Ui.Widgets;

namespace Calderun.Runtime.Ui.Overview.Experiences;

/// <summary>One experience as a small card: its cover, its title and how it may be watched. Without one the card is hidden.</summary>
public sealed class ExperienceCardView : Component
{
    private const int TitleLines = 2;

    private static readonly Color FloatingTitle = new(1, 0.969f, 0.914f);
    private static readonly Color FloatingTitleLit = new(1, 0.8f, 0.55f);

    private CanvasGroup cardGroup = null!;
    private SpatialGlassPanel glass = null!;
    private TextLabel titleLabel = null!;
    private SpatialVectorIcon? accessIcon;
    private ExperienceDefinition? experience;
    private bool floatingBrowseTile;
    private bool focused;

    public event Action<ExperienceDefinition>? Selected;

    public RectNode CardRect { get; private set; } = null!;
    public RectNode ThumbnailRect { get; private set; } = null!;
    public ContentDetailSourceView? DetailSource { get; private set; }
    public ExperienceSelectionSourceView? SelectionSource { get; private set; }
    public QorvSpatialButtonVisualState? VisualState { get; private set; }
    public bool IsSelected { get; private set; }

    /// <summary>How many minutes the card's details give an experience; none shows as a dash.</summary>
    public Func<ExperienceDefinition, int?> Minutes { get; set; } = ExperienceFacts.MinutesOf;

    public string? ExperienceId => experience?.id;
    public RectNode TitleRect => titleLabel.RectNode;
    public RectNode? AccessIconRect => accessIcon?.RectNode;
    public IEnumerable<TextLabel> Labels => [titleLabel];

    private SpatialPlaceholderThumbnail? Thumbnail => ThumbnailRect.Get<SpatialPlaceholderThumbnail>();

    public void ConfigureForAuthoring(
        RectNode card,
        CanvasGroup group,
        SpatialGlassPanel glass,
        RectNode thumbnail,
        TextLabel titleLabel,
        SpatialVectorIcon? accessIcon,
        ContentDetailSourceView? detailSource = null)
    {
        (CardRect, cardGroup, this.glass, ThumbnailRect) = (card, group, glass, thumbnail);
        (this.titleLabel, this.accessIcon, DetailSource) = (titleLabel, accessIcon, detailSource);
        (titleLabel.MaxLines, titleLabel.Overflow) = (TitleLines, TextOverflow.Ellipsis);
    }

    /// <summary>Makes a click select the experience, in place of opening the detail float.</summary>
    public void ConfigureSelectionForAuthoring(ExperienceSelectionSourceView selectionSource, QorvSpatialButtonVisualState? visualState)
    {
        (SelectionSource, VisualState) = (selectionSource, visualState);
        // Clears any details bound earlier, so the card does not answer through both sources; Bind
        // keeps passing null from here on.
        DetailSource?.Bind(null);
        selectionSource.FocusChanged += (_, isFocused) => SetFocused(isFocused);
        selectionSource.Selected += source => Selected?.Invoke(source.Experience!);
    }

    /// <summary>Makes the glass invisible, though pointers still hit it, and leaves the cover to <see cref="ShowBrowseCover"/>.</summary>
    public void UseFloatingBrowseTileForBuild()
    {
        // Call after ConfigureSelectionForAuthoring when the card is to be selectable, since the
        // button and VisualState used below are set there.
        floatingBrowseTile = true;
        var (button, clear) = (SelectionSource?.Button, Color.Clear);
        VisualState?.ConfigureForAuthoring(
            button, glass, mediaGraphic: null, clear, clear, clear, clear, cornerRadius: 0, outlineWidth: 0, flatStyle: true);
        // Clear colours leave nothing to see, so the glass is explicitly kept as a target for
        // pointers.
        glass.SetRaycastable(true);
        Thumbnail?.UseFloatingCoverForBuild();
    }

    public void Bind(ExperienceDefinition? experience, ExperienceAccessPresentation? access = null, string? locale = null)
    {
        this.experience = experience;
        Node.SetActive(experience is not null);
        // An empty card also unbinds its sources and cover, so nothing of the previous experience
        // can be selected or described. The title keeps its old text, unseen, until the next
        // binding.
        if (experience is null)
        {
            Thumbnail?.ClearContent();
            DetailSource?.Bind(null);
            SelectionSource?.Bind(null);
            return;
        }

        var contentLocale = QorvContentLocale.ToLegacyLocale(locale ?? Host.Strings.CurrentLocale);
        // Must precede Describe, which reads the title back from the label.
        titleLabel.Text = experience.title?.Resolve(contentLocale);
        if (!floatingBrowseTile)
        {
            Thumbnail?.ApplyContent(experience.thumbnailReference, experience.thumbnailMedia);
        }

        accessIcon?.SetIcon(access?.Icon ?? QorvIconKind.None);
        // Exactly one path gets the experience: with a selection source the details are null and
        // that source is bound, otherwise the details are built here.
        DetailSource?.Bind(SelectionSource is null ? Describe(experience, access, contentLocale) : null);
        SelectionSource?.Bind(experience);
        RefreshVisualState();
    }

    public void SetSelected(bool selected)
    {
        IsSelected = selected;
        RefreshVisualState();
    }

    public void RefreshVisualState()
    {
        // A floating tile has invisible glass, so only the title's colour can show its state, and
        // selection and focus look the same. Other cards pass both flags on separately, to
        // VisualState if there is one and otherwise to the glass.
        if (floatingBrowseTile)
        {
            titleLabel.Color = IsSelected || focused ? FloatingTitleLit : FloatingTitle;
        }
        else if (VisualState is not null)
        {
            VisualState.SetSelected(IsSelected);
            VisualState.SetFocused(focused);
        }
        else
        {
            glass.SetInteractionEmphasis(IsSelected, focused);
        }
    }

    /// <summary>The card takes the lease over, whether or not it can show it.</summary>
    public bool ShowBrowseCover(AuxiliaryDecodedTextureCache.Lease? prepared)
    {
        if (Thumbnail is { } thumbnail && experience is not null)
        {
            return thumbnail.ShowBrowseCover(experience.thumbnailReference, experience.thumbnailMedia, prepared);
        }

        // Ownership came with the call, so a lease that cannot be handed on to the thumbnail must
        // be released here.
        prepared?.Dispose();
        return false;
    }

    public void SetCoveredByDetail(bool covered, float coveredAlpha)
    {
        cardGroup.Alpha = covered ? coveredAlpha : 1;
        cardGroup.SetInteractive(!covered);
        // Uncovering must not revive an empty card, nor the detail source of a card that selects.
        // For a bound card with a selection source, uncovering gives false to DetailSource and
        // true to SelectionSource; covering gives false to both.
        var takesInput = !covered && experience is not null;
        DetailSource?.SetInteractionEnabled(takesInput && SelectionSource is null);
        SelectionSource?.SetInteractionEnabled(takesInput);
    }

    // A card that is unbound under the pointer never hears it leave.
    protected override void OnDisable() => SetFocused(false);

    private void SetFocused(bool value)
    {
        // Drawn at once, so losing focus through OnDisable also clears the highlight before the
        // card is shown again.
        focused = value;
        RefreshVisualState();
    }

    /// <summary>
    /// Takes a snapshot when the card is bound: a Minutes function set later counts only from the
    /// next Bind. The description is resolved for the content locale and goes in the native slot;
    /// the empty English one makes the float leave out its second block.
    /// </summary>
    private ContentDetailData Describe(ExperienceDefinition shown, ExperienceAccessPresentation? access, string contentLocale) => new(
        ContentDetailSourceType.ExperienceSmallCard,
        shown.id,
        titleLabel.Text,
        shown.description?.Resolve(contentLocale),
        descriptionEnglish: "",
        Minutes(shown),
        access,
        Host.Strings.Get(QorvUiKey.EnterExperience));
}
