using System.Numerics;

namespace Calderun.Engine.Ui.Layout;

/// <summary>A node that lines its children up from left to right; see <see cref="StackLayout"/> for their sizes.</summary>
public class Row : RectNode
{
    public Row(
        string name,
        Placement? placement = null,
        float gap = 0,
        Padding padding = default,
        Alignment alignment = Alignment.MiddleLeft,
        bool expand = false)
        : base(name, placement) =>
        Layout = Add(new StackLayout(Axis.Horizontal) { Gap = gap, Padding = padding, Alignment = alignment, Expand = expand });

    public StackLayout Layout { get; }
}

/// <summary>A node that lines its children up from top to bottom; see <see cref="StackLayout"/> for their sizes.</summary>
public class Column : RectNode
{
    public Column(
        string name,
        Placement? placement = null,
        float gap = 0,
        Padding padding = default,
        Alignment alignment = Alignment.TopLeft)
        : base(name, placement) =>
        Add(new StackLayout(Axis.Vertical) { Gap = gap, Padding = padding, Alignment = alignment });
}

/// <summary>A node that puts its children into equal cells.</summary>
public class Grid : RectNode
{
    public Grid(string name, int columns, Vector2 cellSize, Placement? placement = null, float gap = 0, Alignment alignment = default)
        : base(name, placement) =>
        Layout = Add(new GridLayout { Columns = columns, CellSize = cellSize, Gap = new Vector2(gap), Alignment = alignment });

    public GridLayout Layout { get; }
}

/// <summary>Takes up the room that a row or column has left, pushing what follows to the far end.</summary>
public sealed class Spacer : RectNode
{
    public Spacer()
        : base("Spacer") => Add(new LayoutElement { Flexible = 1 });
}
