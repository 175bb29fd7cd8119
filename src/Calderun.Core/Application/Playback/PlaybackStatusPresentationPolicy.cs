namespace Calderun.Core.Application.Playback;

/// <summary>Whether the playback status overlay is drawn this frame, and how opaque.</summary>
public readonly record struct PlaybackStatusPresentation(bool Visible, float Alpha);

/// <summary>Times the status overlay so that short waits never flash it, it stays long enough to be read, and it fades out.</summary>
public sealed class PlaybackStatusPresentationPolicy
{
    public const double ShowDelaySeconds = 0.25;
    public const double MinimumVisibleSeconds = 0.35;
    public const double FadeSeconds = 0.15;

    private static readonly ProgressivePlaybackStatusSnapshot Idle = new();

    private bool visible;
    private double shownAt;
    private double? fadeAt;

    public PlaybackStatusPresentation Evaluate(ProgressivePlaybackStatusSnapshot? status, double nowSeconds)
    {
        status ??= Idle;
        if (status.IsWaiting || status.State == ProgressivePlaybackState.Failed)
        {
            fadeAt = null;
            if (!visible && nowSeconds - status.EnteredAtSeconds >= ShowDelaySeconds)
            {
                visible = true;
                shownAt = nowSeconds;
            }
        }
        else if (visible && nowSeconds - shownAt >= MinimumVisibleSeconds)
        {
            fadeAt ??= nowSeconds;
        }

        return fadeAt is { } start ? Fade(nowSeconds - start) : new PlaybackStatusPresentation(visible, visible ? 1 : 0);
    }

    private PlaybackStatusPresentation Fade(double elapsedSeconds)
    {
        var alpha = (float)Math.Max(0, 1 - (elapsedSeconds / FadeSeconds));
        if (alpha <= 0)
        {
            visible = false;
            fadeAt = null;
        }

        return new PlaybackStatusPresentation(visible, alpha);
    }
}
