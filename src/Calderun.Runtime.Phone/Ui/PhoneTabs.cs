/*
 * Builds four equal tabs once, in the constructor, and afterwards only restyles them. Pressing a
 * tab just navigates; the highlight moves when RefreshPhoneNavigation is next called and reads the
 * shell's page. The order of the AddPhoneTab calls fixes each tab's index, and the switch in the
 * refresh relies on it: 0 Discover, 1 Following, 2 Search, 3 Me.
 */
using Calderun.Engine.Ui;
using static Calderun.Engine.Ui.Place;
using static Calderun.Runtime.Phone.Ui.PhonePalette;

namespace Calderun.Runtime.Phone.Ui;

/// <summary>The tab bar across the top of the feed and of the two pages that it leads to.</summary>
internal sealed class PhoneTabs : PhonePart
{
    private readonly RectNode bar;
    private readonly List<(ActionTarget Tab, Image Underline)> tabs = [];

    public PhoneTabs(QorvMobilePlayer shell, Node parent)
        : base(shell)
    {
        bar = parent.AddRect(PhoneKit.AlongTop(0.12f, 0.88f, top: 5, height: 91), "Phone tabs");
        AddPhoneTab(("Discover", "发现"), () => shell.Navigation.OpenFeedTab(following: false));
        AddPhoneTab(("Following", "关注"), () => shell.Navigation.OpenFeedTab(following: true));
        AddPhoneTab(("Search", "搜索"), () => shell.Interface.SearchPage.OpenSearch());
        AddPhoneTab(("Me", "我的"), () => shell.Navigation.OpenAccount());
    }

    public void RefreshPhoneNavigation()
    {
        bar.SetActive(Shell.Navigation.IsPrimaryPhonePage);
        // Any page other than Account or Search counts as the feed, where the catalogue's
        // FollowingOnly decides between the first two tabs.
        var current = Shell.Navigation.Page switch
        {
            PhonePage.Account => 3,
            PhonePage.Search => 2,
            _ => Shell.Catalog.FollowingOnly ? 1 : 0,
        };
        foreach (var (index, (tab, underline)) in tabs.Index())
        {
            // One comparison drives both the bold text and the underline, so exactly the current
            // tab carries them.
            tab.Text.Bold = underline.Enabled = index == current;
            tab.Text.Color = index == current ? OnVideo : Color.White.WithAlpha(0.88f);
        }
    }

    private void AddPhoneTab(Copy caption, Action open)
    {
        // The count is read before this tab is added, so it is the tab's own index: the third tab
        // sees 2 and spans 0.5 to 0.75. Quarter widths fill the bar with four tabs; a fifth would
        // start at its right edge.
        var tab = bar.AddFlatVideoAction(Anchors(tabs.Count * 0.25f, 0, (tabs.Count + 1) * 0.25f, 1), caption, open, 25)
            .PlaceLabel(Anchors(0.045f, 0.22f, 0.955f, 0.93f));
        tab.Text.Node.Add(new Outline { Color = Color.Black.WithAlpha(0.6f), Distance = new Vector2(0.85f, -0.85f) });
        var underline = tab.Node.AddPanel(Around(0.5f, 0.17f, 39, 3), OnVideo, PhoneKit.Pill, "Underline");
        underline.Node.Add(new Shadow { Color = Color.Black.WithAlpha(0.75f) });
        tabs.Add((tab, underline));
    }
}
