using System.Numerics;
using Calderun.Engine.Maths;

namespace Calderun.Engine.Ui;

/// <summary>
/// Where a rectangle lies in its parent. The anchors are fractions of the parent; the rectangle is <see cref="SizeDelta"/> larger
/// than the box they span, and its pivot lies <see cref="Position"/> away from the same fraction of that box.
/// </summary>
public readonly record struct Placement(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 SizeDelta)
{
    /// <summary>The same anchors and pivot, with the lower left and upper right corners at these distances from their anchors.</summary>
    public Placement WithOffsets(Vector2 min, Vector2 max) => this with { Position = min + (max - min) * Pivot, SizeDelta = max - min };

    /// <summary>The box of the anchors, less a margin.</summary>
    public Placement Inset(Padding margin) => WithOffsets(new(margin.Left, margin.Bottom), new(-margin.Right, -margin.Top));
}

/// <summary>The usual placements. Distances named after a side run inward from that side; x runs right and y up.</summary>
public static class Place
{
    private static readonly Vector2 Middle = new(0.5f);

    public static Placement Fill(Padding margin = default) => Anchors(0, 0, 1, 1).Inset(margin);

    public static Placement Anchors(float xMin, float yMin, float xMax, float yMax) =>
        new(new(xMin, yMin), new(xMax, yMax), Middle, Vector2.Zero, Vector2.Zero);

    public static Placement Anchors(Rect fractions) => Anchors(fractions.XMin, fractions.YMin, fractions.XMax, fractions.YMax);

    /// <summary>A size alone: centred, or wherever a row or column puts it. There, a side left at 0 is decided by the layout.</summary>
    public static Placement Size(float width = 0, float height = 0) => Center(0, 0, width, height);

    /// <summary>Centred on a point given as fractions of the parent.</summary>
    public static Placement Around(float anchorX, float anchorY, float width, float height) =>
        Anchors(anchorX, anchorY, anchorX, anchorY) with { SizeDelta = new(width, height) };

    public static Placement Center(float x, float y, float width, float height) => Pin(Alignment.Center, x, y, width, height);

    public static Placement TopLeft(float left, float top, float width, float height) => Pin(Alignment.TopLeft, left, -top, width, height);

    public static Placement TopCenter(float x, float top, float width, float height) => Pin(Alignment.TopCenter, x, -top, width, height);

    public static Placement TopRight(float right, float top, float width, float height) =>
        Pin(Alignment.TopRight, -right, -top, width, height);

    public static Placement MiddleLeft(float left, float y, float width, float height) => Pin(Alignment.MiddleLeft, left, y, width, height);

    public static Placement MiddleRight(float right, float y, float width, float height) =>
        Pin(Alignment.MiddleRight, -right, y, width, height);

    public static Placement BottomLeft(float left, float bottom, float width, float height) =>
        Pin(Alignment.BottomLeft, left, bottom, width, height);

    public static Placement BottomCenter(float x, float bottom, float width, float height) =>
        Pin(Alignment.BottomCenter, x, bottom, width, height);

    public static Placement BottomRight(float right, float bottom, float width, float height) =>
        Pin(Alignment.BottomRight, -right, bottom, width, height);

    /// <summary>A band across the parent that hangs from its top.</summary>
    public static Placement TopBand(float height, float top = 0, float left = 0, float right = 0) =>
        (Anchors(0, 1, 1, 1) with { Pivot = Alignment.TopCenter.Point }).WithOffsets(new(left, -top - height), new(-right, -top));

    /// <summary>A band across the parent that stands on its bottom.</summary>
    public static Placement BottomBand(float height, float bottom = 0, float left = 0, float right = 0) =>
        (Anchors(0, 0, 1, 0) with { Pivot = Alignment.BottomCenter.Point }).WithOffsets(new(left, bottom), new(-right, bottom + height));

    /// <summary>A band down the parent's right side.</summary>
    public static Placement RightBand(float width, float right = 0, float top = 0, float bottom = 0) =>
        (Anchors(1, 0, 1, 1) with { Pivot = Alignment.MiddleRight.Point }).WithOffsets(new(-right - width, bottom), new(-right, -top));

    private static Placement Pin(Alignment at, float x, float y, float width, float height) =>
        new(at.Point, at.Point, at.Point, new(x, y), new(width, height));
}
