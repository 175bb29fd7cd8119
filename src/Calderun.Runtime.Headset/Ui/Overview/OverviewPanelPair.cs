using Calderun.Engine.Ui;
using Calderun.Runtime.Ui.Overview;

namespace Calderun.Runtime.Headset.Ui.Overview;

/// <summary>The overview's left and right panels as one thing that rests, fades, slides and takes input.</summary>
internal sealed class OverviewPanelPair(
    RectNode canvas, RectNode left, RectNode right, CanvasGroup leftGroup, CanvasGroup rightGroup, PersonOverviewStyleProfile style)
{
    private const float OpaqueAlpha = 0.999f;

    private (Vector2 Left, Vector2 Right) restPositions;

    public RectNode Left => left;

    public RectNode Right => right;

    /// <summary>False where a layout profile holds the panels in place.</summary>
    public bool MayMove { get; set; } = true;

    /// <summary>The alpha that a show ends at and a hide starts from: less than opaque while something stands in front.</summary>
    public float FullAlpha { get; set; } = 1;

    public (float Left, float Right) Alphas => (leftGroup.Alpha, rightGroup.Alpha);

    public void SetInteractive(bool interactive)
    {
        leftGroup.SetInteractive(interactive);
        rightGroup.SetInteractive(interactive);
    }

    public void Dim(float alpha) => leftGroup.Alpha = rightGroup.Alpha = alpha;

    public void MakeTransparent() => SetAlphas((0, 0));

    /// <summary>Sets each panel's alpha, and lets it take input exactly when it is opaque.</summary>
    public void SetAlphas((float Left, float Right) alphas)
    {
        SetAlpha(leftGroup, alphas.Left);
        SetAlpha(rightGroup, alphas.Right);
    }

    public void ApplyRestLayout()
    {
        if (MayMove)
        {
            (canvas.LocalScale, canvas.LocalRotation) = (new Vector3(style.CanvasScale), Quaternion.Euler(0, style.CanvasFacingYaw, 0));
            Rest(left, style.LeftPanelSize, style.LeftPanelPosition, style.LeftPanelYaw);
            Rest(right, style.RightPanelSize, style.RightPanelPosition, style.RightPanelYaw);
        }

        RememberRestPositions();
    }

    public void RememberRestPositions() => restPositions = (left.AnchoredPosition, right.AnchoredPosition);

    public void RebuildLayout()
    {
        left.RebuildLayout();
        right.RebuildLayout();
    }

    /// <summary>Each panel comes in from its own side, the right one a little later. They leave together.</summary>
    public async Task AnimateAsync(EngineHost host, bool show, CancellationToken token)
    {
        var (duration, stagger) = show ? (style.ShowDuration, style.ShowStagger) : (style.HideDuration, 0);
        for (var elapsed = 0f; elapsed < MathF.Max(0.01f, duration + stagger);)
        {
            token.ThrowIfCancellationRequested();
            elapsed += host.Time.DeltaTime;
            Present(Scalar.InverseLerp(0, duration, elapsed), Scalar.InverseLerp(0, duration, elapsed - stagger));
            await host.NextFrame(token);
        }

        Present(1, 1);

        void Present(float leftProgress, float rightProgress)
        {
            Fade(left, leftGroup, restPositions.Left, -style.SlidePixels, show ? leftProgress : 1 - leftProgress);
            Fade(right, rightGroup, restPositions.Right, style.SlidePixels, show ? rightProgress : 1 - rightProgress);
        }
    }

    private void Fade(RectNode panel, CanvasGroup group, Vector2 rest, float slide, float progress)
    {
        var remaining = MathF.Pow(1 - progress, 3);
        SetAlpha(group, FullAlpha * (1 - remaining));
        if (MayMove)
        {
            panel.AnchoredPosition = rest + new Vector2(slide * remaining, 0);
        }
    }

    private static void SetAlpha(CanvasGroup group, float alpha)
    {
        group.Alpha = alpha;
        group.SetInteractive(alpha >= OpaqueAlpha);
    }

    private void Rest(RectNode panel, Vector2 size, Vector2 position, float yaw)
    {
        (panel.SizeDelta, panel.AnchoredPosition) = (size, position);
        panel.LocalPosition = panel.LocalPosition with { Z = -style.PanelTowardViewer };
        panel.LocalRotation = Quaternion.Euler(0, yaw, 0);
    }
}
