/*
 * Parses a catalogue of two persons, runs it through BackendContentAdapter and checks the
 * resulting content manifest: what is copied from the templates, what is left out, and which
 * stream and path a video gets. Most tests describe their case as a text edit of the document and
 * call Adapt(string), which parses it, builds local bindings over a temporary folder and passes
 * both to the second overload. Tests with their own variants or bindings call that overload
 * directly. Both persons get the same template object.
 */
using Calderun.Core.Application.Backend;
using Calderun.Core.Application.Catalog.Adaptation;
using Calderun.Core.Application.Downloads;
using Calderun.Core.Application.LocalMedia;
using Calderun.Core.Contracts;
using Calderun.Core.Domain;
using Calderun.Testing;

namespace Calderun.Core.Tests.Application.Catalog;

public sealed class BackendContentAdapterTests : IDisposable
{
    private readonly TemporaryFolder folder = new();

    /// <summary>
    /// The values differ from the defaults of their types, so finding them in the result proves
    /// that they came from here.
    /// </summary>
    private readonly PersonDefinition template = new()
    {
        portal = { distanceMeters = 2.5f, media = { audioTracks = { new() { id = "ambience" } } } },
        experiences = { new() { cues = { new() { atSeconds = 7 } } } },
    };

    public void Dispose() => folder.Dispose();

    [Fact]
    public void A_person_joins_the_catalogues_content_with_a_copy_of_the_templates_presentation()
    {
        var person = Adapt("").persons[0];
        var (experience, video) = (person.experiences[0], person.story.media);
        // Changed only after the adaptation: if the adapter had kept references into the template,
        // the 2.5 and 7 expected below would both read 9.
        template.portal.distanceMeters = 9;
        template.experiences[0].cues[0].atSeconds = 9;

        Assert.Equal(("Life 1", "关于 Life 1", ""), (person.introduction.en, person.introduction.zh, person.profession.en));
        Assert.Equal(
            (2.5f, "ambience", 7f), (person.portal.distanceMeters, person.portal.media.audioTracks[0].id, experience.cues[0].atSeconds));
        // The 90.5 seconds are about 1.5 minutes and are given as 2 whole minutes.
        Assert.Equal((2, 90.5f, "Free"), (experience.durationMinutes, person.story.durationSeconds, experience.priceLabel.en));
        Assert.Equal(("media_000001", "H265", "VR180_EQUIRECT"), (video.backendMediaId, video.codec, video.projection));
        Assert.Equal(
            ("AUTO", "HIGH", 3),
            (video.preferredStreamQuality, video.backendStreamVariants.Single().quality, video.backendSnapshotVersion));
        Assert.False(Path.IsPathRooted(video.headsetPath) || video.headsetPath.Length == 0);
        // The experience and the story describe the same video through separate objects, so
        // changing one leaves the other as it is.
        Assert.NotSame(experience.media, video);
        Assert.Equal(("media_000003", "v3"), (person.overview.avatarMedia.backendMediaId, experience.thumbnailMedia.backendCatalogVersion));
    }

    /// <summary>
    /// An upper-case letter in the username or a blank biography costs only that person. When both
    /// persons carry the same ID, one of them stays instead of both being lost.
    /// </summary>
    [Theory]
    [InlineData("persons/0/username='Ada'", "person_000002")]
    [InlineData("persons/0/biography/defaultText=' '", "person_000002")]
    [InlineData("persons/1/personId='person_000001'", "person_000001")]
    public void An_unusable_or_repeated_person_is_left_out(string edits, string remaining) =>
        Assert.Equal(remaining, Assert.Single(Adapt(edits).persons).id);

    /// <summary>
    /// The flag tells whether the experience is kept. An unpublished state alone does not remove
    /// it; the other edits do, for instance a currency that does not go with its access type, or an
    /// owner who is another person.
    /// </summary>
    [Theory]
    [InlineData("currencyCode='CNY'", false)]
    [InlineData("accessType='PAID'", false)]
    [InlineData("publishedAt='2025-03-01T09:00:00+08:00'", false)]
    [InlineData("personId='person_000002'", false)]
    [InlineData("publicationState='UNPUBLISHED'", true)]
    public void An_unusable_experience_is_left_out_together_with_its_story(string edit, bool kept)
    {
        var person = Adapt($"experiences/0/{edit}").persons[0];

        Assert.Equal((kept, kept), (person.experiences.Count == 1, person.story.id.Length > 0));
        // The spotlight ID is carried over even when the experience it names has been left out, so
        // a reader has to allow for an ID without a match in the list.
        Assert.Equal("experience_000001", person.overview.spotlightExperienceId);
    }

    [Theory]
    [InlineData("variants/0/checksumSha256='short'")]
    [InlineData("variants/0/sizeBytes=0")]
    [InlineData("variants/0/assetVersion=' '")]
    [InlineData("variants/0/mimeType='image/png'")]
    [InlineData("ownerPersonId='person_000002'")]
    [InlineData("mediaRole='PRESENCE_PORTAL'")]
    public void A_bad_asset_becomes_an_empty_video_and_costs_nothing_else(string edit)
    {
        var manifest = Adapt($"mediaAssets/0/{edit}");

        // The experience itself remains, with an empty media ID, while the other person's video
        // and this person's portal video are untouched.
        Assert.Equal(["", "media_000005"], manifest.persons.Select(person => person.experiences[0].media.backendMediaId));
        Assert.Equal("media_000002", manifest.persons[0].portal.media.backendMediaId);
    }

    /// <summary>
    /// HIGH wins over FALLBACK although it is listed later, and FALLBACK wins over a blank quality.
    /// MOBILE_4K and AUTO are never picked here, so a video with only those two gets no variant.
    /// </summary>
    [Theory]
    [InlineData("MOBILE_4K", "variant_0")]
    [InlineData("MOBILE_4K FALLBACK HIGH", "variant_2")]
    [InlineData("MOBILE_4K  FALLBACK", "variant_2")]
    [InlineData("MOBILE_4K AUTO", "")]
    public void Without_a_binding_the_best_general_stream_identifies_the_video(string qualities, string expected)
    {
        var catalog = Parse("");
        // Splitting "MOBILE_4K  FALLBACK" at single spaces gives three parts, the middle one
        // empty, which makes FALLBACK variant_2. The document is parsed anew for each part so that
        // every variant is an object of its own.
        catalog.mediaAssets[0].variants = [.. qualities.Split(' ').Select((quality, index) =>
            Parse($"mediaAssets/0/variants/0/streamQuality='{quality}'; mediaAssets/0/variants/0/variantId='variant_{index}'")
                .mediaAssets[0].variants[0])];

        Assert.Equal(expected, Adapt(catalog, new LocalMediaBindingSet()).persons[0].story.media.backendVariantId);
    }

    [Fact]
    public void No_text_of_the_server_and_no_binding_leads_out_of_the_media_folder()
    {
        var hostile = Adapt("mediaAssets/0/variants/0/assetVersion='../../x'; catalogVersion='/../y'").persons[0].story.media;
        var bindings = new LocalMediaBindingSet { bindings = [new() { mediaId = "media_000001", headsetPath = "../x.mp4" }] };

        // The pattern allows a dot only before the extension, so ".." cannot survive in the path.
        Assert.Matches("^[A-Za-z0-9_/-]+\\.[a-z0-9]+$", hostile.headsetPath);
        // A binding whose path climbs out of the folder makes the video empty; the path is not
        // repaired.
        Assert.Equal("", Adapt(Parse(""), bindings).persons[0].story.media.backendMediaId);
    }

    private static BackendCatalogDto Parse(string edits) => BackendJsonDtoMapper.ParseCatalog(ContentDocuments.Catalog(2).With(edits));

    private ContentManifest Adapt(string edits)
    {
        var catalog = Parse(edits);
        // The bindings are built from the very catalogue that is adapted, so edited assets reach
        // both steps.
        return Adapt(catalog, RealStagingBindings.Build(catalog, new VerifiedMediaCache(folder.Path)));
    }

    private ContentManifest Adapt(BackendCatalogDto catalog, LocalMediaBindingSet bindings) => BackendContentAdapter.AdaptCatalog(
        catalog, new Dictionary<string, PersonDefinition> { ["person_000001"] = template, ["person_000002"] = template }, bindings);
}
