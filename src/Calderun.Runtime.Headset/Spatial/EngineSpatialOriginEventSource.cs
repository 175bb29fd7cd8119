using Calderun.Platform.Xr;

namespace Calderun.Runtime.Headset.Spatial;

/// <summary>One change of the tracking origin. The source is only a label for diagnostics.</summary>
public readonly record struct SpatialOriginEvent(int Revision, string? Source)
{
    public string Source { get; } = string.IsNullOrWhiteSpace(Source) ? "unknown" : Source;
}

/// <summary>Counts and announces the changes of the tracking origin.</summary>
public interface ISpatialOriginEventSource
{
    event Action<SpatialOriginEvent>? OriginChanged;

    int Revision { get; }

    TrackingOriginMode TrackingOriginMode { get; }
}

/// <summary>Follows the origin of the device's head tracking while that runs.</summary>
public sealed class EngineSpatialOriginEventSource : Component, ISpatialOriginEventSource
{
    private IXrTracking? tracking;

    public event Action<SpatialOriginEvent>? OriginChanged;

    public int Revision { get; private set; }

    public TrackingOriginMode TrackingOriginMode => tracking?.OriginMode ?? TrackingOriginMode.None;

    protected override void OnEnable() => FollowRunningTracking();

    protected override void OnUpdate() => FollowRunningTracking();

    protected override void OnDisable() => Follow(null);

    private void FollowRunningTracking()
    {
        if (tracking is not { IsRunning: true })
        {
            Follow(Host.Services.Find<IXrTracking>() is { IsRunning: true } running ? running : null);
        }
    }

    private void Follow(IXrTracking? next)
    {
        tracking?.OriginUpdated -= OnOriginUpdated;
        tracking = next;
        tracking?.OriginUpdated += OnOriginUpdated;
    }

    private void OnOriginUpdated()
    {
        Revision++;
        OriginChanged?.Invoke(new(Revision, "IXrTracking.OriginUpdated"));
    }
}
