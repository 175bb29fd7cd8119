using Calderun.Core.Domain;

namespace Calderun.Runtime.Headset.Transitions;

/// <summary>A portal that can open toward the viewer's whole view.</summary>
public interface IPresenceTransitionRuntime
{
    /// <summary>From 0, the portal at rest, to 1, fully open.</summary>
    Task SetTransitionProgressAsync(TransitionDefinition transition, float progress, CancellationToken cancellationToken);
}
