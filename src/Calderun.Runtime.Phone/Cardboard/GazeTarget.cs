using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Controls;
using Calderun.Runtime.Ui.Widgets;

namespace Calderun.Runtime.Phone.Cardboard;

/// <summary>A button that is operated by looking at it.</summary>
public sealed class GazeTarget(Button button)
{
    /// <summary>In metres.</summary>
    public const float Reach = 4;

    public const float UsualDwellSeconds = 0.95f;

    public Button Button => button;

    /// <summary>By default, a click.</summary>
    public Action Action { get; init; } = button.Click;

    public float DwellSeconds { get; init; } = UsualDwellSeconds;

    /// <summary>Makes the target a strip that scrolls this view toward the point looked at, and never fires.</summary>
    public QorvBoundedScrollView? Scroll { get; init; }

    /// <summary>Hears of the gaze arriving and leaving.</summary>
    public Action<bool>? FocusChanged { get; init; }

    /// <summary>For a track: hears where along it the gaze is, and answers true when that is a new place to dwell on.</summary>
    public Func<float, bool>? Track { get; init; }

    /// <summary>Where a ray meets a rectangle within reach, as fractions of it from the bottom left.</summary>
    public static bool TryVrPoint(Ray ray, RectNode rectangle, out Vector2 fraction, out float distance)
    {
        var isHit = rectangle.TryProject(ray, out var point, out distance)
            && distance is > 0 and <= Reach && rectangle.Rect.Contains(point);
        fraction = isHit ? (point - rectangle.Rect.Min) / rectangle.Size : default;
        return isHit;
    }

    /// <summary>The distance to a rectangle, unless the ray misses it or meets a part that is scrolled out of view.</summary>
    public static float? TryGazeHit(Ray ray, RectNode rectangle) =>
        rectangle.ActiveInHierarchy && TryVrPoint(ray, rectangle, out _, out var distance) && IsUnmasked(ray, rectangle) ? distance : null;

    public void HighlightVrTarget(bool focused)
    {
        button.Node.Get<QorvSpatialButtonVisualState>()?.SetFocused(focused);
        FocusChanged?.Invoke(focused);
    }

    private static bool IsUnmasked(Ray ray, Node? node) =>
        node is null || (Admits(node.Get<RectMask>(), ray) && IsUnmasked(ray, node.Parent));

    private static bool Admits(RectMask? mask, Ray ray) => mask is not { IsActiveAndEnabled: true } || mask.Admits(ray);
}
