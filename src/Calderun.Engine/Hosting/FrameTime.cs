namespace Calderun.Engine.Hosting;

/// <summary>The frame counter and the seconds since the host started.</summary>
public sealed class FrameTime(TimeProvider clock)
{
    private readonly long start = clock.GetTimestamp();

    public int FrameCount { get; private set; }

    /// <summary>Seconds since start-up at this very moment. Any thread may read it.</summary>
    public double RealTime => clock.GetElapsedTime(start).TotalSeconds;

    /// <summary>Seconds since start-up at the beginning of this frame.</summary>
    public float UnscaledTime => (float)FrameStart;

    /// <summary>Seconds from the beginning of the previous frame to the beginning of this one.</summary>
    public float DeltaTime { get; private set; }

    private double FrameStart { get; set; }

    internal void BeginFrame()
    {
        var now = RealTime;
        DeltaTime = FrameCount == 0 ? 0f : (float)(now - FrameStart);
        FrameStart = now;
        FrameCount++;
    }
}
