/*
 * Turns presses and drags on a track into a value from 0 to 1, and places the handle to match.
 * Setting Value raises ValueChanged, while Show only moves the handle, so an owner can update the
 * bar without hearing back.
 */
using Calderun.Engine.Maths;
using Calderun.Engine.Ui.Events;

namespace Calderun.Engine.Ui.Controls;

/// <summary>A vertical scrollbar, whose handle slides within the handle's parent.</summary>
public sealed class Scrollbar(RectNode handle) : Selectable, IDragHandler
{
    private const float ShortestHandle = 0.08f;

    private float position = 1;
    private float grabOffset;

    public event Action<float>? ValueChanged;

    /// <summary>1 at the top, 0 at the bottom.</summary>
    public float Value
    {
        get => position;
        set
        {
            if (position != Scalar.Clamp01(value))
            {
                Show(value, Size);
                ValueChanged?.Invoke(position);
            }
        }
    }

    /// <summary>The handle's share of the track.</summary>
    public float Size { get; private set; } = 1;

    public bool CanDrag => CanBeUsed;

    /// <summary>
    /// The handle travels only the track it leaves free: with a size of 0.25, the value 1 puts its
    /// bottom at 0.75.
    /// </summary>
    private float HandleBottom => position * (1 - Size);

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        if (CanBeUsed && PointOnTrack(e) is { } point)
        {
            var isOnHandle = point >= HandleBottom && point <= HandleBottom + Size;
            // Keeps the grabbed spot under the pointer; a press elsewhere centres the handle
            // there.
            grabOffset = isOnHandle ? point - HandleBottom : Size / 2;
            OnDrag(e);
        }
    }

    public void OnDrag(PointerEvent e)
    {
        if (CanBeUsed && Size < 1 && PointOnTrack(e) is { } point)
        {
            // Inverts HandleBottom, which needs a size below 1. With size 0.25, pressing at 0.5
            // off the handle gives (0.5 - 0.125) / 0.75 = 0.5.
            Value = (point - grabOffset) / (1 - Size);
        }
    }

    internal void Show(float value, float size)
    {
        (position, Size) = (Scalar.Clamp01(value), Math.Clamp(size, ShortestHandle, 1));
        handle.Placement = handle.Placement with { AnchorMin = new(0, HandleBottom), AnchorMax = new(1, HandleBottom + Size) };
    }

    private float? PointOnTrack(PointerEvent e) =>
        handle.Parent is RectNode { Height: > 0 } track && e.TryGetLocalPoint(track, out var point)
            ? (point.Y - track.Rect.YMin) / track.Height
            : null;
}
