namespace Calderun.Core.Application.PortalViewing;

/// <summary>Counts the seconds for which a clip has really been playing.</summary>
public sealed class PortalViewingClock
{
    private double lastSampleTime;
    private bool wasRunning;

    public double Elapsed { get; private set; }

    public void Sample(double now, bool running)
    {
        if (wasRunning && running)
        {
            Elapsed += Math.Max(0, now - lastSampleTime);
        }

        (lastSampleTime, wasRunning) = (now, running);
    }

    public void Reset() => (Elapsed, wasRunning) = (0, false);
}
