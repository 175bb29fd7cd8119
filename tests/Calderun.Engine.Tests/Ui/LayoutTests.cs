/*
 * Checks the boxes that placements, rows, columns, grids and fitters give to their children, and
 * where a label can be cut between lines. Most tests build a small tree, call RebuildLayout on its
 * root or run a frame, and pass the expected boxes to AssertBoxes. That helper measures from the
 * parent's top left corner, so the expected numbers read downwards although the nodes' own y axis
 * points up. The trees mostly stand outside a scene, as a rebuild needs no host.
 */
using System.Numerics;
using Calderun.Engine.Maths;
using Calderun.Engine.Scene;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Layout;

namespace Calderun.Engine.Tests.Ui;

public class LayoutTests
{
    [Fact]
    public void Placements_follow_their_parent_when_it_is_resized()
    {
        (Placement Placement, Rect Expected)[] cases =
        [
            (Place.Fill(new Padding(1, 2, 3, 4)), new(1, 2, 196, 94)),
            (Place.Anchors(0.25f, 0, 1, 0.1f), new(50, 90, 150, 10)),
            (Place.TopLeft(10, 20, 30, 40), new(10, 20, 30, 40)),
            (Place.BottomRight(10, 20, 30, 40), new(160, 40, 30, 40)),
            (Place.Center(10, 20, 30, 40), new(95, 10, 30, 40)),
            (Place.TopBand(30, top: 5, left: 10, right: 20), new(10, 5, 170, 30)),
            (Place.BottomBand(30, bottom: 5), new(0, 65, 200, 30)),
            (Place.RightBand(12, right: 3, top: 4), new(185, 4, 12, 96)),
        ];
        var parent = new RectNode("Parent", Place.TopLeft(0, 0, 50, 50));
        // The children join while the parent is 50 by 50, and the boxes are expected for 200 by
        // 100, so they must follow the later resize. For the fill, 200 less 1 and 3 gives 196, and
        // 100 less 2 and 4 gives 94.
        Array.ForEach(cases, item => parent.Add(new RectNode("Child", item.Placement)));

        parent.Size = new Vector2(200, 100);

        AssertBoxes(parent, [.. cases.Select(item => item.Expected)]);
    }

    [Fact]
    public void World_corners_and_positions_are_current_while_inactive()
    {
        var card = new RectNode("Card", Place.TopLeft(0, 0, 100, 50));
        var root = new Node("Root") { new RectNode("Panel", Place.Size(400, 200)) { card } };
        (root.LocalScale, root.LocalRotation, root.ActiveSelf) = (new Vector3(0.01f), Quaternion.Euler(0, 90, 0), false);

        // The scale of 0.01 makes the card 1 by 0.5 in the world, and the turn lays its x axis
        // along negative z. So z = 1 is -100 in the panel, which is 100 from the panel's left edge
        // at -200.
        card.Position = new Vector3(0, 1, 1);

        Assert.Equal(100, card.AnchoredPosition.X, 0.001f);
        Vector3[] expected = [new(0, 0.5f, 1), new(0, 1, 1), new(0, 1, 0), new(0, 0.5f, 0)];
        Assert.All(card.GetWorldCorners().Zip(expected), pair => Assert.True(Vector3.Distance(pair.First, pair.Second) < 1e-4f));
    }

    [Fact]
    public void A_row_keeps_given_sizes_measures_text_and_skips_what_is_hidden_or_ignored()
    {
        // The padding leaves 290. The icon's 30, the text's 40, the end's 50 and three gaps of 10
        // leave 140 for the spacer. The hidden node takes neither room nor a gap, and the badge
        // keeps the box of its own placement.
        var row = new Row("Row", Place.Size(300, 60), gap: 10, padding: 5)
        {
            new RectNode("Icon", Place.Size(30, 30)),
            new RectNode("Text") { new TextLabel("山川", 20) },
            new RectNode("Hidden", Place.Size(99, 99)) { ActiveSelf = false },
            new RectNode("Badge", Place.TopLeft(1, 2, 3, 4)) { new LayoutElement { IgnoreLayout = true } },
            new Spacer(),
            new RectNode("End", Place.Size(width: 50)),
        };

        row.RebuildLayout();

        AssertBoxes(row, new(5, 15, 30, 30), new(45, 5, 40, 50), new(1, 2, 3, 4), new(95, 5, 140, 50), new(245, 5, 50, 50));
    }

    [Fact]
    public void An_expanding_row_shares_its_width_and_shrinks_again()
    {
        var row = new Row("Row", Place.Size(1000, 10), gap: 20, expand: true) { new RectNode("A"), new RectNode("B") };
        // The wide layout comes first and gives the children 490 each. At 120 they must fall to
        // 50, which would fail if their earlier widths were taken as the size they need.
        row.RebuildLayout();

        row.Width = 120;
        row.RebuildLayout();

        AssertBoxes(row, new(0, 0, 50, 10), new(70, 0, 50, 10));
    }

    [Fact]
    public void A_hidden_column_fits_its_height_to_text_wrapped_beside_an_icon()
    {
        // The padding leaves 100 and the icon 60 for the text, so five characters of 20 wrap into
        // two lines, 52 high. The fitted height is 4 + 52 + 10 + 50 + 4 = 120.
        var column = new Column("Column", Place.Size(108, 999), gap: 10, padding: 4)
        {
            new SizeFitter(),
            new Row("Line") { new RectNode("Icon", Place.Size(40, 20)), new RectNode("Text") { new TextLabel("山川日月星", 20) } },
            new RectNode("Cover", Place.Size(100, 50)),
        };
        column.SetActive(false);

        column.RebuildLayout();

        AssertBoxes(column, new(4, 4, 100, 52), new(4, 66, 100, 50));
        Assert.Equal(120, column.Height, 0.01f);
    }

    [Fact]
    public void Text_gives_way_in_a_short_row_but_not_in_a_short_column()
    {
        var row = new Row("Row", Place.Size(70, 30)) { new RectNode("A", Place.Size(30)), new RectNode("B") { new TextLabel("山川") } };
        var column = new Column("Column", Place.Size(40, 30)) { new RectNode("Text") { new TextLabel("山川日月", 20) } };

        row.RebuildLayout();
        column.RebuildLayout();

        // In the row the text gets the 40 that the icon-like first child leaves. In the column
        // four characters need two lines at width 40 and keep their 52, though the column is only
        // 30 high.
        AssertBoxes(row, new(0, 0, 30, 30), new(30, 0, 40, 30));
        AssertBoxes(column, new Rect(0, 0, 40, 52));
    }

    [Fact]
    public void A_grid_closes_up_in_the_frame_that_a_cell_is_hidden()
    {
        var grid = new Grid("Grid", columns: 2, new Vector2(100, 50), gap: 10);
        var cells = Enumerable.Range(0, 4).Select(_ => grid.AddChild(new RectNode("Cell"))).ToList();
        using var scene = new UiScene(grid);

        cells[0].SetActive(false);
        scene.Host.Step();

        // The three cells left move up into the first places: the second column starts at 100 + 10
        // and the second row at 50 + 10.
        AssertBoxes(grid, new(0, 0, 100, 50), new(110, 0, 100, 50), new(0, 60, 100, 50));
    }

    [Fact]
    public void An_aspect_fitter_fits_into_its_parent()
    {
        var picture = new RectNode("Picture") { new AspectFitter { Ratio = 2 } };

        new RectNode("Frame", Place.Size(100, 100)) { picture }.RebuildLayout();

        Assert.Equal(new Vector2(100, 50), picture.Size);
    }

    /// <summary>
    /// From the top the lines end at 26, 52 and 78: depth 60 would halve the third, so the cut goes
    /// back to 52, while 100 lies below the text and stays. From the bottom the text starts at 22
    /// and its first line ends at 48, so 60 gives 48, and 10 lies above the text and stays.
    /// </summary>
    [Theory]
    [InlineData(Alignment.TopLeft, 100, 100)]
    [InlineData(Alignment.TopLeft, 60, 52)]
    [InlineData(Alignment.TopLeft, 52, 52)]
    [InlineData(Alignment.TopLeft, 20, 0)]
    [InlineData(Alignment.BottomLeft, 60, 48)]
    [InlineData(Alignment.BottomLeft, 10, 10)]
    public void A_cut_at_whole_lines_lies_between_lines_and_above_the_one_it_would_halve(Alignment alignment, float depth, float cut)
    {
        // Three lines of 26 (1.3 times the size) in a label 100 high.
        var text = new TextLabel("one\ntwo\nthree", 20, alignment: alignment);
        _ = new RectNode("Text", Place.Size(200, 100)) { text };

        Assert.Equal(cut, text.DepthOfWholeLines(depth), 0.01f);
    }

    /// <summary>Checks the active children as left, top, width and height.</summary>
    private static void AssertBoxes(RectNode parent, params Rect[] expected)
    {
        // BoundsIn gives boxes with y upwards, so the top is the distance from the parent's upper
        // edge to the box's. With a parent from -50 to 50 and a box whose upper edge is at -40,
        // the top is 90. The active children must be RectNodes, or the cast throws.
        var boxes = parent.Children.Where(child => child.ActiveSelf).Select(child => ((RectNode)child).BoundsIn(parent)).ToList();
        // Zip stops at the shorter list, so without this check a missing or extra child would go
        // unnoticed.
        Assert.Equal(expected.Length, boxes.Count);
        foreach (var (wanted, box) in expected.Zip(boxes))
        {
            UiScene.AssertNear(wanted, box with { X = box.X - parent.Rect.XMin, Y = parent.Rect.YMax - box.YMax });
        }
    }
}
