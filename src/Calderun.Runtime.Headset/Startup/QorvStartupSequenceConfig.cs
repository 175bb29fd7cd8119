/*
 * Holds the times, sizes, curve points and colours from which the timeline and the lights work out
 * each frame. The controller tests IsValid once, on creation, and skips the sequence if it is
 * false; the code that uses the values does not test them again. EncounterSeconds,
 * ExitStartSeconds and TotalSeconds count from the start of the sequence, while the wordmark and
 * tagline delays count from the encounter.
 */
namespace Calderun.Runtime.Headset.Startup;

/// <summary>The start-up animation in seconds and metres. Points lie around its anchor, x to the viewer's right and y up.</summary>
public sealed record QorvStartupSequenceConfig
{
    public static QorvStartupSequenceConfig ProductDefault { get; } = new();

    public float AnchorDistanceMeters { get; init; } = 2;

    public float SceneReadySeconds { get; init; } = 0.5f;

    public float EncounterSeconds { get; init; } = 2.9f;

    public float PulseSeconds { get; init; } = 0.42f;

    public float WordmarkDelaySeconds { get; init; } = 0.2f;

    public float WordmarkFadeSeconds { get; init; } = 0.38f;

    /// <summary>
    /// Counts from the encounter, not from the wordmark: by default the tagline starts at 2.9 + 0.4
    /// = 3.3 s and is full at 3.64 s.
    /// </summary>
    public float TaglineDelaySeconds { get; init; } = 0.4f;

    public float TaglineFadeSeconds { get; init; } = 0.34f;

    public float ExitStartSeconds { get; init; } = 4.5f;

    public float TotalSeconds { get; init; } = 5;

    public float PassthroughFadeSeconds { get; init; } = 0.22f;

    public float FireflyLengthMeters { get; init; } = 0.065f;

    public float FireflyWidthMeters { get; init; } = 0.052f;

    public float PulseDiameterMeters { get; init; } = 0.17f;

    public float OrganicDriftMeters { get; init; } = 0.004f;

    public Vector3 LeftStart { get; init; } = new(-0.55f, 0.14f, 0);

    public Vector3 LeftControlA { get; init; } = new(-0.34f, -0.045f, 0);

    public Vector3 LeftControlB { get; init; } = new(-0.13f, 0.095f, 0);

    public Vector3 RightStart { get; init; } = new(0.56f, -0.1f, 0);

    public Vector3 RightControlA { get; init; } = new(0.35f, 0.15f, 0);

    public Vector3 RightControlB { get; init; } = new(0.13f, -0.015f, 0);

    /// <summary>
    /// Both curves end here; the default is the anchor's own origin.
    /// </summary>
    public Vector3 EncounterPoint { get; init; }

    public Color LeftColor { get; init; } = Color.FromBytes(255, 213, 106);

    public Color RightColor { get; init; } = Color.FromBytes(255, 138, 61);

    public Color PulseColor { get; init; } = Color.FromBytes(255, 241, 191);

    public Color TextColor { get; init; } = new(1, 0.98f, 0.94f);

    public bool IsValid => HasValidTiming && HasValidShape;

    /// <summary>
    /// The strict comparisons keep the approach and the exit longer than zero, as the timeline's
    /// ramps need. The window of 0.15 to 0.25 s is for the gap between the two captions, by default
    /// 0.4 - 0.2 = 0.2 s.
    /// </summary>
    private bool HasValidTiming =>
        SceneReadySeconds >= 0
        && EncounterSeconds is >= 2.7f and <= 3.1f && EncounterSeconds > SceneReadySeconds
        && PulseSeconds > 0
        && WordmarkDelaySeconds >= 0
        && TaglineDelaySeconds - WordmarkDelaySeconds is >= 0.15f and <= 0.25f
        && ExitStartSeconds >= 4.5f
        && TotalSeconds is >= 4.9f and <= 5.1f && TotalSeconds > ExitStartSeconds
        && PassthroughFadeSeconds > 0;

    /// <summary>
    /// The absolute value lets a firefly start on either side of the anchor, as long as it is 0.5
    /// to 0.6 m out.
    /// </summary>
    private bool HasValidShape =>
        AnchorDistanceMeters is >= 1.8f and <= 2.2f
        && FireflyLengthMeters > 0 && FireflyWidthMeters > 0 && PulseDiameterMeters > 0
        && OrganicDriftMeters >= 0
        && Math.Abs(LeftStart.X) is >= 0.5f and <= 0.6f
        && Math.Abs(RightStart.X) is >= 0.5f and <= 0.6f;
}
