/*
 * Builds a page of the watch history: a status line, three reusable rows, a pager and the clear
 * and retry buttons. The sheet creates the controls in the order they appear and passes them to
 * the page view, without loading or filling in any history itself.
 */
using Calderun.Core.Domain;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Layout;
using Calderun.Runtime.Headset.Ui.Modal.Library;
using Calderun.Scenes.Kit;

namespace Calderun.Scenes.Headset.Modal;

/// <summary>Three viewings, and the buttons that page through the history and clear it.</summary>
internal sealed class HistorySheet : Column
{
    private const int RowCount = 3;
    private const float RowHeight = 124;
    private const float CoverWidth = 136;
    /// <summary>
    /// The covers are 16:9: 136 × 9 / 16 = 76.5. The constants are floats, so the half pixel is
    /// kept.
    /// </summary>
    private const float CoverHeight = CoverWidth * 9 / 16;

    public HistorySheet()
        : base("Watch History", gap: Metrics.GapSmall)
    {
        var status = AddChild(new Label("Page", TextStyle.Caption, lines: 2));
        // The list is filled immediately, which matters because AddRow also adds to the sheet. A
        // query left lazy would put the rows below the buttons.
        List<WatchHistoryRow> rows = [.. Enumerable.Range(1, RowCount).Select(AddRow)];
        Add(new Spacer());
        Add(new ButtonRow("Pager")
        {
            new GlassButton("Previous", ButtonRow.Cell, ("Previous", "上一页"), QorvIconKind.ChevronLeft)
                .As(out var previous).Flexible(),
            new GlassButton("Next", ButtonRow.Cell, ("Next", "下一页"), QorvIconKind.ChevronRight)
                .WithTrailingIcon().As(out var next).Flexible(),
        });
        Add(new ButtonRow("Actions")
        {
            new GlassButton("Clear", ButtonRow.Cell, text: "", style: TextStyle.Action with { Color = Palette.Danger })
                .As(out var clear).Flexible(),
            new GlassButton("Retry", ButtonRow.Cell, ("Refresh / retry", "刷新 / 重试")).As(out var retry).Flexible(),
        });
        View = new WatchHistoryPageView(this, rows, status.Text, previous.Button, next.Button, clear.Button, clear.Label, retry.Button);
    }

    public WatchHistoryPageView View { get; }

    /// <summary>
    /// Adds one row to the sheet and returns the parts the view needs. Numbers run from 1 to 3 and
    /// also select the cover's variant.
    /// </summary>
    private WatchHistoryRow AddRow(int number)
    {
        var row = AddChild(new GlassButton($"Row {number}", Place.Size(height: RowHeight)));
        row.Content.Layout.Padding = Padding.Symmetric(Metrics.GapSmall + Metrics.Line, 0);
        row.Content.Layout.Gap = Metrics.Gap;
        var cover = row.Content.AddChild(new Thumbnail("Cover", Place.Size(CoverWidth, CoverHeight), variant: number));
        var lines = row.Content.AddChild(new TwoLines());
        return new(lines.Title, lines.Detail, cover.Picture, row.Button);
    }
}
