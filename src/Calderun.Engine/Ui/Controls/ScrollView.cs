using System.Numerics;
using Calderun.Engine.Maths;
using Calderun.Engine.Ui.Events;

namespace Calderun.Engine.Ui.Controls;

/// <summary>
/// Moves content up and down inside a viewport, never past its ends, by drag, wheel or scrollbar.
/// The viewport needs a mask of its own, and a graphic if its empty parts are to take drags.
/// </summary>
public sealed class ScrollView(RectNode? content = null) : UiComponent, IDragHandler, IScrollHandler
{
    private const float SmallestOverflow = 0.5f;
    private const float SpeedLeftAfterASecond = 0.135f;
    private const float RestingSpeed = 4;
    private const float SpeedSmoothingSeconds = 0.06f;

    // One step never skips content that the viewer has not seen.
    private const float LongestStepInViewports = 0.8f;

    private float? grabbedAt;
    private float offsetLastFrame;

    /// <summary>Raised when the content has moved.</summary>
    public event Action? Scrolled;

    public RectNode? Content { get; set => Set(ref field, value); } = content;

    /// <summary>By default the scroll view's own node.</summary>
    public RectNode? Viewport { get => field ?? (IsOnNode ? RectNode : null); set => Set(ref field, value); }

    public Scrollbar? Scrollbar
    {
        get;
        set
        {
            field?.ValueChanged -= JumpTo;
            Set(ref field, value);
            field?.ValueChanged += JumpTo;
        }
    }

    /// <summary>Whether the viewer may scroll.</summary>
    public bool Vertical { get; set; } = true;

    /// <summary>Units moved for each step of a wheel or stick.</summary>
    public float ScrollSensitivity { get; set; } = 8;

    /// <summary>Units a second, positive toward the end of the content.</summary>
    public float Velocity { get; private set; }

    /// <summary>How much taller the content is than the viewport.</summary>
    public float Range => Content is null || Viewport is null ? 0 : MathF.Max(0, Content.Height - Viewport.Height);

    /// <summary>How much of the content lies above the viewport.</summary>
    public float Offset
    {
        get => Content is null || Viewport is null ? 0 : Content.BoundsIn(Viewport).YMax - Viewport.Rect.YMax;
        set
        {
            var shift = Math.Clamp(value, 0, Range) - Offset;
            if (MathF.Abs(shift) > 0.001f)
            {
                Content?.AnchoredPosition += new Vector2(0, shift);
                Scrolled?.Invoke();
            }

            Scrollbar?.Show(VerticalNormalizedPosition, Range > 0 ? Viewport!.Height / Content!.Height : 1);
        }
    }

    /// <summary>1 at the top, 0 at the bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get => Range > 0 ? Scalar.Clamp01(1 - Offset / Range) : 1;
        set => Offset = (1 - value) * Range;
    }

    public bool CanScroll => Vertical && Range > SmallestOverflow;

    public bool CanDrag => CanScroll;

    public void StopMovement() => Velocity = 0;

    /// <summary>Scrolls by steps of a wheel or stick; positive y reveals what lies above.</summary>
    public void Scroll(Vector2 steps)
    {
        if (CanScroll)
        {
            var longest = Viewport!.Height * LongestStepInViewports;
            StopMovement();
            Offset -= Math.Clamp(steps.Y * ScrollSensitivity, -longest, longest);
        }
    }

    public void OnScroll(PointerEvent e) => Scroll(e.Scroll);

    public void OnPossibleDrag() => StopMovement();

    public void OnBeginDrag(PointerEvent e)
    {
        offsetLastFrame = Offset;
        grabbedAt = HeightOf(e) - Offset;
    }

    public void OnDrag(PointerEvent e)
    {
        if (HeightOf(e) - grabbedAt is { } offset)
        {
            Offset = offset;
        }
    }

    public void OnEndDrag(PointerEvent e) => grabbedAt = null;

    internal override void AfterLayout() => Offset = Math.Clamp(Offset, 0, Range);

    protected internal override void OnLateUpdate()
    {
        var seconds = Host.Time.DeltaTime;
        if (seconds > 0 && grabbedAt is not null)
        {
            Velocity = Scalar.Lerp(Velocity, (Offset - offsetLastFrame) / seconds, seconds / SpeedSmoothingSeconds);
            offsetLastFrame = Offset;
        }
        else if (Velocity != 0)
        {
            Coast(seconds);
        }
    }

    protected override void OnDisable() => (Velocity, grabbedAt) = (0, null);

    private void Coast(float seconds)
    {
        Velocity *= MathF.Pow(SpeedLeftAfterASecond, seconds);
        var target = Offset + Velocity * seconds;
        Offset = target;
        if (MathF.Abs(Velocity) < RestingSpeed || target < 0 || target > Range)
        {
            StopMovement();
        }
    }

    private void JumpTo(float position)
    {
        StopMovement();
        VerticalNormalizedPosition = position;
    }

    private float? HeightOf(PointerEvent e) => Viewport is { } viewport && e.TryGetLocalPoint(viewport, out var point) ? point.Y : null;
}
