/*
 * Builds the comments panel once, in the constructor, and gathers its controls in a CommentsView
 * for the controller that runs it. The tree is written as one nested initializer, and As(out ...)
 * picks out the nodes that the view needs as they are made. The comment slots are added after that
 * tree, while the view's arguments are evaluated, because their number comes from
 * QuestCommunityPanel. No handlers are attached here: PlayerPanel hands the view to
 * QuestCommunityPanel, and the canvas starts hidden.
 */
using Calderun.Core.Domain;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Controls;
using Calderun.Engine.Ui.Layout;
using Calderun.Platform.Compositor;
using Calderun.Runtime.Headset.Ui.Player.Comments;
using Calderun.Runtime.Headset.Video.Compositor.Panels;
using Calderun.Runtime.Localization;
using Calderun.Scenes.Kit;

namespace Calderun.Scenes.Headset.Player;

/// <summary>The comments panel: a heading with the pager, three comments, a status line and the viewer's draft.</summary>
public sealed class CommentsSheet : Node
{
    /// <summary>
    /// Size of the canvas. With three comments on a page the slots take 3 × 152 = 456 of the 780 in
    /// height, and the heading, status line, composer, gaps and padding must fit in the other 324.
    /// </summary>
    private const float Width = 1160;
    private const float Height = 780;
    /// <summary>
    /// The byline takes 48 of this, so the comment's text has 104 less the vertical padding.
    /// Raising it takes room from the rest of the sheet, once for each slot.
    /// </summary>
    private const float SlotHeight = 152;
    private const float SmallButtonHeight = 48;

    // Room for the longest caption, "Report" or "Delete", at the small size.
    private const float SmallButtonWidth = 116;

    /// <summary>
    /// The order here is the order of the buttons in the byline. An action should appear once: a
    /// second entry would add another button but replace the first in the slot's dictionary.
    /// </summary>
    private static readonly (CommentAction Action, Wording Caption)[] Actions =
    [
        (CommentAction.Delete, ("Delete", "删除")),
        (CommentAction.Hide, ("Hide", "隐藏")),
        (CommentAction.Report, ("Report", "举报")),
        (CommentAction.Block, ("Block", "屏蔽")),
    ];

    public CommentsSheet()
        : base("Comments")
    {
        var pill = GlassLook.Card.Pill;
        var round = Place.Size(Metrics.ButtonHeight, Metrics.ButtonHeight);
        var wide = Place.Size(132, Metrics.ButtonHeight);
        var line = Place.Size(height: Metrics.ButtonHeight);
        // The root is hidden before it joins the tree and is also the first argument of the view,
        // so whoever holds the view can show it. Its sorting order of 50 is lower than the 60 of
        // the player's canvas in PlayerPanel.
        var root = AddChild(new WorldCanvas("Comments Canvas", Width, Height, sortingOrder: 50)
        {
            new OverlayCanvas(),
            Media3VovuriCompositorPanelLayer.CreateAboveVideo(VovuriCompositorPanelKind.Modal),

            // Opaque, because the story's subtitles pass behind it.
            new Glass("Comments Glass", look: GlassLook.Opaque)
            {
                new Column("Content", gap: Metrics.GapSmall, padding: Metrics.GapLarge)
                {
                    new Row("Heading", line, gap: Metrics.GapSmall, alignment: Alignment.MiddleLeft)
                    {
                        // Flexible gives the summary the width that the fixed controls leave,
                        // which keeps the pager and the close button at the right-hand end.
                        new Label("Summary", TextStyle.Heading, lines: 1).As(out var summary).Flexible(),
                        new GlassButton("Previous Page", round, icon: QorvIconKind.ChevronLeft, look: pill).As(out var previous),
                        new Label("Page", TextStyle.Caption, Place.Size(168), alignment: Alignment.Center, lines: 1).As(out var page),
                        new GlassButton("Next Page", round, icon: QorvIconKind.ChevronRight, look: pill).As(out var next),
                        new RectNode("Gap", Place.Size(Metrics.Gap)),
                        new GlassButton("Close", round, icon: QorvIconKind.Close, look: pill).As(out var close),
                    },
                    new Column("Slots", gap: Metrics.GapSmall).As(out var slots).Flexible(),
                    new Row("Status Line", Place.Size(height: SmallButtonHeight), gap: Metrics.GapSmall, alignment: Alignment.MiddleLeft)
                    {
                        new Label("Status", TextStyle.Caption with { Color = Palette.AccentLight }, lines: 1).As(out var status).Flexible(),
                        SmallButton("Retry", QorvUiKey.Retry).As(out var retry),
                    },
                    new Row("Composer", line, gap: Metrics.GapSmall)
                    {
                        new TextField("Draft", hint: CommentsView.DraftPlaceholder, icon: QorvIconKind.Comment)
                            .As(out var draft).Flexible(),
                        new GlassButton("Edit", wide, ("Edit", "编辑"), look: pill).As(out var edit),
                        new GlassButton("Send", wide, ("Send", "发送"), look: GlassLook.Primary.Pill).As(out var send),
                    },
                },
            },
        }.Hidden());
        // Slots has a side effect: the spread runs the query at once, and each AddSlot call puts a
        // slot into the column. With three comments per page it makes Slot 1 to Slot 3, and the
        // index in the view matches the position from the top.
        View = new CommentsView(
            root,
            Slots: [.. Enumerable.Range(1, QuestCommunityPanel.CommentsPerPage).Select(number => AddSlot(slots, number))],
            Summary: summary.Text,
            Status: status.Text,
            PageStatus: page.Text,
            Draft: draft.Field,
            Close: close.Button,
            Edit: edit.Button,
            Send: send.Button,
            Retry: retry.Button,
            PreviousPage: previous.Button,
            NextPage: next.Button);
    }

    public CommentsView View { get; }

    /// <summary>
    /// The caption may be a QorvUiKey, as for Retry, or an English and Chinese pair, as for the
    /// other buttons, since both convert to Wording. The fixed width does not grow with the
    /// caption, so a longer one needs a larger SmallButtonWidth.
    /// </summary>
    private static GlassButton SmallButton(string name, Wording caption) =>
        new(name, Place.Size(SmallButtonWidth, SmallButtonHeight), caption, look: GlassLook.Card.Pill, style: TextStyle.Small);

    /// <summary>
    /// Builds one comment's row, appends it to the list and returns the component that exposes its
    /// controls. The number is used just for the node's name and starts at 1.
    /// </summary>
    private static QuestCommunityCommentSlot AddSlot(Node list, int number)
    {
        var slot = list.AddChild(new Glass($"Slot {number}", Place.Size(height: SlotHeight), GlassLook.Well)
        {
            new Column("Content", padding: Padding.Symmetric(Metrics.Gap, Metrics.GapSmall))
            {
                // The row is captured so that the action buttons can be appended after More and
                // Less. If all six buttons show, they take 6 × 116 = 696 plus the gaps, and the
                // author's name gets what is left.
                new Row("Byline", Place.Size(height: SmallButtonHeight), gap: Metrics.GapSmall, alignment: Alignment.MiddleLeft)
                {
                    new Label("Author", TextStyle.Action with { Color = Palette.Accent }, lines: 1).As(out var author).Flexible(),
                    SmallButton("More", ("More", "全文")).As(out var more),
                    SmallButton("Less", ("Less", "收起")).As(out var less),
                }.As(out var byline),

                // As tall as the lines that it shows: two in a row, and all of them, scrolling, when the comment is shown whole.
                new ScrollList(
                    "Text",
                    content: new Label(
                        "Body", TextStyle.Body, Place.TopBand(0, right: Metrics.ScrollbarGutter), alignment: Alignment.TopLeft, lines: 2)
                    {
                        new SizeFitter(),
                    }.As(out var body)).As(out var text).Flexible(),
            },
        });
        Dictionary<CommentAction, Button> buttons = [];
        foreach (var (action, caption) in Actions)
        {
            // The enum's name becomes the node's name, so renaming a CommentAction member also
            // renames the button's node.
            buttons[action] = byline.AddChild(SmallButton($"{action}", caption)).Button;
        }

        // Add returns the component it was given, so the slot is attached to its glass and handed
        // to the caller in one step.
        return slot.Add(new QuestCommunityCommentSlot(author.Text, text.View, body.Text, buttons, more.Button, less.Button));
    }
}
