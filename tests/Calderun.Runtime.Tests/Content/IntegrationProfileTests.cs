/*
 * Loads the catalogue through a profile that accepts one frozen catalogue and plays it from local
 * files. The constructor sets the profile's variables and binds the expected persons and media to
 * local paths; Serve then scripts the answers, cut from shared test documents, and rig.Load sends
 * the requests. One test follows the whole sequence, while the other damages a single document and
 * expects the load to end in an error.
 */
using System.Text.Json.Nodes;
using Calderun.Core.Application.Catalog;
using Calderun.Core.Application.LocalMedia;
using Calderun.Core.Contracts;
using Calderun.Runtime.Content.Local;
using Calderun.Testing;
using Calderun.Testing.Backend;

namespace Calderun.Runtime.Tests.Content;

/// <summary>The "HTTP" profile, against a server scripted to hold its frozen catalogue; a row damages one of the answers.</summary>
public sealed class IntegrationProfileTests : IDisposable
{
    private const string Bearer = "integration-key";
    private const string Identity = $"{ContentDocuments.Snapshot},\"snapshotSha256\":\"{ContentDocuments.Checksum}\"";
    private const string FrozenVersion = $"catalogVersion='{DeploymentGates.ExpectedCatalogVersion}'";

    /// <summary>
    /// Edits for With, parted by semicolons, that turn the sample manifest into a download of
    /// media_000005, the first of the bound files.
    /// </summary>
    private const string Download = $"{FrozenVersion}; mediaId='media_000005'; deliveryModes=['DOWNLOAD']; stream=null; download={{}}; " +
        "requestedStreamQuality; selectedStreamQuality; streamQuality";

    private readonly CatalogRig rig = new();

    public IntegrationProfileTests()
    {
        rig.Variables[BackendProfiles.ProfileEnvironmentVariable] = "HTTP";
        rig.Variables[BackendProfiles.OriginEnvironmentVariable] = TestBackend.ContentOrigin;
        rig.Variables[BackendProfiles.BearerEnvironmentVariable] = Bearer;
        var profiles = DeploymentGates.ExpectedPersonIds.Select(id => new LocalPersonContentProfile { Person = new() { id = id } });
        // Range(5, 18) yields 5 to 22, so media_000005 maps to 5.mp4 and media_000022 to 22.mp4,
        // the same eighteen media that FrozenCatalog keeps.
        var files = Enumerable.Range(5, 18).Select(n => new LocalMediaBinding { mediaId = $"media_{n:000000}", headsetPath = $"{n}.mp4" });
        rig.Repository.ConfigureForAuthoring(null, profiles, new LocalMediaBindingSet { bindings = [.. files] });
    }

    public void Dispose() => rig.Dispose();

    [Fact]
    public void The_frozen_catalogue_is_probed_with_the_bearer_and_plays_from_local_files()
    {
        Serve();

        var manifest = rig.Load();

        Assert.Equal(DeploymentGates.ExpectedPersonIds, manifest.persons.Select(person => person.id));
        Assert.Equal("5.mp4", manifest.persons[0].story.media.headsetPath);
        // Six documents are answered with 200; the seventh request goes to the media address again
        // and is expected to be refused with 422.
        Assert.Equal([200, 200, 200, 200, 200, 200, 422], rig.Repository.RequestEvidence.Select(answer => answer.StatusCode));
        Assert.All(rig.Backend.Requests, request => Assert.Equal($"Bearer {Bearer}", request.Headers["Authorization"]));
        Assert.Empty(rig.Host.Logged(Bearer));
    }

    /// <summary>
    /// Paths count from zero, so persons/1 is the second person and mediaAssets/17 the last of the
    /// eighteen media.
    /// </summary>
    [Theory]
    [InlineData("catalog", "catalogVersion='v4'", "The Production Catalog identity or cardinality is unexpected.")]
    [InlineData("catalog", "persons/1/personId='person_000009'", "Production Person order is unexpected.")]
    [InlineData("catalog", "persons/1/spotlightExperienceId=''", "Production Spotlight or Experience order is unexpected.")]
    [InlineData("catalog", "mediaAssets/17/mediaId='media_000099'", "Production media identities differ from local bindings.")]
    [InlineData("persons", "snapshotVersion=4", "personResponse does not match the selected Catalog snapshot.")]
    [InlineData("persons", "person/username='other'", "getPerson differs from the Catalog snapshot.")]
    [InlineData("experiences", "experience/displayOrder=1", "getExperience differs from the Catalog snapshot.")]
    public void A_server_that_departs_from_it_is_refused(string document, string edit, string reason)
    {
        Serve(document, edit);

        Assert.Equal(reason, Assert.Throws<BackendContractException>(rig.Load).Message);
        Assert.Equal(CatalogLoadState.Error, rig.Repository.LoadState);
    }

    // Persons 2 to 4, experiences 2 to 7 and media 5 to 22.
    private static JsonNode FrozenCatalog()
    {
        // These edits count in the uncut list, so persons/2 is the third person. They must come
        // before the cut below, which moves each person down by one index.
        var catalog = JsonNode.Parse(ContentDocuments.Catalog(7).With(
            $"{FrozenVersion}; persons/2/experienceIds=['experience_000003','experience_000004','experience_000005']; " +
            "persons/3/experienceIds=['experience_000006','experience_000007']; persons/3/spotlightExperienceId='experience_000006'"))!;
        // The ranges are zero-based and leave out their end: 1..4 keeps the second to fourth
        // person, and 4..22 keeps eighteen media from the fifth on.
        foreach (var (list, entries) in new[] { ("persons", 1..4), ("experiences", 1..7), ("mediaAssets", 4..22) })
        {
            // A JsonNode can have only one parent, so entries that still belong to the old array
            // must be cloned before they go into a new one.
            catalog[list] = new JsonArray([.. catalog[list]!.AsArray().Take(entries).Select(entry => entry!.DeepClone())]);
        }

        return catalog;
    }

    private void Serve(string damaged = "", string edit = "")
    {
        var (catalog, manifest) = (FrozenCatalog(), ContentDocuments.Manifest.With(Download));
        Answer("bootstrap", ContentDocuments.Bootstrap.With("featureFlags={'downloadEnabled':true}"));
        Answer("catalog", catalog.ToJsonString());
        Answer("persons", $$"""{"person":{{catalog["persons"]![0]}},{{Identity}}}""".With(FrozenVersion));
        Answer("experiences", $$"""{"experience":{{catalog["experiences"]![0]}},{{Identity}}}""".With(FrozenVersion));
        Answer("media", ContentDocuments.Session.With(
            $"playbackSession/{FrozenVersion}; playbackSession/mediaId='media_000005'; playbackSession/selectedDeliveryMode='DOWNLOAD'; " +
            $"playbackSession/requestedStreamQuality; playbackSession/selectedStreamQuality; playbackSession/manifest={manifest}"));
        Answer("playback-sessions", $$"""{"manifest":{{manifest}}}""");
        // Shares its address with the single-use media answer above, which is spent first; the
        // next request there then gets the 422.
        rig.Backend.Faults.Status("/v1/media", 422, "DELIVERY_MODE_UNAVAILABLE");

        // Edits only the document named by the row and leaves the rest intact, so a refusal can be
        // traced to that edit.
        void Answer(string document, string body) =>
            rig.Backend.Faults.Answer($"/v1/{document}", document == damaged ? body.With(edit) : body, times: 1);
    }
}
