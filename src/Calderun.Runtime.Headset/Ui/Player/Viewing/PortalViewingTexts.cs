/*
 * Captions the portal duration and scope options, handing each English and Chinese pair to `Pick`.
 */
using Calderun.Core.Application.PortalViewing;
using Calderun.Runtime.Localization;

namespace Calderun.Runtime.Headset.Ui.Player.Viewing;

/// <summary>What the options of portal viewing are called, on the sheet and on the bar alike.</summary>
internal static class PortalViewingTexts
{
    /// <summary>
    /// A duration without its own arm is captioned with its enum number, so a member valued 30
    /// reads "30 sec".
    /// </summary>
    public static string NameOf(this QorvLocalizationRuntime strings, PortalDuration duration) => duration switch
    {
        PortalDuration.FullVideo => strings.Pick("Full video", "完整视频"),
        PortalDuration.Seconds60 => strings.Pick("1 minute", "1 分钟"),
        _ => strings.Pick($"{(int)duration} sec", $"{(int)duration} 秒"),
    };

    /// <summary>
    /// Any scope not named here reads "Purchased", including a member added later.
    /// </summary>
    public static string NameOf(this QorvLocalizationRuntime strings, PortalScope scope) => scope switch
    {
        PortalScope.All => strings.Pick("All", "全部"),
        PortalScope.RecentThreeMonths => strings.Pick("Last 3 months", "最近3个月"),
        PortalScope.Following => strings.Pick("Following", "已关注"),
        _ => strings.Pick("Purchased", "已购买"),
    };
}
