using Calderun.Runtime.Ui.Overview;

namespace Calderun.Scenes.Kit;

/// <summary>The style that the application ships with.</summary>
public static class Theme
{
    public static PersonOverviewStyleProfile CreateStyleProfile()
    {
        var style = new PersonOverviewStyleProfile();
        style.ApplyQorvPresenceGlassV026Defaults();

        // At the preset's width the experience panel would reach 80 degrees to the right.
        style.RightPanelSize = new Vector2(880, 1050);

        // Level with the person card, its top corner stays in view.
        style.RightPanelPosition = style.RightPanelPosition with { Y = style.LeftPanelPosition.Y };

        // Room for the back button under two lines of description.
        style.SpotlightSize = style.SpotlightSize with { Y = 764 };

        // Three cards are as wide as the spotlight, and their first row shows whole beneath it.
        style.SmallCardSize = new Vector2((style.SpotlightSize.X - 2 * style.ExperienceGap) / 3, 208);
        style.SpotlightToGridGap = style.ExperienceGap;
        return style;
    }
}
