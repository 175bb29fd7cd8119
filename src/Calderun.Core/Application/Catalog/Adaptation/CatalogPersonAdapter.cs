/*
 * Merges one catalogue person with a presentation profile. The catalogue supplies identity, texts,
 * prices and media, while the profile supplies the portal, the transition, the visual composition
 * and the templates for cues and tracks. AdaptPerson builds the experiences before the story,
 * because the story is picked from the finished list. Videos and images come from the shared
 * CatalogMediaAdapter, which returns an empty record where an asset cannot be used, so a person is
 * not lost for lack of media.
 */
using Calderun.Core.Contracts;
using Calderun.Core.Domain;
using static Calderun.Core.Application.Catalog.Adaptation.BackendContentAdapter;

namespace Calderun.Core.Application.Catalog.Adaptation;

/// <summary>
/// Builds one person, with their experiences, from the catalogue and a presentation profile, sharing no record with either.
/// </summary>
internal sealed class CatalogPersonAdapter(BackendCatalogDto catalog, CatalogMediaAdapter media)
{
    private readonly Dictionary<string, BackendExperienceDto> experiences =
        Index(catalog.experiences, experience => experience.experienceId);

    public PersonDefinition AdaptPerson(BackendPersonDto person, PersonDefinition profile)
    {
        var portal = profile.portal?.Copy() ?? new PortalDefinition();
        // The copied portal's own media serves only as the template for tracks; it is read as an
        // argument before the assignment replaces it.
        portal.media = media.AdaptVideo(person.presenceMediaId, person.personId, BackendMediaRoles.PresencePortal, portal.media);
        // ToList runs the lazy iterator once, so the person's list and the choice of the story
        // work on the same records.
        var adaptedExperiences = AdaptExperiences(person, profile.experiences ?? []).ToList();
        return new PersonDefinition
        {
            id = person.personId,
            presenceMode = profile.presenceMode,
            name = new LocalizedText { zh = person.nativeDisplayName, en = person.nativeDisplayName },
            profession = AdaptLocalized(person.professionTagline),
            location = AdaptLocalized(person.region),
            introduction = AdaptLocalized(person.biography),
            overview = AdaptOverview(person, profile.overview ?? new PersonOverviewDefinition()),
            portal = portal,
            experiences = adaptedExperiences,
            transition = profile.transition?.Copy() ?? new TransitionDefinition(),
            story = AdaptSpotlightStory(person, adaptedExperiences),
        };
    }

    private PersonOverviewDefinition AdaptOverview(BackendPersonDto person, PersonOverviewDefinition profile)
    {
        var avatar = media.AdaptImage(person.avatarMediaId, person.personId, BackendMediaRoles.Avatar);
        // The ordered IDs repeat the catalogue's list unfiltered, so they can include an
        // experience that AdaptExperiences leaves out. Code that follows them must allow for an ID
        // without a record.
        return new PersonOverviewDefinition
        {
            avatarReference = avatar.Reference ?? profile.avatarReference ?? "",
            avatarMedia = avatar.Image,
            nativeDisplayName = person.nativeDisplayName,
            username = person.username,
            regionVisible = profile.regionVisible,
            spotlightExperienceId = HasSpotlight(person) ? person.spotlightExperienceId : person.experienceIds.FirstOrDefault() ?? "",
            experienceSortMode = ExperienceSortModes.Manual,
            orderedExperienceIds = [.. person.experienceIds],
            visualComposition = profile.visualComposition?.Copy() ?? new PersonOverviewVisualComposition(),
            humanVerified = profile.humanVerified,
            storyStatus = profile.storyStatus?.Copy() ?? new LocalizedText(),
        };
    }

    private IEnumerable<ExperienceDefinition> AdaptExperiences(BackendPersonDto person, List<ExperienceDefinition> templates)
    {
        // Positions are assigned before duplicates are removed, so they stay those of the
        // catalogue's list: for the IDs a, a, b the last keeps position 2.
        foreach (var (position, id) in person.experienceIds.Index().DistinctBy(entry => entry.Item))
        {
            // An experience has to exist, name this person as its owner and be usable; otherwise
            // it is skipped and the rest go on.
            if (experiences.TryGetValue(id ?? "", out var experience) && experience.personId == person.personId
                && IsUsableExperience(experience))
            {
                // A template with the same ID wins; otherwise templates are reused in turn, so
                // position 4 with three templates takes index 1. The test for an empty list also
                // prevents a remainder by zero.
                var template = templates.Count == 0 ? null : templates.Find(own => own?.id == id) ?? templates[position % templates.Count];
                yield return AdaptExperience(experience, template);
            }
        }
    }

    private ExperienceDefinition AdaptExperience(BackendExperienceDto experience, ExperienceDefinition? template)
    {
        var poster = media.AdaptImage(experience.posterMediaId, experience.personId, BackendMediaRoles.ExperiencePoster);
        // Minutes are rounded up: 61,000 ms gives 2, and 60,000 ms gives 1. As a usable duration
        // is above zero, the result is at least 1. An access type other than Free is labelled as
        // paid. The template contributes only cues and media tracks.
        return new ExperienceDefinition
        {
            id = experience.experienceId,
            type = "WATCH",
            title = AdaptLocalized(experience.title),
            description = AdaptLocalized(experience.description),
            availability = "CATALOG",
            publishedDurationMs = experience.durationMs,
            durationMinutes = (int)Math.Ceiling(experience.durationMs / 60_000d),
            priceLabel = experience.accessType == ExperienceAccessTypes.Free
                ? new() { zh = "免费", en = "Free" }
                : new() { zh = "付费", en = "Paid" },
            thumbnailReference = poster.Reference ?? "",
            thumbnailMedia = poster.Image,
            accessType = experience.accessType,
            priceMinorUnits = experience.priceMinorUnits ?? 0,
            currencyCode = experience.currencyCode ?? "",
            publicationState = experience.publicationState,
            publishedAtIso8601 = experience.publishedAt ?? "",
            displayOrder = experience.displayOrder,
            media = AdaptVideo(experience, template?.media),
            cues = [.. template?.cues?.OfType<ExperienceCueDefinition>().Select(cue => cue.Copy()) ?? []],
        };
    }

    // A spotlight that names a dropped experience has no story; only a person without a spotlight falls back to the first one.
    private StoryDefinition AdaptSpotlightStory(BackendPersonDto person, List<ExperienceDefinition> adapted) =>
        adapted.Find(experience => !HasSpotlight(person) || experience.id == person.spotlightExperienceId) is { } spotlight
            ? new StoryDefinition
            {
                id = spotlight.id,
                title = spotlight.title.Copy(),
                durationSeconds = spotlight.publishedDurationMs / 1000f,
                media = AdaptVideo(experiences[spotlight.id], spotlight.media),
            }
            : new StoryDefinition { media = media.EmptyVideo() };

    /// <summary>
    /// The story calls this again for its experience, with the adapted video as template, and so
    /// gets a record and tracks of its own.
    /// </summary>
    private MediaDefinition AdaptVideo(BackendExperienceDto experience, MediaDefinition? trackTemplate) =>
        media.AdaptVideo(experience.mediaId, experience.personId, BackendMediaRoles.ExperienceVideo, trackTemplate);

    /// <summary>
    /// The overview and the story share this test, so a blank ID counts as no spotlight in both.
    /// </summary>
    private static bool HasSpotlight(BackendPersonDto person) => !string.IsNullOrWhiteSpace(person.spotlightExperienceId);
}
