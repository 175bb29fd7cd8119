/*
 * Builds a scrolling column of buttons for the language, the order of people, updates and links,
 * at fixed heights measured from the top. The constructor lays it out once, and Refresh brings
 * captions, chosen states and messages in step with the shell's preferences, catalogue and
 * updates. Clicks go to the preferences or to PhoneUpdates, and the page keeps no copy of their
 * state. A new row therefore needs its place worked out by hand, and a text that changes needs a
 * line in Refresh.
 */
using Calderun.Core.Application.People;
using Calderun.Engine.Ui;
using Calderun.Runtime.Localization;
using Calderun.Runtime.Phone.Services;
using Calderun.Runtime.Phone.Ui;
using static Calderun.Engine.Ui.Place;
using static Calderun.Runtime.Phone.Ui.PhoneKit;
using static Calderun.Runtime.Phone.Ui.PhonePalette;

namespace Calderun.Runtime.Phone.Pages;

/// <summary>The language, the order of people, the two kinds of update, and the links that a store asks for.</summary>
internal sealed class SettingsPage : PhonePageView
{
    private const float LabelSize = 27;

    /// <summary>
    /// The halves leave 0.036 of the row's width between them, from 0.482 to 0.518.
    /// </summary>
    private static readonly Placement LeftHalf = Anchors(0, 0, 0.482f, 1);
    private static readonly Placement RightHalf = Anchors(0.518f, 0, 1, 1);

    private readonly RectNode content;
    /// <summary>
    /// Pairs a choice button with a question that is asked anew at each Refresh, so that the mark
    /// follows the preference and not the last click.
    /// </summary>
    private readonly List<(ActionTarget Button, Func<bool> IsChosen)> choices = [];
    private readonly ActionTarget refreshContent;
    private readonly ActionTarget updateApp;
    private readonly TextLabel message;
    private readonly TextLabel linkMessage;

    public SettingsPage(QorvMobilePlayer shell, Node parent)
        : base(shell, parent, PhonePage.Settings, ("Settings", "设置"))
    {
        content = CreateScrollContent(Root, Anchors(0.06f, 0.025f, 0.94f, 1), topInset: 112, "Settings content").Content;
        // The last row starts at 1083 and is 55 high, so it ends at 1138 and leaves 40 below it.
        // The height is not worked out from the rows, and must grow when rows are added.
        content.Height = 1178;

        var languages = AddSection(12, ("Interface language", "界面语言"));
        // Three columns of 0.316 with two gaps of 0.026 fill the row: 0.948 + 0.052 = 1.
        AddLanguageChoice(languages, Anchors(0, 0, 0.316f, 1), QorvLanguagePreference.System, ("System", "跟随系统"));
        AddLanguageChoice(languages, Anchors(0.342f, 0, 0.658f, 1), QorvLanguagePreference.SimplifiedChinese, "简体中文");
        AddLanguageChoice(languages, Anchors(0.684f, 0, 1, 1), QorvLanguagePreference.English, "English");

        // Four orders take two rows. The heading at 190 puts its row at 251, which ends at 335, so
        // the second row at 350 leaves a gap of 15.
        var (orders, moreOrders) = (AddSection(190, ("Person display order", "人物展示顺序")), AddSettingsRow(350));
        AddOrderChoice(orders, LeftHalf, PersonDisplayOrder.CatalogOriginal, ("Recommended", "目录推荐"));
        AddOrderChoice(orders, RightHalf, PersonDisplayOrder.NewestFirst, ("Newest first", "最新优先"));
        AddOrderChoice(moreOrders, LeftHalf, PersonDisplayOrder.FollowingFirst, ("Following first", "关注优先"));
        AddOrderChoice(moreOrders, RightHalf, PersonDisplayOrder.Random, ("Shuffle", "随机"));

        var updates = AddSection(479, ("Updates", "更新"));
        refreshContent = AddButton(updates, LeftHalf, ("Refresh content", "刷新内容"), Updates.RefreshMobileContent);
        // This caption holds only until the first Refresh, which puts UpdateCaption in its place.
        updateApp = AddButton(updates, RightHalf, "Check for updates", Updates.CheckOrOpenMobileUpdate);
        // The buttons above end at 479 + 61 + 84 = 624. The message runs from 646 to 757, clear of
        // the next heading at 779.
        message = content.AddReadingText(ContentRow(646, 111), 27, Muted);

        // A link that no browser opens is answered under the links, as an update is under its buttons.
        var links = AddSection(779, ("Privacy and account", "隐私与账号"));
        // The address is read at the click, not when the page is built.
        AddButton(links, LeftHalf, ("Privacy policy", "隐私政策"), () => Updates.OpenPageLink(Updates.PrivacyPolicyUrl));
        AddButton(links, RightHalf, ("Request account deletion", "申请删除账号"), () => Updates.OpenPageLink(Updates.AccountDeletionUrl));
        linkMessage = content.AddReadingText(ContentRow(946, 111), 27, Muted);
        content.AddText(ContentRow(1083, 55), 25, Muted, copy: $"QORV XR  {shell.System.VersionName}");
    }

    private PhoneUpdates Updates => Shell.Updates;

    /// <summary>
    /// The arms are tried from the top, so a phone that uses Google Play keeps that caption
    /// whatever the check is doing, and a check under way hides a release that is already known.
    /// </summary>
    private string UpdateCaption => Updates switch
    {
        _ when Shell.UsesGooglePlay => Label("Check in Google Play", "打开 Play 检查更新"),
        { IsChecking: true } => Label("Checking…", "正在检查…"),
        { AvailableRelease: not null } => Label("Get update", "下载更新"),
        _ => Label("Check for updates", "检查更新"),
    };

    /// <summary>
    /// The first two arms look past State: a running check comes first, then a link that no browser
    /// opened, and only then the outcome. A state without an arm gives an empty line.
    /// </summary>
    private string Message => Updates.State switch
    {
        _ when Updates.IsChecking => Label("Checking the Android release channel…", "正在检查 Android 更新…"),
        _ when Updates.UnopenedLink is { } byHand => BrowserUnavailable(byHand),
        MobileUpdateState.NoChannel => Label("The public Android update channel isn't open yet.", "Android 公开更新渠道尚未开放。"),
        MobileUpdateState.Current => Label("You're on the latest version.", "当前已是最新版本。"),
        MobileUpdateState.Available => Label("Update available ", "有可用更新 ") + Updates.AvailableRelease?.versionName,
        MobileUpdateState.Failed => Label("Couldn't check. Try again.", "检查失败，请重试。"),
        MobileUpdateState.Refreshing => Label("Refreshing people and films…", "正在刷新人物和影片…"),
        MobileUpdateState.Refreshed => Label("Content refreshed.", "人物和影片已刷新。"),
        MobileUpdateState.RefreshFailed => Label("Couldn't refresh content. Try again.", "刷新失败，请重试。"),
        _ => "",
    };

    public override void Refresh()
    {
        choices.ForEach(choice => choice.Button.StyleAction(choice.IsChosen()));
        // While the catalogue loads, the button is off, so that a second load cannot be asked for
        // from here.
        refreshContent.Interactable = !Shell.Catalog.IsLoading;
        (updateApp.Text.Text, updateApp.Interactable) = (UpdateCaption, !Updates.IsChecking);
        message.Text = Message;
        linkMessage.Text = Updates.UnopenedPageLink is { } byHand ? BrowserUnavailable(byHand) : "";
    }

    private static ActionTarget AddButton(Node row, Placement place, Copy caption, Action onClick)
    {
        var button = row.AddAction(place, caption, onClick, size: LabelSize);
        button.Text.Wrap = true;
        return button;
    }

    /// <summary>Adds a heading, and answers the row under it.</summary>
    private RectNode AddSection(float top, Copy heading)
    {
        // The heading is 52 high and the row starts 61 below its top, which leaves 9 between them:
        // a section at 12 has its row at 73.
        content.AddText(ContentRow(top, 52), 31, Foreground, copy: heading, bold: true);
        return AddSettingsRow(top + 61);
    }

    private RectNode AddSettingsRow(float top) => content.AddRect(ContentRow(top, 84), "Settings row");

    /// <summary>
    /// The click only sets the preference. The button's look changes when Refresh next asks the
    /// question stored beside it.
    /// </summary>
    private void AddLanguageChoice(Node row, Placement place, QorvLanguagePreference language, Copy caption) => choices.Add((
        AddButton(row, place, caption, () => Shell.Preferences.SetMobileLanguage(language)),
        () => Shell.Preferences.Language == language));

    private void AddOrderChoice(Node row, Placement place, PersonDisplayOrder order, Copy caption) => choices.Add((
        AddButton(row, place, caption, () => Shell.Preferences.SetMobilePersonOrder(order)),
        () => Shell.Preferences.PersonOrder == order));
}
