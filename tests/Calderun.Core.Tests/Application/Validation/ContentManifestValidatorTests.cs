/*
 * Checks which paths the manifest validator reports for one defect at a time, and that the verdict
 * depends on where the manifest came from. A case takes a new manifest of two persons, damages the
 * second and validates it as a local profile, then changes just the source and validates the same
 * object again. Missing persons and a null manifest are checked apart.
 */
using Calderun.Core.Application.Validation;
using Calderun.Core.Domain;

namespace Calderun.Core.Tests.Application.Validation;

public sealed class ContentManifestValidatorTests
{
    // For each defect, the paths that it is reported at in a local profile and in a back-end catalogue.
    private static readonly Dictionary<string, (Action<PersonDefinition> Apply, string Local, string Backend)> Defects = new()
    {
        ["none"] = (_ => { }, "", ""),
        ["id that differs only in case"] = (person => person.id = "A", "id", "id"),
        ["mono VR180 portal"] = (
            person => person.portal.media.layout = "MONO", "portal.media.layout portal.media.layout", "portal.media.layout"),
        ["mono flat portal"] = (
            person => (person.portal.media.layout, person.portal.media.projection) = ("mono", "RECTILINEAR_PORTAL"),
            "portal.media.layout", ""),
        ["no portal"] = (person => person.portal = null!, "portal", "portal"),
        ["wide feather"] = (person => person.portal.feather = 0.6f, "portal.feather", "portal.feather"),
        ["feather that is no number"] = (person => person.portal.feather = float.NaN, "", ""),
        ["frame rate that is no number"] = (
            person => person.story.media.frameRate = float.NaN, "story.media.frameRate", "story.media.frameRate"),
        ["no source"] = (person => person.story.media.path = " ", "story.media.headsetPath", "story.media.headsetPath"),
        ["only a stream"] = (person => (person.story.media.path, person.story.media.backendStreamVariants) = ("", [new()]), "", ""),
        ["drive path"] = (person => person.story.media.path = @"C:\a.mp4", "story.media.path", "story.media.path"),
        ["address as path"] = (person => person.story.media.path = "file://a.mp4", "story.media.path", "story.media.path"),
        ["narrow transition"] = (person => person.transition.maximumHorizontalFov = 50, "transition.coverage", ""),
        ["no transition"] = (person => person.transition = null!, "transition", "transition"),
        ["no overview"] = (person => person.overview = null!, "overview.nativeDisplayName overview.username", ""),
        ["paid without price"] = (person => person.experiences[1].accessType = "paid", "experiences[1].price", ""),
        ["repeated experience"] = (person => person.experiences[1].id = "B1", "experiences[1].id", ""),
    };

    /// <summary>
    /// The theory is given names and looks the delegates up itself, since a string can be
    /// serialised and shown as a test case and a delegate cannot.
    /// </summary>
    public static TheoryData<string> DefectNames => [.. Defects.Keys];

    [Theory]
    [MemberData(nameof(DefectNames))]
    public void Local_profiles_are_checked_more_strictly_than_the_back_ends_catalogue(string defect)
    {
        var manifest = SampleContent.Manifest("a", "b");
        // The second person is damaged so that it can clash with the first: the id "A" repeats "a"
        // when case is ignored, and is reported at the later person.
        Defects[defect].Apply(manifest.persons[1]);

        // The order and the number of issues count as well: a path written twice stands for two
        // issues, and an empty string for none.
        Assert.Equal(Defects[defect].Local, Paths(manifest));
        manifest.source = "BACKEND_CATALOG_ADAPTER";
        Assert.Equal(Defects[defect].Backend, Paths(manifest));
    }

    [Fact]
    public void A_manifest_without_persons_has_one_issue()
    {
        Assert.Equal(
            "Error: persons: At least one person is required.", Assert.Single(ContentManifestValidator.Validate(new())).ToString());
        // A null manifest gives an issue at the root path instead of an exception.
        Assert.Equal("$", Assert.Single(ContentManifestValidator.Validate(null)).Path);
    }

    /// <summary>
    /// Cuts the first 11 characters from a path, so "persons[1].portal.feather" becomes
    /// "portal.feather". The cut does not look at what it removes, so it fits just those defects
    /// that are reported inside the second person.
    /// </summary>
    private static string Paths(ContentManifest manifest) =>
        string.Join(' ', ContentManifestValidator.Validate(manifest).Select(issue => issue.Path["persons[1].".Length..]));
}
