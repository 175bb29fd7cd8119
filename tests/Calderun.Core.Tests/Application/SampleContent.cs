/*
 * Builds valid manifests for tests to use whole or to damage in one field. Manifest maps the given
 * ids through Person, which derives the story and experience ids from the person's id, and a call
 * returns newly built objects, so a test may change them freely.
 */
using Calderun.Core.Domain;

namespace Calderun.Core.Tests.Application;

/// <summary>Valid content: person "a" has the free stories "a1", which is the spotlight, and "a2".</summary>
internal static class SampleContent
{
    public static ContentManifest Manifest(params string[] personIds) => new()
    {
        source = ContentSources.LocalPersonProfiles,
        snapshotId = "snapshot",
        snapshotVersion = 1,
        persons = [.. personIds.Select(Person)],
    };

    /// <summary>
    /// For "b" the spotlight, the story and the first experience share the id "b1" and the second
    /// experience is "b2"; change these together or the links break.
    /// </summary>
    public static PersonDefinition Person(string id) => new()
    {
        id = id,
        name = new() { en = $"Person {id}" },
        overview = new() { nativeDisplayName = id, username = id, spotlightExperienceId = id + "1" },
        portal = new() { media = Video(id) },
        story = new() { id = id + "1", title = new() { en = "Spotlight" }, media = Video(id) },
        experiences = [Experience(id, id + "1"), Experience(id, id + "2")],
    };

    private static ExperienceDefinition Experience(string personId, string id) =>
        new() { id = id, title = new() { en = $"Film {id}" }, media = Video(personId) };

    private static MediaDefinition Video(string personId) => new()
    {
        path = "films/clip.mp4",
        backendMediaId = "media_000001",
        backendMediaRole = "EXPERIENCE_VIDEO",
        backendOwnerPersonId = personId,
        width = 4096,
        height = 2048,
        frameRate = 30,
    };
}
