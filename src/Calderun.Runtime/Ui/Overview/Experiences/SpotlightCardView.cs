/*
 * Fills the spotlight card with one experience and passes its buttons on as events. Bind stores
 * the experience, shows or hides the optional parts, sets the texts and finishes with
 * ShowDescription, which measures the description and lays the card out. Every button's visibility
 * must be settled before that last step, because the layout gives a hidden button's room to the
 * body.
 */
using Calderun.Core.Application.Experiences;
using Calderun.Core.Domain;
using Calderun.Runtime.Localization;
using Calderun.Runtime.Ui.Overview.Detail;
using Calderun.Runtime.Ui.Widgets;

namespace Calderun.Runtime.Ui.Overview.Experiences;

/// <summary>The large card of the selected experience, with the button that plays it. Without one the card is hidden.</summary>
public sealed partial class SpotlightCardView : Component
{
    private ExperienceDefinition? experience;

    /// <summary>The viewer asks to play the experience.</summary>
    public event Action<ExperienceDefinition>? Selected;

    public event Action? BackRequested;

    public string ExperienceId => experience?.id ?? "";

    public bool ShowsSpotlightBadge => SpotlightBadgeRect is { ActiveSelf: true };

    /// <summary>How many minutes the card gives an experience; none shows as a dash.</summary>
    public Func<ExperienceDefinition, int?> Minutes { get; set; } = ExperienceFacts.MinutesOf;

    /// <summary>
    /// Bind passes an empty spotlight id for an experience that isn't the spotlight, so the button
    /// shows; for the spotlight itself both ids are equal and it stays hidden.
    /// </summary>
    public static bool ShouldShowBack(string? selectedExperienceId, string? spotlightExperienceId) =>
        !string.IsNullOrWhiteSpace(selectedExperienceId) && selectedExperienceId != spotlightExperienceId;

    public void Bind(ExperienceDefinition? experience, ExperienceAccessPresentation? access, bool isSpotlight, string? locale = null)
    {
        // Compares with the experience still stored, so it must run before the next assignment.
        resetDescriptionOnNextLayout = experience?.id != ExperienceId;
        this.experience = experience;
        Node.SetActive(experience is not null);
        ThumbnailRect.Get<SpatialPlaceholderThumbnail>()?.ApplyContent(experience?.thumbnailReference, experience?.thumbnailMedia);
        SpotlightBadgeRect?.SetActive(experience is not null && isSpotlight);
        // A card without a badge feeds the detail float; one with a badge clears it on each
        // binding.
        DetailSource?.Bind(experience is not null && SpotlightBadgeRect is null ? Describe(experience, access) : null);
        // The card is hidden by now, so the old texts stay and no layout runs.
        if (experience is null)
        {
            return;
        }

        var strings = Host.Strings;
        var contentLocale = QorvContentLocale.ToLegacyLocale(locale ?? strings.CurrentLocale);
        titleLabel.Text = experience.title?.Resolve(contentLocale);
        metadata.Show(strings, Minutes(experience), access, AccessText(experience, access, contentLocale));
        entryLabel.Text = strings.Get(QorvUiKey.EnterExperience);
        spotlightBadgeLabel?.Text = strings.Get(QorvUiKey.Spotlight);
        BackButtonRoot?.SetActive(ShouldShowBack(experience.id, isSpotlight ? experience.id : ""));
        backLabel?.Text = strings.Get(QorvUiKey.DetailBack);
        ShowDescription(experience.description?.Resolve(contentLocale));
    }

    /// <summary>
    /// Carries the description in both languages, whatever locale the card shows.
    /// </summary>
    private ContentDetailData Describe(ExperienceDefinition shown, ExperienceAccessPresentation? access) => new(
        ContentDetailSourceType.SpotlightDescription,
        shown.id,
        shown.title?.Resolve("zh-CN"),
        shown.description?.Resolve("zh-CN"),
        shown.description?.Resolve("en-US"),
        Minutes(shown),
        access,
        "进入");

    /// <summary>
    /// Free and owned come first, so an owned paid experience reads as unlocked. Null access
    /// matches neither and falls through: a paid experience still gets the subscription text,
    /// another gets null.
    /// </summary>
    private string? AccessText(ExperienceDefinition shown, ExperienceAccessPresentation? access, string locale) => access?.State switch
    {
        ExperienceAccessState.Free => shown.priceLabel?.Resolve(locale),
        ExperienceAccessState.Owned => Host.Strings.Get(QorvUiKey.Unlocked),
        _ when string.Equals(shown.accessType, ExperienceAccessTypes.Paid, StringComparison.OrdinalIgnoreCase) =>
            Host.Strings.Pick("Channel subscription", "频道订阅"),
        _ => access?.ValueLabel,
    };

    private void RequestEntry()
    {
        if (experience is not null)
        {
            Selected?.Invoke(experience);
        }
    }
}
