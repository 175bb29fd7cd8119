/*
 * Shows the list of controls and a one-line notice above the device's picture. OnUpdate chooses
 * the notice, builds the nodes the first time there is something to show, and afterwards only
 * switches them on and off and changes the text. Whether the help shows depends on one deadline in
 * real time, which ToggleHelp and Introduce set. Labels made through Say are remembered with their
 * wording, so a change of language can rewrite them.
 */
using System.Numerics;
using Calderun.Engine.Maths;
using Calderun.Engine.Scene;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Layout;

namespace Calderun.Desktop;

/// <summary>One line of the help: what to do on the desktop, and what the device makes of it.</summary>
public sealed record ControlHelp(Wording Input, Wording Meaning);

/// <summary>What the desktop shows over the device's picture: the list of controls, and a line about the device's state.</summary>
public sealed class HelpOverlay(Vector2 usualWindowSize, IReadOnlyList<ControlHelp> controls) : Component
{
    private const string IntroducedKey = "desktop.controls-introduced";
    private const double IntroductionSeconds = 10;
    private const double AnnouncementSeconds = 1.6;
    private const float RowHeight = 25;

    private static readonly Color Backing = Color.FromHex(0x14161A, 0.9f);
    private static readonly Color Strong = Color.FromHex(0xF6F2EA);
    private static readonly Color Quiet = Color.FromHex(0xB9B6B0);
    private static readonly Wording Title = new("Controls", "操作方式");

    private readonly TextLabel notice = new("", 17, Strong, Alignment.Center) { Wrap = false };
    /// <summary>
    /// Empty until Build runs. A language chosen earlier is not lost, because Say reads IsChinese
    /// when it makes each label.
    /// </summary>
    private readonly List<(TextLabel Label, Wording Text)> wordings = [];
    /// <summary>
    /// Null until Build, which sets it together with the banner; OnUpdate uses this to build only
    /// once.
    /// </summary>
    private RectNode? help;
    private RectNode? banner;
    /// <summary>
    /// Zero hides the help, infinity keeps it up until it is toggled, and any other value is the
    /// time at which it goes.
    /// </summary>
    private double helpEndsAt;
    private (string Text, double EndsAt) announcement = ("", 0);

    public bool IsHelpShown => Host.Time.RealTime < helpEndsAt;

    /// <summary>Shown for as long as it is set.</summary>
    public string? Status { get; set; }

    /// <summary>Whether the help speaks Chinese, as the application's interface does.</summary>
    public bool IsChinese
    {
        get;
        set
        {
            field = value;
            foreach (var (label, text) in wordings)
            {
                label.Text = text.In(value);
            }
        }
    }

    /// <summary>
    /// Also ends an introduction early: while its ten seconds run the help counts as shown, so a
    /// toggle hides it.
    /// </summary>
    public void ToggleHelp() => helpEndsAt = IsHelpShown ? 0 : double.PositiveInfinity;

    /// <summary>
    /// Replaces an announcement still showing and starts its time anew. The time also runs while
    /// Status covers it.
    /// </summary>
    public void Announce(string text) => announcement = (text, Host.Time.RealTime + AnnouncementSeconds);

    /// <summary>Shows the controls for a while, if this is the first start with this device.</summary>
    internal void Introduce(string deviceName)
    {
        var key = $"{IntroducedKey}.{deviceName}";
        if (Host.Preferences.GetInt(key, 0) == 0)
        {
            // Stored as soon as the help appears, so closing the application early still counts as
            // having seen it.
            Host.Preferences.SetInt(key, 1);
            helpEndsAt = Host.Time.RealTime + IntroductionSeconds;
        }
    }

    protected override void OnUpdate()
    {
        // Only a null Status lets an announcement through; an empty one leaves the banner hidden.
        var text = Status ?? (Host.Time.RealTime < announcement.EndsAt ? announcement.Text : "");
        if (help is null && (IsHelpShown || text.Length > 0))
        {
            Build();
        }

        help?.SetActive(IsHelpShown);
        banner?.SetActive(text.Length > 0);
        // Measures the text only when it changes, not in each frame.
        if (banner is not null && text != notice.Text)
        {
            notice.Text = text;
            // Measured after the new text is set; the centred text keeps 24 free on either side.
            banner.Width = notice.GetPreferredSize().X + 48;
        }
    }

    /// <summary>
    /// The node takes its name from the English wording in either language; only the labels are
    /// translated.
    /// </summary>
    private RectNode RowOf(ControlHelp control) => new Row(control.Input.English, Place.Size(height: RowHeight))
    {
        new RectNode("Input", Place.Size(width: 118)) { Say(new TextLabel("", 15, Strong) { Bold = true }, control.Input) },
        new RectNode("Meaning", Place.Size(width: 250)) { Say(new TextLabel("", 15, Quiet), control.Meaning) },
    };

    private TextLabel Say(TextLabel label, Wording text)
    {
        wordings.Add((label, text));
        label.Text = text.In(IsChinese);
        return label;
    }

    private void Build()
    {
        var canvas = Canvas.ForScreen(usualWindowSize.X, usualWindowSize.Y);
        (canvas.MatchHeight, canvas.SortingOrder) = (0.5f, int.MaxValue);
        // The width is the two columns and the padding, 118 + 250 + 2 * 20 = 408, so a wider
        // column needs a wider panel. The height grows with the list: ten controls give 72 + 10 *
        // 25 = 322, where 72 covers the title's 38 and the padding's 32.
        help = new Column("Controls", Place.TopLeft(16, 16, 408, 72 + (controls.Count * RowHeight)), padding: Padding.Symmetric(20, 16))
        {
            new Image(Backing) { CornerRadius = 14 },
            new RectNode("Title", Place.Size(height: 38)) { Say(new TextLabel("", 20, Strong, Alignment.TopLeft) { Bold = true }, Title) },
        };
        foreach (var control in controls)
        {
            help.Add(RowOf(control));
        }

        // OnUpdate sets the width from the text, in the same frame if a notice caused the build.
        banner = new RectNode("Notice", Place.BottomCenter(0, 40, 0, 44))
        {
            new Image(Backing) { CornerRadius = 22 },
            new RectNode("Text") { notice },
        };
        Node.Add(new RectNode("Canvas") { canvas, help, banner });
    }
}
