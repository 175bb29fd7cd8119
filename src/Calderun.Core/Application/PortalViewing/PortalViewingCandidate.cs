using Calderun.Core.Domain;

namespace Calderun.Core.Application.PortalViewing;

/// <summary>An experience that may appear in the feed, with the person who owns it.</summary>
public sealed class PortalViewingCandidate(PersonDefinition person, ExperienceDefinition experience)
{
    public PersonDefinition Person { get; } = person;

    public ExperienceDefinition Experience { get; } = experience;

    public string Id => Experience.id;
}

/// <summary>The outcome of an attempt to open a clip.</summary>
public readonly record struct PortalViewingOpenResult(bool Opened, Exception? Error = null);
