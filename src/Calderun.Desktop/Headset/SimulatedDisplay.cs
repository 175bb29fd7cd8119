/*
 * Publishes the headset's optics on the screen when constructed, and holds a requested refresh
 * rate until Update applies it to both RefreshRate and the screen's frame rate target.
 */
using Calderun.Engine.Rendering;
using Calderun.Platform.Xr;

namespace Calderun.Desktop.Headset;

/// <summary>The headset's panel, whose refresh rate caps the window's frames.</summary>
internal sealed class SimulatedDisplay : IXrDisplay
{
    private const float DefaultRate = 72;

    private readonly Screen screen;
    private readonly SimulatedSession session;
    private float requestedRate = DefaultRate;

    public SimulatedDisplay(Screen screen, SimulatedSession session)
    {
        this.screen = screen;
        this.session = session;
        // SimulatedHead reads the eye separation from here to set the two views apart.
        screen.Stereo = new StereoOptics(EyeSeparation: 0.064f, FieldOfView: 100, EyeWidth: 2064, EyeHeight: 2208);
    }

    public bool IsRunning => session.IsRunning;

    public float RefreshRate { get; private set; } = DefaultRate;

    public IReadOnlyList<float> SupportedRefreshRates { get; } = [DefaultRate, 80, 90, 120];

    /// <summary>
    /// Matches the listed rates exactly. An unlisted rate returns false and leaves the earlier
    /// request standing.
    /// </summary>
    public bool TryRequestRefreshRate(float rate)
    {
        var isSupported = SupportedRefreshRates.Contains(rate);
        requestedRate = isSupported ? rate : requestedRate;
        return isSupported;
    }

    public void Update() => screen.TargetFrameRate = RefreshRate = requestedRate;
}
