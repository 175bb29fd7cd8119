using Calderun.Core.Application.Catalog;
using Calderun.Core.Application.LocalMedia;
using Calderun.Core.Contracts;
using Calderun.Core.Domain;
using Calderun.Runtime.Content.Local;
using static Calderun.Core.Contracts.BackendContractException;

namespace Calderun.Runtime.Content.Repository;

/// <summary>Supplies what the back end's catalogue lacks, the portal geometry and local files, from the scene's authored data.</summary>
internal static class PresentationSnapshots
{
    /// <summary>
    /// Deals the templates out to the catalogue's persons in turn; the phone has no portals and needs only a default one.
    /// </summary>
    public static Dictionary<string, PersonDefinition> SnapshotPresentationTemplates(BackendCatalogDto catalog, CatalogSettings settings)
    {
        List<PersonDefinition> templates = settings.MobileCatalog ? [new PersonDefinition()] : PersonsOf(settings.PresentationProfiles);
        Require(templates.Count > 0 || catalog.persons.Count == 0, "REAL_STAGING requires at least one accepted presentation template.");
        return catalog.persons.Index()
            .Where(person => !string.IsNullOrWhiteSpace(person.Item.personId))
            .DistinctBy(person => person.Item.personId)
            .ToDictionary(person => person.Item.personId, person => templates[person.Index % templates.Count]);
    }

    /// <summary>The integration catalogue's persons each have a profile of their own.</summary>
    public static Dictionary<string, PersonDefinition> SnapshotPresentationProfiles(CatalogSettings settings)
    {
        var expectedIds = DeploymentGates.ExpectedPersonIds;
        Require(settings.PresentationProfiles.Count == expectedIds.Count, "HTTP presentation profiles are incomplete.");
        var persons = PersonsOf(settings.PresentationProfiles);
        Require(persons.Count == expectedIds.Count, "HTTP presentation profile is invalid.");
        var profiles = persons.ToDictionary(person => person.id);
        Require(expectedIds.All(profiles.ContainsKey), "HTTP presentation profile identities differ from the integration profile.");
        return profiles;
    }

    public static LocalMediaBindingSet SnapshotBindings(CatalogSettings settings) => new()
    {
        bindings = [.. settings.LocalMediaBindings.bindings
            ?? throw new BackendContractException("HTTP local-media bindings are missing.")],
    };

    private static List<PersonDefinition> PersonsOf(IEnumerable<LocalPersonContentProfile?> profiles) =>
        [.. profiles.Select(profile => profile?.Person).OfType<PersonDefinition>()];
}
