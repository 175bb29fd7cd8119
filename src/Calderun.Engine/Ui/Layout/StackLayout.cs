using Calderun.Engine.Maths;

namespace Calderun.Engine.Ui.Layout;

/// <summary>The direction in which a stack runs.</summary>
public enum Axis
{
    Horizontal,
    Vertical,
}

/// <summary>
/// Lines children up, rightward or downward. A child keeps a size that it was given. A side without one takes its content's
/// length along the stack, giving way in a row that is short of room, and fills the stack across.
/// </summary>
public sealed class StackLayout(Axis axis) : LayoutGroup
{
    private readonly List<Item> items = [];

    public float Gap { get; set => Set(ref field, value); }

    /// <summary>Shares the whole length equally among the children that were given none.</summary>
    public bool Expand { get; set => Set(ref field, value); }

    private bool IsRow => axis == Axis.Horizontal;

    private float Gaps => Gap * Math.Max(0, items.Count - 1);

    internal override float? MeasureWidth()
    {
        var (width, nodes) = (0f, CollectItems());
        foreach (var node in nodes)
        {
            width = IsRow ? width + LayoutPass.PreferredWidth(node) : MathF.Max(width, LayoutPass.PreferredWidth(node));
        }

        return width + Padding.Size.X + (IsRow ? Gap * Math.Max(0, nodes.Count - 1) : 0);
    }

    internal override float? MeasureHeight(float width)
    {
        var room = width - Padding.Size.X;
        if (!IsRow)
        {
            return MeasureItems(room, expand: false) + Padding.Size.Y;
        }

        Distribute(room - MeasureItems(0, Expand));
        var height = 0f;
        foreach (var item in items)
        {
            height = MathF.Max(height, LayoutPass.PreferredHeight(item.Node, item.Length));
        }

        return height + Padding.Size.Y;
    }

    internal override void Arrange()
    {
        var inner = Padding.Shrink(RectNode.Rect);
        var (length, breadth) = IsRow ? (inner.Width, inner.Height) : (inner.Height, inner.Width);
        var unused = Distribute(length - MeasureItems(breadth, Expand));
        var point = Alignment.Point;
        var offset = unused * (IsRow ? point.X : 1 - point.Y);
        foreach (var item in items)
        {
            item.Node.Slot = IsRow
                ? new Rect(inner.X + offset, inner.Y + (breadth - item.Breadth) * point.Y, item.Length, item.Breadth)
                : new Rect(inner.X + (breadth - item.Breadth) * point.X, inner.YMax - offset - item.Length, item.Breadth, item.Length);
            offset += item.Length + Gap;
        }
    }

    /// <summary>Notes what each child wants, and returns the length of them all.</summary>
    private float MeasureItems(float breadth, bool expand)
    {
        items.Clear();
        var total = 0f;
        foreach (var node in CollectItems())
        {
            items.Add(MeasureItem(node, breadth, expand));
            total += items[^1].Length;
        }

        return total + Gaps;
    }

    private Item MeasureItem(RectNode node, float breadth, bool expand)
    {
        var grow = node.GetEnabled<LayoutElement>()?.Flexible ?? 0;
        var (width, height) = (LayoutPass.GivenWidth(node), LayoutPass.GivenHeight(node));
        var (givenLength, givenBreadth) = IsRow ? (width, height) : (height, width);
        breadth = MathF.Max(givenBreadth ?? breadth, 0);
        if (expand && givenLength is null)
        {
            return new Item(node, Length: 0, breadth, Grow: grow > 0 ? grow : 1, Shrink: 0);
        }

        var length = IsRow ? LayoutPass.PreferredWidth(node) : LayoutPass.PreferredHeight(node, breadth);

        // Text that is squeezed sideways wraps or is cut; squeezed from above it would only run into its neighbours.
        var givesWay = givenLength is null && (IsRow || grow > 0);
        return new Item(node, length, breadth, grow, Shrink: givesWay ? length : 0);
    }

    /// <summary>Hands out spare length, or takes back what is missing, and returns what remains of either.</summary>
    private float Distribute(float spare)
    {
        var weights = 0f;
        foreach (var item in items)
        {
            weights += item.Weight(spare);
        }

        if (weights <= 0)
        {
            return spare;
        }

        var used = spare > 0 ? spare : MathF.Max(spare, -weights);
        for (var i = 0; i < items.Count; i++)
        {
            items[i] = items[i] with { Length = items[i].Length + used * items[i].Weight(spare) / weights };
        }

        return spare - used;
    }

    private readonly record struct Item(RectNode Node, float Length, float Breadth, float Grow, float Shrink)
    {
        public float Weight(float spare) => spare > 0 ? Grow : Shrink;
    }
}
