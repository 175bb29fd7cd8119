/*
 * For builds the whole panel from the kind of issue, the language and whether a valid catalogue is
 * at hand. Texts supplies the support ID and both languages' wording, Actions chooses the two
 * buttons, and the two flags are then read off those buttons. ActionLabel is called separately to
 * name a button. Nothing is stored or looked up elsewhere, so the same arguments give the same
 * panel.
 */
namespace Calderun.Core.Application.Recovery;

/// <summary>Everything a recovery panel shows; its texts are built in, so that it works even when the string table does not.</summary>
public readonly record struct RecoveryPresentation(
    RecoveryIssueKind Kind,
    string Title,
    string Description,
    string SupportId,
    RecoveryAction Primary,
    RecoveryAction Secondary,
    bool CanContinue,
    bool CanReturn)
{
    public static RecoveryPresentation For(RecoveryIssueKind kind, bool chinese, bool hasValidCatalog)
    {
        // Texts runs first and throws for an undefined kind, which the discard arms of Actions
        // would accept.
        var (supportId, english, simplifiedChinese) = Texts(kind);
        var (title, description) = chinese ? simplifiedChinese : english;
        var (primary, secondary) = Actions(kind, hasValidCatalog);
        // The flags follow from the buttons, so a change in Actions carries through to them
        // without further edits here.
        var canReturn = Offers(RecoveryAction.ReturnToPerson);
        // Returning to the person counts as continuing. PlaybackUnavailable offers Retry and
        // ReturnToPerson, so both flags are true; NetworkUnavailable without a catalogue offers
        // Retry and CheckNetwork, so both are false.
        var canContinue = canReturn || Offers(RecoveryAction.ContinueBrowsing);
        return new(kind, title, description, supportId, primary, secondary, canContinue, canReturn);

        bool Offers(RecoveryAction action) => primary == action || secondary == action;
    }

    /// <summary>
    /// None, like an undefined action, has an empty label, which fits a panel with a single button.
    /// </summary>
    public static string ActionLabel(RecoveryAction action, bool chinese) => action switch
    {
        RecoveryAction.Retry => chinese ? "重试" : "Retry",
        RecoveryAction.ReturnToPerson => chinese ? "返回人物页" : "Return to person",
        RecoveryAction.ContinueBrowsing => chinese ? "继续浏览" : "Keep browsing",
        RecoveryAction.CheckNetwork => chinese ? "检查网络" : "Check network",
        RecoveryAction.RestartApplication => chinese ? "重新启动应用" : "Restart app",
        _ => "",
    };

    /// <summary>
    /// The order of the arms matters. The first four kinds get the same buttons with or without a
    /// catalogue. CatalogIncompatible must come before the general catalogue arm, because it puts
    /// browsing ahead of Retry. NetworkUnavailable reaches its own arm only without a catalogue;
    /// with one, it gets Retry and ContinueBrowsing.
    /// </summary>
    private static (RecoveryAction Primary, RecoveryAction Secondary) Actions(RecoveryIssueKind kind, bool hasValidCatalog) => kind switch
    {
        RecoveryIssueKind.ContentUnavailable => (RecoveryAction.ReturnToPerson, RecoveryAction.None),
        RecoveryIssueKind.PlaybackUnavailable => (RecoveryAction.Retry, RecoveryAction.ReturnToPerson),
        RecoveryIssueKind.PresentationUnavailable or RecoveryIssueKind.AppInitializationFailed =>
            (RecoveryAction.Retry, RecoveryAction.RestartApplication),
        RecoveryIssueKind.CatalogIncompatible when hasValidCatalog => (RecoveryAction.ContinueBrowsing, RecoveryAction.Retry),
        _ when hasValidCatalog => (RecoveryAction.Retry, RecoveryAction.ContinueBrowsing),
        RecoveryIssueKind.NetworkUnavailable => (RecoveryAction.Retry, RecoveryAction.CheckNetwork),
        _ => (RecoveryAction.Retry, RecoveryAction.None),
    };

    /// <summary>
    /// Each inner pair is title, then description, and one support ID serves both languages. A new
    /// kind needs an arm here, or For throws for it, while Actions would quietly give it the
    /// general buttons.
    /// </summary>
    private static (string SupportId, (string, string) English, (string, string) Chinese) Texts(RecoveryIssueKind kind) => kind switch
    {
        RecoveryIssueKind.NetworkUnavailable => (
            "QORV-S01",
            ("Can't connect to QORV", "Check your Quest network connection, then retry."),
            ("无法连接 QORV", "请检查 Quest 的网络连接，然后重试。")),
        RecoveryIssueKind.ServiceTemporarilyUnavailable => (
            "QORV-S02",
            ("Content is temporarily unavailable", "Your account and local data are safe. Please try again shortly."),
            ("内容暂时无法载入", "你的账号和本地数据仍然安全，请稍后重试。")),
        RecoveryIssueKind.CatalogUnavailable => (
            "QORV-S03",
            ("Content couldn't be loaded", "Please try again shortly."),
            ("内容暂时无法载入", "请稍后重试。")),
        RecoveryIssueKind.CatalogIncompatible => (
            "QORV-S04",
            ("Content version isn't supported", "Try again later. Already loaded content remains available."),
            ("内容版本暂不兼容", "请稍后重试；已载入的内容仍可浏览。")),
        RecoveryIssueKind.ContentUnavailable => (
            "QORV-C01",
            ("This content is unavailable", "You can keep browsing other people and content."),
            ("这项内容暂时不可用", "你仍可以浏览其他人物和内容。")),
        RecoveryIssueKind.PlaybackUnavailable => (
            "QORV-P01",
            ("This video can't play right now", "You can retry or return to the person page."),
            ("这段内容暂时无法播放", "你可以重试，或返回人物页面。")),
        RecoveryIssueKind.PresentationUnavailable => (
            "QORV-S05",
            ("The display is temporarily unavailable", "Retry display initialization. Restart the app only if it still fails."),
            ("画面暂时无法显示", "请重试画面初始化；如果仍未恢复，请重新启动应用。")),
        RecoveryIssueKind.AppInitializationFailed => (
            "QORV-S06",
            ("The app couldn't start", "Retry initialization. If the problem continues, provide the support ID below."),
            ("应用启动遇到问题", "请重新初始化。如果问题持续出现，请提供下方支持编号。")),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };
}
