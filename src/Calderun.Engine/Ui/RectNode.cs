using System.Numerics;
using Calderun.Engine.Maths;
using Calderun.Engine.Scene;
using Calderun.Engine.Ui.Layout;

namespace Calderun.Engine.Ui;

/// <summary>
/// A node with a rectangle, anchored in its parent's; by default it fills it. Its geometry is always current, active or not.
/// Everything under a canvas should be one, because a canvas only notices when these move.
/// </summary>
public class RectNode : Node
{
    private Placement placement;

    public RectNode(string name, Placement? placement = null)
        : base(name) => Placement = placement ?? Place.Fill();

    public Placement Placement
    {
        get => placement;
        set
        {
            if (placement != value)
            {
                RequireMainThread();
                placement = value;
                Reposition();
                Invalidate();
            }
        }
    }

    public Vector2 AnchorMin { get => placement.AnchorMin; set => Placement = placement with { AnchorMin = value }; }

    public Vector2 AnchorMax { get => placement.AnchorMax; set => Placement = placement with { AnchorMax = value }; }

    public Vector2 Pivot { get => placement.Pivot; set => Placement = placement with { Pivot = value }; }

    public Vector2 SizeDelta { get => placement.SizeDelta; set => Placement = placement with { SizeDelta = value }; }

    public Vector2 AnchoredPosition
    {
        get => Slot is null ? placement.Position : LocalPosition.XY - AnchorPoint;
        set => Placement = placement with { Position = value };
    }

    /// <summary>The rectangle in this node's own space, whose origin is the pivot.</summary>
    public Rect Rect { get; private set; }

    /// <summary>The actual size; setting it keeps the anchors.</summary>
    public Vector2 Size { get => Rect.Size; set => SizeDelta = value - StretchedSize; }

    public float Width { get => Rect.Width; set => SizeDelta = SizeDelta with { X = value - StretchedSize.X }; }

    public float Height { get => Rect.Height; set => SizeDelta = SizeDelta with { Y = value - StretchedSize.Y }; }

    public override Vector3 LocalPosition
    {
        set
        {
            placement = placement with { Position = value.XY - AnchorPoint };
            base.LocalPosition = value;
        }
    }

    /// <summary>Grows whenever this rectangle or anything under it changes, though not when it is merely moved as a whole.</summary>
    public int Version { get; private set; }

    /// <summary>The part of the parent that its layout gave this node. It holds over the placement.</summary>
    internal Rect? Slot
    {
        get;
        set
        {
            if (field != value)
            {
                field = value;
                Reposition();
            }
        }
    }

    internal Rect ParentRect => (Parent as RectNode)?.Rect ?? default;

    private Vector2 AnchorSpan => ParentRect.Size * (AnchorMax - AnchorMin);

    private Vector2 AnchorPoint => ParentRect.Min + ParentRect.Size * AnchorMin + AnchorSpan * Pivot;

    private Vector2 StretchedSize => LayoutPass.IsArrangedByParent(this) ? Vector2.Zero : AnchorSpan;

    /// <summary>Bottom left, top left, top right, bottom right.</summary>
    public Vector3[] GetWorldCorners()
    {
        var corners = new Vector3[4];
        GetWorldCorners(corners);
        return corners;
    }

    public void GetWorldCorners(Span<Vector3> corners)
    {
        corners[0] = TransformPoint(new Vector3(Rect.Min, 0));
        corners[1] = TransformPoint(new Vector3(Rect.XMin, Rect.YMax, 0));
        corners[2] = TransformPoint(new Vector3(Rect.Max, 0));
        corners[3] = TransformPoint(new Vector3(Rect.XMax, Rect.YMin, 0));
    }

    /// <summary>The smallest rectangle of another node's space that holds this one.</summary>
    public Rect BoundsIn(Node space)
    {
        if (!IsWithin(space))
        {
            return Rect.Transformed(LocalToWorld * space.WorldToLocal);
        }

        // The way through world space would round off whole pixels on a panel scaled to millimetres.
        var matrix = Matrix4x4.Identity;
        for (Node node = this; node != space; node = node.Parent!)
        {
            matrix *= node.LocalToParent;
        }

        return Rect.Transformed(matrix);
    }

    /// <summary>Finds where a ray meets this node's plane, from either side and whether or not inside the rectangle.</summary>
    public bool TryProject(Ray ray, out Vector2 localPoint, out float distance)
    {
        var toLocal = WorldToLocal;
        var origin = Vector3.Transform(ray.Origin, toLocal);
        var direction = Vector3.TransformNormal(ray.Direction, toLocal);
        distance = -origin.Z / direction.Z;
        localPoint = (origin + direction * distance).XY;
        return float.IsFinite(distance) && distance >= 0;
    }

    /// <summary>Applies every layout and fitter from here down at once, even while hidden or not yet in a scene.</summary>
    public void RebuildLayout() => LayoutPass.Run(this);

    internal void Invalidate() => InvalidateFrom(this);

    protected override void OnLocalPoseChanged() => InvalidateFrom(Parent);

    protected override void OnChildrenChanged() => Invalidate();

    protected override void OnComponentsChanged() => Invalidate();

    protected override void OnActiveChanged() => Invalidate();

    protected override void OnParentChanged()
    {
        Slot = null;
        Reposition();
        Invalidate();
    }

    private static void InvalidateFrom(Node? node)
    {
        for (; node is not null; node = node.Parent)
        {
            if (node is RectNode rect)
            {
                rect.Version++;
            }
        }
    }

    private void Reposition()
    {
        var size = Slot?.Size ?? AnchorSpan + SizeDelta;
        var position = Slot is { } slot ? slot.Min + size * Pivot : AnchorPoint + placement.Position;
        base.LocalPosition = new Vector3(position, LocalPosition.Z);

        var rect = new Rect(Vector2.Zero - size * Pivot, size);
        if (rect == Rect)
        {
            return;
        }

        Rect = rect;
        Invalidate();
        for (var i = 0; i < Children.Count; i++)
        {
            (Children[i] as RectNode)?.Reposition();
        }
    }
}
