/*
 * Lays out the page on which a viewer's lens spacing, screen distance and distortion are set. The
 * constructor builds one row for each setting, and its buttons pass their change to the shared
 * ViewerSettings without touching the labels. Refresh then reads names and values back from there,
 * so the page keeps no copy of the profile. Reset and the grid preview also hand over to the
 * shell's parts.
 */
using Calderun.Engine.Ui;
using Calderun.Runtime.Phone.Pages;
using Calderun.Runtime.Phone.Ui;
using static Calderun.Engine.Ui.Place;
using static Calderun.Runtime.Phone.Ui.PhonePalette;

namespace Calderun.Runtime.Phone.Cardboard;

/// <summary>The phone's page for the viewer's three settings, and the way to the grid that shows their effect.</summary>
public sealed class ViewerPage : PhonePageView
{
    private static readonly Copy Introduction = (
        "Center the phone in the viewer. Match the crosses to the lens centers, then straighten the grid.",
        "将手机在眼镜中居中。让十字对准两侧镜片中心，再调畸变让网格边线看起来笔直。");

    /// <summary>
    /// Filled while the constructor runs. Refresh goes through it, so a setting without an entry
    /// here would never get its name or value.
    /// </summary>
    private readonly List<(ViewerSetting Setting, TextLabel Name, TextLabel Value)> rows = [];
    private readonly TextLabel status;

    public ViewerPage(QorvMobilePlayer shell, Node parent)
        : base(shell, parent, PhonePage.Viewer, ("VR viewer", "VR 眼镜"))
    {
        var body = Root.AddRect(Anchors(0.055f, 0, 0.945f, 1).Inset(new Padding(Top: 112, Bottom: 20)), "Viewer settings");
        body.AddText(Anchors(0, 0.843f, 1, 1), 27, Muted, copy: Introduction);
        AddViewerSetting(body, ViewerSetting.LensSpacing, bottom: 0.65f);
        AddViewerSetting(body, ViewerSetting.ScreenDistance, bottom: 0.48f);
        AddViewerSetting(body, ViewerSetting.Distortion, bottom: 0.31f);
        body.AddAction(Anchors(0, 0.205f, 0.34f, 0.294f), ("Reset", "恢复默认"), Reset);
        body.AddAction(Anchors(0.37f, 0.205f, 1, 0.294f), ("Preview grid", "预览双眼网格"), PreviewGrid, primary: true);
        status = body.AddText(Anchors(0, 0.15f, 1, 0.203f), 26, ErrorTone);
    }

    public string Status { get => status.Text; set => status.Text = value; }

    private ViewerSettings Settings => Shell.ViewerSettings;

    public void OpenViewerPage()
    {
        Status = "";
        Shell.Navigation.SetPhonePage(PhonePage.Viewer);
    }

    public override void Refresh()
    {
        foreach (var (setting, name, value) in rows)
        {
            (name.Text, value.Text) = (Settings.ViewerSettingName(setting), Settings.ViewerSettingValue(setting));
        }
    }

    private void Reset() => Settings.ApplyViewerProfile(QorvMobileViewerProfile.Default);

    private void PreviewGrid() => Shell.Vr.StartCardboard(preview: true);

    private void AddViewerSetting(Node body, ViewerSetting setting, float bottom)
    {
        // A row is 0.153 high and the rows start 0.17 apart, which leaves a gap of 0.017: the
        // lowest runs from 0.31 to 0.463, and the next starts at 0.48.
        var row = body.AddRect(Anchors(0, bottom, 1, bottom + 0.153f), setting.ToString());
        row.AddDivider(Anchors(0, 0.98f, 1, 1));
        // The direction is a count of steps, not an amount: AdjustViewer makes it 1 for the two
        // lengths and 5 for the distortion, and drops a result that is not valid.
        row.AddAction(Anchors(0, 0.045f, 0.17f, 0.62f), "−", () => Settings.AdjustViewer(setting, -1));
        row.AddAction(Anchors(0.83f, 0.045f, 1, 0.62f), "+", () => Settings.AdjustViewer(setting, 1));
        rows.Add((
            setting,
            row.AddText(Anchors(0, 0.63f, 1, 0.96f), 30, Foreground),
            row.AddText(Anchors(0.22f, 0.045f, 0.78f, 0.62f), 34, Accent, Alignment.Center)));
    }
}
