namespace Calderun.Core.Application.Flow;

/// <summary>Switches the view of the real room on and off.</summary>
public interface IPassthroughRuntime
{
    /// <summary>Completes when passthrough is in the requested state.</summary>
    Task SetEnabledAsync(bool enabled, CancellationToken cancellationToken);
}

/// <summary>Asks the headset to hide its safety boundary while the real room is visible.</summary>
public interface IBoundaryVisibilityRuntime
{
    Task RequestSuppressedAsync(bool suppressed, CancellationToken cancellationToken);
}
