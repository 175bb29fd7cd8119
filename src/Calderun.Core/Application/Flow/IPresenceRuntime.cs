using Calderun.Core.Domain;

namespace Calderun.Core.Application.Flow;

/// <summary>Shows a person in their portal.</summary>
public interface IPresenceRuntime
{
    /// <summary>Stays pending until the portal has appeared, and must end promptly when cancelled.</summary>
    Task ShowAsync(PersonDefinition person, CancellationToken cancellationToken);

    Task HideAsync(CancellationToken cancellationToken);
}
