/*
 * Derives the panel's contents and hiding rule from the experience and the player's flags, keeping
 * no state.
 */
using Calderun.Core.Domain;

namespace Calderun.Core.Application.Player;

/// <summary>What the player panel shows, and when it may hide itself.</summary>
public static class PlayerUiContentPolicy
{
    /// <summary>
    /// Case is ignored here, and a missing experience shows no rating.
    /// </summary>
    public static bool ShowsRating(ExperienceDefinition? experience) =>
        string.Equals(experience?.accessType, ExperienceAccessTypes.Paid, StringComparison.OrdinalIgnoreCase);

    public static bool CanAutoHide(bool playing, bool seeking, bool panelOpen) => playing && !seeking && !panelOpen;

    public static QorvIconKind PlayPauseIcon(bool playing) => playing ? QorvIconKind.Pause : QorvIconKind.Play;

    /// <summary>
    /// Must stay in step with ShowsRating, which accounts for the third action.
    /// </summary>
    public static int VisibleSecondaryActionCount(ExperienceDefinition? experience) => ShowsRating(experience) ? 3 : 2;
}
