/*
 * Shows the selected film's title, a line of details and the full description in one scrolling
 * column. OpenSummaryPage fills in the texts and then navigates here, and Refresh measures the
 * title and body and stacks the three, since the heights differ from film to film.
 */
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Controls;
using Calderun.Runtime.Localization;
using Calderun.Runtime.Phone.Ui;
using static Calderun.Engine.Ui.Place;
using static Calderun.Runtime.Phone.Ui.PhoneKit;
using static Calderun.Runtime.Phone.Ui.PhonePalette;

namespace Calderun.Runtime.Phone.Pages;

/// <summary>The whole description of the feed's film.</summary>
public sealed class SummaryPage : PhonePageView
{
    private readonly ScrollView scroll;
    private readonly RectNode content;
    private readonly TextLabel title;
    private readonly TextLabel details;
    private readonly TextLabel body;

    public SummaryPage(QorvMobilePlayer shell, Node parent)
        : base(shell, parent, PhonePage.Summary, ("Film details", "影片详情"))
    {
        (scroll, content) = CreateScrollContent(Root, Anchors(0.065f, 0.04f, 0.935f, 1), topInset: 119, "Film details scroll");
        title = content.AddReadingText(Fill(), 44, Foreground);
        title.Bold = true;
        details = content.AddText(Fill(), 25, Muted);
        body = content.AddReadingText(Fill(), 32, VideoMuted).AsProse();
    }

    public void OpenSummaryPage()
    {
        // With no film selected the page is not opened, and the earlier texts stay as they are.
        if (Shell.Catalog.SelectedExperience is not { } film)
        {
            return;
        }

        title.Text = PhoneWording.MobileReadingCopy(Resolve(film.title));
        details.Text = PhoneWording.WorkDetails(film, Host.Strings.CurrentLocale);
        body.Text = PhoneWording.MobileReadingCopy(Resolve(film.description));
        // The texts are set first, because a change of page refreshes the interface and the layout
        // depends on their heights.
        Shell.Navigation.SetPhonePage(Page);
        scroll.Offset = 0;
    }

    public override void Refresh()
    {
        // With the least heights, 61 and 58, the title spans 16 to 77, the details 81 to 126 and
        // the body 147 to 205. The content is then 246 high, which leaves 41 at the end.
        var (titleHeight, bodyHeight) = (title.TextHeight(content.Width, minimum: 61), body.TextHeight(content.Width, minimum: 58));
        title.RectNode.Placement = ContentRow(16, titleHeight);
        details.RectNode.Placement = ContentRow(titleHeight + 20, 45);
        body.RectNode.Placement = ContentRow(titleHeight + 86, bodyHeight);
        content.Height = titleHeight + 127 + bodyHeight;
    }
}
