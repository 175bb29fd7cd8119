/*
 * Loads the catalogue through the content repository against a test back end and follows it into
 * playback. Each test builds a CatalogRig, bends its settings, environment variables or the back
 * end's answers, then calls Load and looks at the manifest, the load state and the log. Open takes
 * a video from a manifest the test still holds, which is how stale snapshots and failed reloads
 * are checked. The rig's retries do not wait unless a test removes that setting.
 */
using Calderun.Core.Application.Backend;
using Calderun.Core.Application.Catalog;
using Calderun.Core.Application.Catalog.Validation;
using Calderun.Core.Application.Playback;
using Calderun.Core.Application.Recovery;
using Calderun.Core.Contracts;
using Calderun.Core.Domain;
using Calderun.Desktop.Network;
using Calderun.LocalBackend.Library;
using Calderun.LocalBackend.Samples;
using Calderun.Platform.Network;
using Calderun.Runtime.Account;
using Calderun.Runtime.Content;
using Calderun.Runtime.Content.Local;
using Calderun.Testing;
using Calderun.Testing.Backend;
using static Calderun.Core.Application.Catalog.CatalogLoadState;

namespace Calderun.Runtime.Tests.Content;

public sealed class CatalogLoadTests
{
    [Fact]
    public void The_catalogue_loads_whole_and_the_templates_are_dealt_out_in_turn()
    {
        using var rig = new CatalogRig();
        // Two templates for three persons: the third person starts again at the first, giving
        // scales 1, 2, 1.
        rig.Settings.PresentationProfiles = [Template(scale: 1), Template(scale: 2)];
        var states = new List<CatalogLoadState>();
        // Subscribed before loading, or the first states would be lost.
        rig.Repository.LoadStateChanged += states.Add;

        var manifest = rig.Load();

        Assert.Equal([LoadingProfileFlags, LoadingCatalog, Ready], states);
        Assert.Equal([1f, 2f, 1f], manifest.persons.Select(person => person.portal.scale));
        AssertWhole(rig.Repository.LastCatalog!, manifest);
        var story = manifest.persons[0].story;
        Assert.Equal(
            2, rig.Host.Run(() => rig.Repository.DiscoverSubtitlesAsync(story.id, story.media.backendAssetVersion, default)).Tracks.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_sample_catalogue_loads_whole(bool phone)
    {
        using var folder = new TemporaryFolder();
        // Keeps the sample's persons and texts but points them at tiny clips, so the catalogue's
        // real shape is tested without its media.
        var library = TinyLibrary.Of(folder.Path, SampleLibrary.Describe().Persons.Select(WithTinyMedia));
        using var rig = new CatalogRig(new TestBackend(library: library));
        rig.Settings.MobileCatalog = phone;

        var manifest = rig.Load();

        AssertWhole(rig.Repository.LastCatalog!, manifest);
    }

    [Fact]
    public void With_one_malformed_person_the_rest_load()
    {
        using var rig = new CatalogRig();
        // The argument is evaluated first, so the genuine answer is fetched before the fault
        // starts to replace it. A number where the user name belongs spoils just the second
        // person, since the index counts from zero.
        rig.Backend.Faults.Answer(CatalogRig.CatalogPath, rig.Fetch(CatalogRig.CatalogPath).With("persons/1/username=7"));

        Assert.Equal([TinyLibrary.FirstPerson, TinyLibrary.EmptyPerson], rig.Load().persons.Select(person => person.id));
        Assert.Contains(" rejected_entries=1 ", Assert.Single(rig.Logged("QORV_B03B_CATALOG_READY")));
    }

    [Fact]
    public void A_lasting_outage_is_retried_three_times_and_then_offered_to_the_viewer()
    {
        using var rig = new CatalogRig();
        // Removes the rig's instant delay, so the repository waits by its own schedule: 500 + 1000
        // + 2000 ms, the 3.5 seconds checked below.
        rig.Settings.BootstrapRetryDelay = null;
        rig.Host.Services.Add<IConnectivity>(new DesktopConnectivity(rig.Host.Http, new Uri(TestBackend.ContentOrigin)));
        var outage = rig.Backend.Faults.Status("/v1/bootstrap", 503);
        var retries = 0;
        rig.Repository.RetryRequested += () => retries++;

        Assert.Throws<QorvBackendException>(rig.Load);

        // One first attempt and three retries.
        Assert.Equal(4, outage.Hits);
        Assert.True(rig.Host.Time.RealTime >= 3.5);
        // The delay is the last value on each log line, so the text after the final equals sign is
        // enough.
        Assert.Equal(["500", "1000", "2000"], rig.Logged("QORV_B03B_BOOTSTRAP_RETRY").Select(line => line.Split('=')[^1]));
        Assert.Equal(
            (Error, RecoveryIssueKind.ServiceTemporarilyUnavailable), (rig.Repository.LoadState, rig.Repository.LastLoadFailureKind));
        Assert.Equal("Catalog service is unavailable. Please retry.", rig.Repository.SafeErrorSummary);

        // A request only raises the event; the test has to load by itself. The second request
        // comes when the catalogue is ready and raises nothing, so the count stays at one.
        rig.Repository.RequestRetry();
        outage.Lift();
        rig.Load();
        rig.Repository.RequestRetry();
        Assert.Equal((1, Ready, ""), (retries, rig.Repository.LoadState, rig.Repository.SafeErrorSummary));
    }

    /// <summary>
    /// The first row fails as HTTP; the other two arrive with status 200 and are refused for their
    /// content, once for having no persons and once for a version that does not fit. The single hit
    /// sets them apart from the 503 outage, which is tried four times.
    /// </summary>
    [Theory]
    [InlineData(404, "", RecoveryIssueKind.CatalogUnavailable, "HTTP")]
    [InlineData(200, "persons=[]", RecoveryIssueKind.CatalogUnavailable, "NO_CONTENT")]
    [InlineData(200, "snapshotVersion=999", RecoveryIssueKind.CatalogIncompatible, "CONTRACT")]
    public void A_failure_that_would_only_repeat_is_not_retried(int status, string edits, RecoveryIssueKind kind, string category)
    {
        using var rig = new CatalogRig();
        var fault = rig.Backend.Faults.Answer(CatalogRig.CatalogPath, rig.Fetch(CatalogRig.CatalogPath).With(edits), status);

        Assert.ThrowsAny<Exception>(rig.Load);

        Assert.Equal((1, Error, kind), (fault.Hits, rig.Repository.LoadState, rig.Repository.LastLoadFailureKind));
        Assert.Equal([$"QORV_B03B_CATALOG_ERROR profile=REAL_STAGING category={category}"], rig.Logged("QORV_B03B_CATALOG_ERROR"));
    }

    [Fact]
    public void An_untrusted_certificate_is_refused_before_any_request_is_sent()
    {
        using var stranger = new TestBackend();
        // The host trusts the other back end's authority while it still connects to its own, so
        // the TLS handshake fails and no HTTP request can follow.
        using var rig = new CatalogRig(changeRoute: route => route with { Authority = stranger.Route.Authority });

        Assert.Equal(QorvBackendFailureKind.Transport, Assert.Throws<QorvBackendException>(rig.Load).Kind);
        Assert.Empty(rig.Backend.Requests);
    }

    [Fact]
    public void With_nothing_but_a_tunnel_the_failure_is_the_networks()
    {
        using var rig = new CatalogRig();
        rig.Host.Services.Add<IConnectivity>(new TunnelOnly());
        // The back end is down as well, but with no usable network the blame must fall on the
        // connection and not on the service.
        rig.Backend.Stop();

        Assert.Throws<QorvBackendException>(rig.Load);
        Assert.Equal(RecoveryIssueKind.NetworkUnavailable, rig.Repository.LastLoadFailureKind);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_a_reload_that_failed_or_was_cancelled_the_last_catalogue_still_plays_and_paid_stays_paid(bool cancelled)
    {
        using var rig = new CatalogRig();
        var account = new QuestAccountSessionRuntime();
        account.ConfigureForAuthoring(TestBackend.AccountOrigin, "", "", "", "", "", "", allowDevelopmentFixture: false);
        // Nobody signs in to this account, which is what makes the paid story refusable later.
        rig.Host.Scene.Add(account);
        rig.Repository.Account = account;
        rig.Repository.ConfigureProductionPaidPlaybackForBuild();
        var manifest = rig.Load();
        // Set for both cases, but with cancelled true the token is already cancelled when the load
        // begins, so the two rows end the reload differently.
        rig.Backend.Faults.Status("/v1/bootstrap", 503);

        Assert.ThrowsAny<Exception>(() => rig.Host.Run(() => rig.Repository.LoadAsync(new CancellationToken(cancelled))));

        // The failed reload must not leave an error state or drop the image provider, because the
        // earlier catalogue is still in use.
        Assert.Equal(Ready, rig.Repository.LoadState);
        Assert.NotNull(rig.Host.ImageDelivery.Provider);
        Open(rig, manifest, TinyLibrary.Story);
        var refusal = Assert.Throws<ProgressivePlaybackException>(() => Open(rig, manifest, TinyLibrary.PaidStory));
        Assert.Equal("QORV_ACCOUNT_SESSION_REQUIRED", refusal.Code);
        // Manifest requests also count as playback-session requests, so they are subtracted. The
        // one left belongs to the free story: the paid one was refused before the server was
        // asked.
        Assert.Equal(1, rig.Backend.CountRequests("/playback-sessions") - rig.Backend.CountRequests("/manifest"));
    }

    [Fact]
    public void A_stale_snapshot_reloads_the_catalogue_once_and_opens_the_new_video()
    {
        using var rig = new CatalogRig();
        var refreshed = new List<ContentManifest>();
        rig.Repository.ManifestRefreshed += refreshed.Add;
        rig.Load();
        // A second ordinary load, to show that loading does not raise ManifestRefreshed; the
        // single entry expected later comes from the reload during playback.
        var old = rig.Load();
        rig.Backend.Republish();
        // Refuses only the first attempt, so opening succeeds after one reload.
        rig.Backend.Faults.Status("/playback-sessions", 409, "STALE_SNAPSHOT", times: 1);

        var source = Open(rig, old, TinyLibrary.Story);

        var snapshotId = Assert.Single(refreshed).snapshotId;
        Assert.NotEqual(old.snapshotId, snapshotId);
        // The media object inside the old manifest is updated in place, although that manifest
        // keeps its own snapshot id.
        Assert.Equal((snapshotId, snapshotId), (source.Identity.SnapshotId, old.persons[0].experiences[0].media.backendSnapshotId));
        Assert.Single(rig.Logged("QORV_STREAM_CATALOG_CHANGED"));
    }

    [Fact]
    public void The_phone_ignores_the_environment_and_updates_a_held_video_without_another_load()
    {
        using var rig = new CatalogRig();
        // Would select another profile if the phone's configuration did not take precedence.
        rig.Variables[BackendProfiles.ProfileEnvironmentVariable] = "HTTP";
        // The phone view has to load without any presentation template.
        rig.Settings.PresentationProfiles = [];
        rig.Repository.ConfigureMobileCatalogForBuild(TestBackend.ContentOrigin);
        var old = rig.Load();
        rig.Backend.Republish();
        var current = rig.Load();

        Assert.Equal(current.snapshotId, Open(rig, old, TinyLibrary.Story).Identity.SnapshotId);
        // Both requests come from the two Load calls, so opening the held video fetched no
        // catalogue.
        Assert.Equal(2, rig.Backend.CountRequests("/v1/catalog?view=mobile"));
    }

    [Fact]
    public void A_superseded_or_disposed_load_ends_as_cancelled_and_writes_nothing()
    {
        using var rig = new CatalogRig();
        var stall = rig.Backend.Faults.Stall(CatalogRig.CatalogPath, times: 1);
        var superseded = rig.Repository.LoadAsync(default);
        // Waits until the first load is truly held at the server; otherwise the second might
        // overtake it before it had sent anything. The stall applies once, so the second load
        // passes.
        rig.Host.StepUntil(() => stall.Hits == 1);
        rig.Load();

        // Disposed while this load is still under way, so it must end as cancelled and not as an
        // error.
        var disposed = rig.Repository.LoadAsync(default);
        rig.Repository.Dispose();

        Assert.ThrowsAny<OperationCanceledException>(() => rig.Host.Run(() => superseded));
        Assert.ThrowsAny<OperationCanceledException>(() => rig.Host.Run(() => disposed));
        Assert.Throws<ObjectDisposedException>(rig.Load);
        // Only the middle load completed. The other two must leave neither a ready line nor an
        // error line behind.
        Assert.Single(rig.Logged("QORV_B03B_CATALOG_READY"));
        Assert.Empty(rig.Host.Logged("_ERROR"));
        Assert.Null(rig.Host.ImageDelivery.Provider);
    }

    [Fact]
    public void The_local_profile_needs_no_network_and_offers_no_streams()
    {
        using var rig = new CatalogRig();
        var local = rig.Host.Scene.Add(new LocalContentProfileRepository());
        local.SetProfilesForAuthoring([Template(scale: 3)]);
        rig.Repository.ConfigureForAuthoring(local, null, null);

        // Profile names are case-sensitive: the lower-case spelling is rejected before the load
        // state changes, and the upper-case one is accepted.
        rig.Variables[BackendProfiles.ProfileEnvironmentVariable] = "local_mock";
        Assert.Throws<BackendContractException>(rig.Load);
        Assert.Equal(Uninitialized, rig.Repository.LoadState);

        rig.Variables[BackendProfiles.ProfileEnvironmentVariable] = "LOCAL_MOCK";
        Assert.Equal(3, Assert.Single(rig.Load().persons).portal.scale);
        // Opening is refused for this profile, so an empty media definition will do.
        Assert.Throws<ProgressivePlaybackException>(() => rig.Host.Run(() => rig.Repository.OpenAsync(new MediaDefinition(), default)));
        Assert.Empty(rig.Backend.Requests);
    }

    /// <summary>
    /// Checks that no entry was dropped on the way from catalogue to manifest. Persons are compared
    /// in order, while experiences are sorted on both sides because the manifest groups them by
    /// person.
    /// </summary>
    private static void AssertWhole(BackendCatalogDto catalog, ContentManifest manifest)
    {
        Assert.Empty(catalog.clientRejectedEntries);
        Assert.Empty(BackendCatalogValidator.Validate(catalog));
        Assert.Equal(
            catalog.persons.Select(person => person.presenceMediaId),
            manifest.persons.Select(person => person.portal.media.backendMediaId));
        Assert.Equal(
            catalog.experiences.Select(experience => (experience.mediaId, experience.posterMediaId)).Order(),
            manifest.persons.SelectMany(person => person.experiences)
                .Select(experience => (experience.media.backendMediaId, experience.thumbnailMedia.backendMediaId)).Order());
    }

    // Encoding the sample's own clips would take minutes.
    private static PersonEntry WithTinyMedia(PersonEntry person) => person with
    {
        Avatar = "avatar.png",
        Portal = person.Portal with { File = "short.mp4" },
        Films =
        [
            .. person.Films.Select(film => film with
            {
                Poster = "poster.jpg",
                Video = new VideoEntry("story.mp4", "story-fallback.mp4", "story-mobile.mp4", film.Video.Green),
                Subtitles = [],
            }),
        ],
    };

    /// <summary>
    /// The nested initialiser sets the scale on the portal that Person creates for itself, so that
    /// portal must not be null.
    /// </summary>
    private static LocalPersonContentProfile Template(float scale) => new() { Person = new() { portal = { scale = scale } } };

    /// <summary>
    /// Looks only at the first person, and Single throws if the id is missing or appears twice.
    /// </summary>
    private static ProgressivePlaybackSource Open(CatalogRig rig, ContentManifest manifest, string experienceId) => rig.Host.Run(() =>
        rig.Repository.OpenAsync(manifest.persons[0].experiences.Single(experience => experience.id == experienceId).media, default));

    /// <summary>
    /// Claims a local network with validated internet access, but the only network is a VPN.
    /// Reachability alone would look healthy, so the failure's kind has to come from the
    /// capabilities.
    /// </summary>
    private sealed class TunnelOnly : IConnectivity
    {
        public NetworkReachability Reachability => NetworkReachability.LocalAreaNetwork;

        public IReadOnlyList<NetworkCapabilities> GetNetworks() => [new(Internet: true, Validated: true, NotVpn: false)];
    }
}
