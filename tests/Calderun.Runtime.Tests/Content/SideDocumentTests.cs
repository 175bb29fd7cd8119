/*
 * Tests three small documents that accompany a catalogue: discovery dates, the order by likes and
 * the portal exclusions. The theories feed edited samples straight to the parsers, which compare
 * them with the snapshot passed in beside them. The facts use a rig with a back end and a loaded
 * catalogue to check fetching, caching and failure. The Application class at the end plays the
 * consumer that announces a person and receives the dates.
 */
using Calderun.Core.Application.Catalog;
using Calderun.Core.Application.PortalViewing;
using Calderun.Core.Domain;
using Calderun.Runtime.Content.SideDocuments;
using Calderun.Testing;
using Calderun.Testing.Backend;
using static Calderun.Testing.ContentDocuments;

namespace Calderun.Runtime.Tests.Content;

public sealed class SideDocumentTests
{
    /// <summary>
    /// Accepted as it stands, so a null latest date, an empty update date and a generation time
    /// without a zone are allowed.
    /// </summary>
    private const string Discovery = $$"""
        {"metadataVersion":"1.0",{{Snapshot}},"generatedAt":"2025-03-01T09:00:00","persons":[
         {"personId":"a","personFirstPublishedAt":"2025-01-01T00:00:00Z","latestContentFirstPublishedAt":null,"discoveryUpdatedAt":""}]}
        """;

    private const string Exclusions = $$"""
        {"policyVersion":"1.0",{{Snapshot}},"generatedAt":"2025-03-01T09:00:00Z",
         "excludedPersonIds":["person_1"],"excludedExperienceIds":[]}
        """;

    [Theory]
    [InlineData("", true)]
    [InlineData("persons/0/discoveryUpdatedAt", false)]
    [InlineData("persons/0/latestContentFirstPublishedAt='soon'", false)]
    [InlineData("persons/0/personId='b'", false)]
    [InlineData("persons=[]", false)]
    [InlineData("snapshotVersion=4", false)]
    public void Discovery_metadata_must_cover_exactly_the_catalogues_persons(string edits, bool accepted) =>
        Assert.Equal(accepted, DiscoveryMetadata.TryParse(Discovery.With(edits), SnapshotId, 3, "v3", ["a"]) is not null);

    /// <summary>
    /// Each id of the catalogue must occur exactly once: ['a','a'] has the right count but lacks b,
    /// and ['a'] is short.
    /// </summary>
    [Theory]
    [InlineData("['b','a']", true)]
    [InlineData("['a','a']", false)]
    [InlineData("['a']", false)]
    [InlineData("['a',null]", false)]
    public void The_like_order_must_be_a_permutation(string order, bool accepted) => Assert.Equal(
        accepted,
        QorvPersonLikeOrder.Parse($"{{{Snapshot}}}".With($"orderedPersonIds={order}"), SnapshotId, 3, "v3", ["a", "b"]) is not null);

    /// <summary>
    /// An unknown field passes, but 3.0 is not taken for the integer 3, and a person's id is
    /// refused in the list of experiences.
    /// </summary>
    [Theory]
    [InlineData("extra={}", true)]
    [InlineData("snapshotVersion=3.0", false)]
    [InlineData("generatedAt", false)]
    [InlineData("excludedPersonIds=['person_']", false)]
    [InlineData("excludedPersonIds=[1]", false)]
    [InlineData("excludedExperienceIds=['person_1']", false)]
    public void The_exclusions_are_read_strictly(string edits, bool accepted) =>
        Assert.Equal(accepted, PortalExclusionsReader.TryParse(Exclusions.With(edits), SnapshotId, 3, "v3", out _));

    [Fact]
    public void The_back_ends_ranking_arrives()
    {
        using var rig = new CatalogRig();
        var manifest = rig.Load();
        var ids = manifest.persons.ConvertAll(person => person.id);

        var order = rig.Host.Run(() => QorvPersonLikeOrder.ReadAsync(
            rig.Host, TestBackend.ContentOrigin, manifest.snapshotId, manifest.snapshotVersion, manifest.catalogVersion, ids, default));

        Assert.Equal([TinyLibrary.GreenPerson, TinyLibrary.FirstPerson, TinyLibrary.EmptyPerson], order!);
    }

    [Fact]
    public void Exclusions_are_kept_for_thirty_seconds_and_never_guessed()
    {
        using var rig = new CatalogRig();
        // One candidate for each loaded person, so that a person missing after Apply was removed
        // by the policy.
        var pool = rig.Load().persons.ConvertAll(person => new PortalViewingCandidate(person, new ExperienceDefinition()));
        var reader = new PortalExclusionsReader();
        PortalExclusions Read() => rig.Host.Run(() => reader.ReadAsync(rig.Repository, default));

        Assert.Equal([TinyLibrary.FirstPerson, TinyLibrary.GreenPerson], Read().Apply(pool).Select(candidate => candidate.Person.id));
        // The faults wait for the next two requests: first a 503, then a body one byte over the
        // limit.
        rig.Backend.Faults.Status("portal-exclusions", 503, times: 1);
        rig.Backend.Faults.Answer("portal-exclusions", new string(' ', PortalExclusionsReader.MaximumBytes + 1));
        rig.Host.Advance(29, frameSeconds: 1);
        // After 29 seconds the kept copy still answers; a request would meet the 503 and throw.
        Read();
        rig.Host.Advance(2, frameSeconds: 1);

        // At 31 seconds the copy has lapsed. Both reads throw instead of falling back on it, as
        // old exclusions might let through a person excluded since.
        Assert.Equal("Portal policy unavailable", Assert.Throws<InvalidOperationException>(Read).Message);
        Assert.Equal("Portal policy exceeds bound", Assert.Throws<InvalidOperationException>(Read).Message);
    }

    [Fact]
    public void Metadata_that_start_up_missed_is_fetched_once_when_the_first_person_shows()
    {
        using var rig = new CatalogRig();
        var manifest = rig.Load();
        var application = new Application(manifest);
        rig.Host.Scene.Add(new QorvDiscoveryMetadataRuntime()).Initialize(application, rig.Repository);

        // Announced twice before the host steps, so that a second fetch would show up in the
        // request count below.
        application.ShowPerson();
        application.ShowPerson();
        rig.Host.StepUntil(() => application.HasDiscoveryMetadata);

        var dates = rig.Repository.PersonBrowseDates(manifest.snapshotId, manifest.snapshotVersion)!;
        Assert.True(dates[TinyLibrary.GreenPerson] > dates[TinyLibrary.FirstPerson]);
        // Dates are handed out only for the snapshot they belong to; the next version number gets
        // null.
        Assert.Null(rig.Repository.PersonBrowseDates(manifest.snapshotId, manifest.snapshotVersion + 1));
        Assert.Equal(1, rig.Backend.CountRequests("discovery-metadata"));
    }

    /// <summary>
    /// State stays at Boot throughout, so the event alone tells the runtime that a person is shown.
    /// </summary>
    private sealed class Application(ContentManifest manifest) : IDiscoveryMetadataConsumer
    {
        public event Action<AppState>? StateChanged;

        public AppState State => AppState.Boot;

        public string CatalogSnapshotId => manifest.snapshotId;

        public int CatalogSnapshotVersion => manifest.snapshotVersion;

        public bool HasDiscoveryMetadata { get; private set; }

        public void ShowPerson() => StateChanged?.Invoke(AppState.PersonActive);

        /// <summary>
        /// The assignment is also the result: one date entry per person sets the flag and returns
        /// true, and a different count gives false, on which the test would go on waiting.
        /// </summary>
        public Task<bool> ApplyDiscoveryMetadataAsync(
            string snapshotId,
            int snapshotVersion,
            IReadOnlyDictionary<string, DateTimeOffset?> updatedAt,
            CancellationToken cancellationToken) =>
            Task.FromResult(HasDiscoveryMetadata = updatedAt.Count == manifest.persons.Count);
    }
}
