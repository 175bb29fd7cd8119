/*
 * Shows a hint worded for hands or for controllers, holds it and fades it out in a routine that
 * runs once a frame. The constructor leaves the component disabled, and Show does nothing in that
 * state. The showing field is never cleared, so one instance shows its hint at most once.
 */
using Calderun.Core.Domain;
using Calderun.Engine.Ui;
using Calderun.Runtime.Localization;

namespace Calderun.Runtime.Headset.Ui.Overview;

/// <summary>Tells a newcomer, once, how to select with what they hold. It is switched off in this build, and so stays disabled.</summary>
public sealed class FirstUseHint : Component
{
    private const double HoldSeconds = 2.6;
    private const double FadeSeconds = 0.3;

    private readonly CanvasGroup group;
    private readonly TextLabel label;
    private Routine? showing;

    public FirstUseHint(CanvasGroup group, TextLabel label)
    {
        (this.group, this.label, Enabled) = (group, label, false);
        group.SetInteractive(false);
        group.Alpha = 0;
    }

    public void Show(QorvInputModality modality)
    {
        if (IsActiveAndEnabled && showing is null)
        {
            label.Text = modality == QorvInputModality.Hand
                ? Host.Strings.Pick("Point + Pinch to select", "指向并捏合以选择")
                : Host.Strings.Pick("Trigger to select  ·  B / Y back", "扣动扳机选择  ·  B / Y 返回");
            showing = StartRoutine(HoldAndFadeAsync);
        }
    }

    protected override void OnDisable()
    {
        // Stopped before the alpha is cleared, so that the routine cannot make the hint visible
        // again.
        showing?.Stop();
        group.Alpha = 0;
    }

    private async Task HoldAndFadeAsync(CancellationToken token)
    {
        var goneAt = Host.Time.RealTime + HoldSeconds + FadeSeconds;
        for (; Host.Time.RealTime < goneAt; await Host.NextFrame(token))
        {
            // The quotient stays above 1 until 0.3 seconds remain, which gives the hold; with 0.15
            // seconds left the alpha is 0.5.
            group.Alpha = (float)Math.Min(1, (goneAt - Host.Time.RealTime) / FadeSeconds);
        }

        group.Alpha = 0;
    }
}
