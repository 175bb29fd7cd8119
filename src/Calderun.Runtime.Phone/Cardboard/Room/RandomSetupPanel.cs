/*
 * Lays out the setup panel: a row of clip lengths, a row of ranges, and the Back and Start
 * buttons. The panel keeps no choice of its own; RandomPlay owns the options, and a press hands it
 * a new set. Each choice button is stored with a function that makes the options as they would be
 * after pressing it, used both for the press and for marking the current choice.
 * RefreshRandomOptions has to run after a change for the buttons to show it.
 */
using Calderun.Core.Application.PortalViewing;
using Calderun.Engine.Text;
using Calderun.Engine.Ui;
using Calderun.Runtime.Phone.Ui;
using static Calderun.Engine.Ui.Place;
using static Calderun.Runtime.Phone.Cardboard.CardboardKit;

namespace Calderun.Runtime.Phone.Cardboard.Room;

/// <summary>The choice of a clip length and of a range of films, before random play starts.</summary>
internal sealed class RandomSetupPanel : PhonePart
{
    private const float OptionSize = 32;
    private const float SmallTextSize = 28;

    private static readonly Placement NoticePlace = Anchors(0.545f, 0.66f, 0.925f, 0.94f);

    /// <summary>
    /// Listed from the left column to the right. Scopes needs the same number of entries, because
    /// FitOptionRows cuts the joint list of buttons into rows by this length.
    /// </summary>
    private static readonly (PortalDuration Value, Copy Caption)[] Durations =
    [
        (PortalDuration.Seconds10, ("10 sec", "10 秒")),
        (PortalDuration.Seconds30, ("30 sec", "30 秒")),
        (PortalDuration.Seconds60, ("1 min", "1 分钟")),
        (PortalDuration.FullVideo, ("Full film", "完整视频")),
    ];

    private static readonly (PortalScope Value, Copy Caption)[] Scopes =
    [
        (PortalScope.All, ("All", "全部")),
        (PortalScope.RecentThreeMonths, ("Recent", "最近 3 个月")),
        (PortalScope.Following, ("Following", "已关注")),
        (PortalScope.Purchased, ("Purchased", "已购买")),
    ];

    private readonly GazeController gaze;
    private readonly RandomPlay randomPlay;
    private readonly RectNode panel;
    /// <summary>
    /// Holds the lengths first and then the ranges, in the order the constructor adds them;
    /// FitOptionRows depends on that order.
    /// </summary>
    private readonly List<(RoomButton Button, Func<PortalViewingOptions> Options)> choices = [];
    private readonly RoomButton start;
    private readonly TextLabel notice;
    private readonly TextLayout measure = new();
    /// <summary>
    /// The captions that the current sizes were worked out for. It starts empty, so the first
    /// refresh does the fitting.
    /// </summary>
    private string[] fittedCaptions = [];

    public RandomSetupPanel(QorvMobilePlayer shell, Node parent, GazeController gaze, RandomPlay randomPlay)
        : base(shell)
    {
        (this.gaze, this.randomPlay) = (gaze, randomPlay);
        panel = parent.AddGlass(Anchors(0.15f, 0.12f, 0.85f, 0.91f), "Random play", RoomGlass, RoomOutline, radius: 32);
        panel.AddText(Anchors(0.08f, 0.79f, 0.92f, 0.95f), 47, VrText, copy: ("Random play", "随机播放"));

        // What became of a start stays on the panel, beside its heading, where the viewer still looks.
        notice = panel.AddText(NoticePlace, SmallTextSize, VrAccent, Alignment.TopRight);
        notice.EvenLines = true;
        panel.AddText(Anchors(0.08f, 0.66f, 0.92f, 0.77f), SmallTextSize, VrText, copy: ("Clip length", "播放时长"));
        foreach (var (column, (duration, caption)) in Durations.Index())
        {
            // The other row's value is read when the function runs, not when the button is made,
            // so a press keeps the latest choice there.
            AddChoice(column, bottom: 0.525f, caption, () => new(duration, randomPlay.Options.Scope));
        }

        panel.AddText(Anchors(0.08f, 0.41f, 0.92f, 0.52f), SmallTextSize, VrText, copy: ("People and films", "播放范围"));
        foreach (var (column, (scope, caption)) in Scopes.Index())
        {
            AddChoice(column, bottom: 0.265f, caption, () => new(randomPlay.Options.Duration, scope));
        }

        panel.Add(new RoomButton(gaze, Anchors(0.075f, 0.065f, 0.35f, 0.21f), ("Back", "返回"), randomPlay.CloseRandomSetup));
        start = new RoomButton(gaze, Anchors(0.53f, 0.065f, 0.925f, 0.21f), "Start", randomPlay.StartRandomPlay, primary: true);
        panel.Add(start);
    }

    public void RefreshRandomOptions()
    {
        panel.SetActive(randomPlay.IsSetupOpen);
        start.Label.Text = randomPlay.IsStarting ? Label("Finding films…", "正在查找影片…") : Label("Start", "开始播放");
        foreach (var (button, options) in choices)
        {
            // A lookup under way has already been given its range, so the choices are locked until
            // it ends.
            button.Interactable = !randomPlay.IsStarting;
            // A button is marked when pressing it would change nothing. With 30 seconds and All
            // chosen, that holds for one button in each row.
            button.SetSelected(options() == randomPlay.Options);
        }

        FitOptionRows();
    }

    public void ShowNotice(string text) => notice.Text = text;

    /// <summary>
    /// Each row reads as one set of choices, so its captions share the largest size at which all of them fit, bold as a
    /// chosen one is: a choice never changes the row's size.
    /// </summary>
    private void FitOptionRows()
    {
        string[] captions = [.. choices.Select(choice => choice.Button.Label.Text)];
        // Only the texts are compared, so a refresh that changes just the selection measures
        // nothing again.
        if (captions.SequenceEqual(fittedCaptions, StringComparer.Ordinal))
        {
            return;
        }

        fittedCaptions = captions;
        // With four lengths, buttons 0 to 3 form the first row and 4 to 7 the second.
        foreach (var row in choices.Select(choice => choice.Button.Label).Chunk(Durations.Length))
        {
            // If three captions fit at 32 and the fourth only at 27, the whole row takes 27.
            var size = row.Min(FittedSize);
            Array.ForEach(row, caption => caption.FontSize = size);
        }

        float FittedSize(TextLabel caption) =>
            measure.Arrange(caption.Text, caption.Format with { Size = OptionSize, Bold = true }, caption.RectNode.Size).FontSize;
    }

    /// <param name="options">The options with this choice made.</param>
    private void AddChoice(int column, float bottom, Copy caption, Func<PortalViewingOptions> options)
    {
        // Columns start 0.217 apart and are 0.205 wide, which leaves gaps of 0.012. The last,
        // column 3, runs from 0.726 to 0.931 of the panel's width.
        var left = 0.075f + (0.217f * column);
        var place = Anchors(left, bottom, left + 0.205f, bottom + 0.13f);
        var button = new RoomButton(gaze, place, caption, () => randomPlay.SelectRandomOptions(options()), OptionSize);
        choices.Add((panel.AddChild(button), options));
    }
}
