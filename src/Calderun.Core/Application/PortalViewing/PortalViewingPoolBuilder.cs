/*
 * ValidCatalogCandidates flattens the persons' experiences into candidates, keeping the playable
 * ones, and Build narrows that list to what the viewer has access to. Both return finished lists
 * in catalogue order and treat null input as empty.
 */
using Calderun.Core.Contracts;
using Calderun.Core.Domain;

namespace Calderun.Core.Application.PortalViewing;

/// <summary>Finds the catalogue's experiences that portal viewing can play.</summary>
public static class PortalViewingPoolBuilder
{
    public static IReadOnlyList<PortalViewingCandidate> ValidCatalogCandidates(IEnumerable<PersonDefinition>? persons)
    {
        // A null person yields no experiences, so IsPlayable is not called with one.
        var candidates =
            from person in persons ?? []
            from experience in person?.experiences ?? []
            where IsPlayable(person, experience)
            select new PortalViewingCandidate(person, experience);
        // Of several experiences with the same id the first in catalogue order wins.
        return [.. candidates.DistinctBy(candidate => candidate.Id)];
    }

    /// <summary>The candidates that are free or belong to a person whose channel the viewer has unlocked.</summary>
    public static IReadOnlyList<PortalViewingCandidate> Build(
        IEnumerable<PersonDefinition>? persons, IEnumerable<string>? unlockedPersonIds)
    {
        // IsPlayable has already limited access types to free and paid, so the unlocked set
        // decides for the paid ones.
        var unlocked = (unlockedPersonIds ?? []).ToHashSet();
        return
        [
            .. ValidCatalogCandidates(persons)
                .Where(clip => clip.Experience.accessType == ExperienceAccessTypes.Free || unlocked.Contains(clip.Person.id)),
        ];
    }

    /// <summary>
    /// The string matches are exact, including case. The media must also name this person as its
    /// owner, so an experience listed under somebody else is left out.
    /// </summary>
    private static bool IsPlayable(PersonDefinition person, ExperienceDefinition? experience) =>
        experience is
        {
            developmentPlaceholder: false,
            publicationState: ExperiencePublicationStates.Published,
            type: "WATCH",
            accessType: ExperienceAccessTypes.Free or ExperienceAccessTypes.Paid,
            media: { backendMediaRole: BackendMediaRoles.ExperienceVideo, projection: MediaProjections.Vr180Equirectangular } media,
        }
        && !string.IsNullOrWhiteSpace(experience.id)
        && !string.IsNullOrWhiteSpace(media.backendMediaId)
        && media.backendOwnerPersonId == person.id;
}
