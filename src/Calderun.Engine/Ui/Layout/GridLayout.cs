/*
 * Sizes a grid from its item count and fixed cell size, then aligns the whole block within the
 * padded rectangle and gives each item its slot, with Extent shared so that measuring and
 * arranging agree.
 */
using System.Numerics;
using Calderun.Engine.Maths;

namespace Calderun.Engine.Ui.Layout;

/// <summary>Puts children into equal cells, row by row from the top left.</summary>
public sealed class GridLayout : LayoutGroup
{
    public int Columns { get; set => Set(ref field, Math.Max(1, value)); } = 1;

    public Vector2 CellSize { get; set => Set(ref field, value); } = new(100);

    public Vector2 Gap { get; set => Set(ref field, value); }

    internal override float? MeasureWidth() => Extent(CollectItems().Count).X + Padding.Size.X;

    internal override float? MeasureHeight(float width) => Extent(CollectItems().Count).Y + Padding.Size.Y;

    internal override void Arrange()
    {
        var items = CollectItems();
        var (inner, extent) = (Padding.Shrink(RectNode.Rect), Extent(items.Count));
        // Y grows upward, so the first cell starts one cell height below the block's top and later
        // rows step down.
        var firstCell = inner.Min + (inner.Size - extent) * Alignment.Point + new Vector2(0, extent.Y - CellSize.Y);
        for (var i = 0; i < items.Count; i++)
        {
            var (row, column) = Math.DivRem(i, Columns);
            items[i].Slot = new Rect(firstCell + new Vector2(column, -row) * (CellSize + Gap), CellSize);
        }
    }

    /// <summary>
    /// Rows round up: five items in two columns make three rows, so cells of 100 with gaps of 10
    /// need 210 by 320.
    /// </summary>
    private Vector2 Extent(int count) =>
        count == 0 ? Vector2.Zero : new Vector2(Columns, (count + Columns - 1) / Columns) * (CellSize + Gap) - Gap;
}
