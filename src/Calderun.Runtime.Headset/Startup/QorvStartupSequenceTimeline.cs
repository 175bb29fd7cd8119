/*
 * Computes the opening as a function of time alone: Evaluate finds the phase through ResolveState
 * and builds the opacities from eased ramps. Nothing is kept between calls, so a late or dropped
 * frame does not disturb the next one. The protection policy stands apart because the black cover
 * follows passthrough, not the phases.
 */
namespace Calderun.Runtime.Headset.Startup;

/// <summary>The phases of the start-up sequence, in order.</summary>
public enum QorvStartupSequenceState
{
    /// <summary>
    /// As the first value it is also the default, which the controller reports before its first
    /// update.
    /// </summary>
    SceneReady,
    FireflyApproach,
    EncounterPulse,
    BrandReveal,
    Exit,
    Complete,
}

/// <summary>One moment of the start-up sequence.</summary>
public readonly record struct QorvStartupSequenceFrame(
    QorvStartupSequenceState State,
    float Approach,
    float FireflyAlpha,
    float PulseAlpha,
    float WordmarkAlpha,
    float TaglineAlpha,
    float BrandScale);

/// <summary>Turns the time since start-up into a frame of the sequence.</summary>
public static class QorvStartupSequenceTimeline
{
    private const float FireflyFadeInSeconds = 0.18f;
    private const float FireflyFadeOutSeconds = 0.34f;
    private const float PulsePeak = 0.72f;

    public static QorvStartupSequenceFrame Evaluate(float elapsed, QorvStartupSequenceConfig config)
    {
        var time = Math.Max(elapsed, 0);
        // An eased ramp: Rise(2.9, 0.34) is 0 at 2.9 s, 0.5 at 3.07 s and 1 at 3.24 s.
        float Rise(float from, float seconds) => Smooth01(Scalar.InverseLerp(from, from + seconds, time));

        var (ready, encounter) = (config.SceneReadySeconds, config.EncounterSeconds);
        var state = ResolveState(time, config);
        // Falls from 1 to 0 during the exit and multiplies all four opacities, so that everything
        // fades out together.
        var remaining = 1 - Rise(config.ExitStartSeconds, config.TotalSeconds - config.ExitStartSeconds);
        // Half a sine wave: by default 0 at 2.9 s, 1 at 3.11 s and 0 again at 3.32 s. Outside this
        // phase the sine would go on swinging, hence the test of the state.
        var pulse = state == QorvStartupSequenceState.EncounterPulse ? MathF.Sin(MathF.PI * (time - encounter) / config.PulseSeconds) : 0;
        // Kept without the exit factor because BrandScale uses it too: the scale grows from 0.96
        // to 1 and stays there while the text fades.
        var wordmark = Rise(encounter + config.WordmarkDelaySeconds, config.WordmarkFadeSeconds);
        return new QorvStartupSequenceFrame(
            state,
            Approach: Rise(ready, encounter - ready),
            FireflyAlpha: Rise(ready, FireflyFadeInSeconds) * (1 - Rise(encounter, FireflyFadeOutSeconds)) * remaining,
            PulseAlpha: pulse * PulsePeak * remaining,
            WordmarkAlpha: wordmark * remaining,
            TaglineAlpha: Rise(encounter + config.TaglineDelaySeconds, config.TaglineFadeSeconds) * remaining,
            BrandScale: 0.96f + (0.04f * wordmark));
    }

    /// <summary>
    /// The arms are tried in order, so each needs only its upper bound, and a boundary belongs to
    /// the later phase: 2.9 s is already EncounterPulse by default. Negative time counts as 0.
    /// </summary>
    public static QorvStartupSequenceState ResolveState(float elapsed, QorvStartupSequenceConfig config) => Math.Max(elapsed, 0) switch
    {
        var time when time < config.SceneReadySeconds => QorvStartupSequenceState.SceneReady,
        var time when time < config.EncounterSeconds => QorvStartupSequenceState.FireflyApproach,
        var time when time < config.EncounterSeconds + config.PulseSeconds => QorvStartupSequenceState.EncounterPulse,
        var time when time < config.ExitStartSeconds => QorvStartupSequenceState.BrandReveal,
        var time when time < config.TotalSeconds => QorvStartupSequenceState.Exit,
        _ => QorvStartupSequenceState.Complete,
    };

    public static float Smooth01(float value) => Scalar.SmoothStep(0, 1, value);
}

/// <summary>Keeps the view black until the room is there, so that nobody sees a scene without it.</summary>
public static class QorvStartupProtectionPolicy
{
    /// <param name="revealStart">Negative while the reveal has not started.</param>
    public static float ResolveEyeBufferAlpha(bool passthroughSubmitted, float elapsed, float revealStart, float fadeSeconds) =>
        passthroughSubmitted && revealStart >= 0 ? Scalar.SmoothStep(1, 0, (elapsed - revealStart) / Math.Max(fadeSeconds, 0.01f)) : 1;
}
