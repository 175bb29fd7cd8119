using Calderun.Engine.Maths;

namespace Calderun.Platform.Xr;

/// <summary>The palms in tracking space; a hand that is not tracked has none.</summary>
public readonly record struct HandsUpdate(Pose? LeftPalm, Pose? RightPalm);

/// <summary>Tracking of bare hands.</summary>
public interface IHandTracking
{
    /// <summary>Raised once a frame, before the components update.</summary>
    event Action<HandsUpdate>? HandsUpdated;

    bool IsRunning { get; }
}
