using Calderun.Core.Application.Experiences;
using Calderun.Core.Domain;
using Calderun.Engine.Ui;
using Calderun.Runtime.Localization;
using Calderun.Runtime.Ui.Widgets;

namespace Calderun.Runtime.Ui.Overview.Detail;

/// <summary>The row that says how long an experience is and what it takes to watch it.</summary>
public sealed record ExperienceFacts(
    RectNode Row, SpatialVectorIcon DurationIcon, TextLabel DurationLabel, SpatialVectorIcon AccessIcon, TextLabel AccessLabel)
{
    public static int? MinutesOf(ExperienceDefinition experience) => experience.durationMinutes > 0 ? experience.durationMinutes : null;

    /// <summary>
    /// The whole minutes of the published length, as a clock counts them, so that a film of 1:10 is "1 min" as its timeline says, and
    /// one under a minute has none; the catalogue's minutes for a film that has no published length.
    /// </summary>
    public static int? WholeMinutesOf(ExperienceDefinition experience)
    {
        var minutes = experience.publishedDurationMs >= 1 ? experience.publishedDurationMs / 60_000 : experience.durationMinutes;
        return minutes >= 1 ? (int)Math.Min(minutes, int.MaxValue) : null;
    }

    public void Show(QorvLocalizationRuntime strings, int? minutes, ExperienceAccessPresentation? access, string? accessText)
    {
        DurationIcon.SetIcon(QorvIconKind.Clock);
        DurationLabel.Text = minutes is null ? "—" : strings.Get(QorvUiKey.DurationMinutes, minutes);
        AccessIcon.SetIcon(access?.Icon ?? QorvIconKind.None);
        AccessLabel.Text = accessText;
    }
}
