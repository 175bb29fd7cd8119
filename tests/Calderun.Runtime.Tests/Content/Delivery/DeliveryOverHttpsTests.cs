/*
 * Runs the content repository against a local HTTPS back end and checks what goes over the wire as
 * well as what the application receives. Each test builds an App, which joins an account rig, a
 * headless host and a repository, and calls Load before it asks for a story, because stories are
 * looked up in the loaded manifest. Tests then move the host's clock, inject faults or restart,
 * and count the recorded requests to tell a reused result from a fetched one. Stored files outlive
 * a Restart, which the image and download tests depend on.
 */
using Calderun.Core.Application.Downloads;
using Calderun.Core.Application.Images;
using Calderun.Core.Application.Playback;
using Calderun.Core.Domain;
using Calderun.Engine.Scene;
using Calderun.Runtime.Account;
using Calderun.Runtime.Content;
using Calderun.Runtime.Content.Local;
using Calderun.Runtime.Content.Repository;
using Calderun.Runtime.Tests.Account;
using Calderun.Testing;
using Calderun.Testing.Backend;

namespace Calderun.Runtime.Tests.Content.Delivery;

/// <summary>Streams, images and downloads as the application gets them: through the repository, from the local back end.</summary>
public sealed class DeliveryOverHttpsTests
{
    private const string Sessions = "POST /v1/media/";
    private const string Manifests = "/manifest";

    [Fact]
    public void A_source_opens_is_reused_and_is_renewed_once_for_many_players()
    {
        using var app = new App().Load();
        var source = app.Open(TinyLibrary.Story);
        Assert.Same(source, app.Open(TinyLibrary.Story));
        app.AssertServesStory(source);

        // Thirty seconds remain of the URL's lifetime, few enough that a renewal asks for a new
        // URL instead of handing back the old one.
        app.Host.Step(frameSeconds: app.Backend.Options.UrlLifetime.TotalSeconds - 30);
        // The manifest answer is held back until a request has arrived, so that the eight renewals
        // overlap and have to share it; Distinct then leaves one source.
        var slowAnswer = app.Backend.Faults.Stall(Manifests);
        var players = Enumerable.Range(0, 8).Select(_ => app.RenewAsync(TinyLibrary.Story, source)).ToList();
        app.Host.StepUntil(() => slowAnswer.Hits > 0);
        slowAnswer.Lift();
        var renewed = Assert.Single(app.Host.Run(() => Task.WhenAll(players)).Distinct());

        Assert.True(renewed.UrlExpiresAtUtc > source.UrlExpiresAtUtc);
        // The single session belongs to the first Open and the single manifest request to the
        // renewals; the second Open sent nothing.
        Assert.Equal((1, 1), (app.Backend.CountRequests(Sessions), app.Backend.CountRequests(Manifests)));
        app.AssertServesStory(renewed);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(-2)]
    public void A_source_is_judged_by_the_servers_clock_and_outlives_its_session(int hoursAhead)
    {
        using var app = new App();
        app.Backend.ClockOffset = TimeSpan.FromHours(hoursAhead);
        var source = app.Load().Open(TinyLibrary.Story);
        Assert.Same(source, app.Open(TinyLibrary.Story));

        // One second past the session's lifetime, so a fresh URL within the same session is no
        // longer enough.
        app.Host.Step(frameSeconds: app.Backend.Options.PlaybackSessionLifetime.TotalSeconds + 1);
        Assert.True(source.RequiresRenewal(app.Repository.Clock.UtcNow, TimeSpan.Zero));
        var renewed = app.Host.Run(() => app.RenewAsync(TinyLibrary.Story, source));

        Assert.NotEqual(source.PlaybackSessionId, renewed.PlaybackSessionId);
        // Renewal asks once for a manifest and then posts for a second session, which is why the
        // session id changes.
        Assert.Equal((2, 1), (app.Backend.CountRequests(Sessions), app.Backend.CountRequests(Manifests)));
        app.AssertServesStory(renewed);
    }

    [Fact]
    public void Only_paid_media_carry_the_token_which_is_refreshed_once_after_a_401()
    {
        using var app = new App().Load();
        // Taken before the 401, since the refresh replaces the token and the old value could not
        // be read afterwards.
        var rejected = "Bearer " + app.Rig.SignIn().Account.GetAccessToken();
        var free = app.Open(TinyLibrary.Story);
        app.Host.Run(() => app.RenewAsync(TinyLibrary.Story, free));
        Assert.Equal([null, null], app.PlaybackCredentials);

        app.Backend.Faults.Status(Sessions, 401, times: 1);
        var paid = app.Open(TinyLibrary.PaidStory);
        app.Host.Run(() => app.RenewAsync(TinyLibrary.PaidStory, paid));

        var refreshed = "Bearer " + app.Rig.Account.GetAccessToken();
        // In order: free open and free renewal without a token, the paid open that is refused, its
        // repeat with the new token, and the paid renewal, which uses the new token at once.
        Assert.Equal([null, null, rejected, refreshed, refreshed], app.PlaybackCredentials);
        Assert.Equal(1, app.Backend.CountRequests("/refresh"));
        Assert.Empty(app.Host.Logged("qorv_at_"));
        app.AssertServesStory(paid);
    }

    [Fact]
    public void Signing_out_ends_paid_playback_and_leaves_free_playback()
    {
        using var app = new App().Load();
        app.Rig.SignIn();
        var (free, paid) = (app.Open(TinyLibrary.Story), app.Open(TinyLibrary.PaidStory));

        app.Rig.SignOut();

        Assert.Same(free, app.Open(TinyLibrary.Story));
        // Renewing a source from the ended session counts as cancelled, whereas opening paid media
        // anew fails with a code that asks for an account session.
        Assert.ThrowsAny<OperationCanceledException>(() => app.Host.Run(() => app.RenewAsync(TinyLibrary.PaidStory, paid)));
        Assert.Equal(
            "QORV_ACCOUNT_SESSION_REQUIRED", Assert.Throws<ProgressivePlaybackException>(() => app.Open(TinyLibrary.PaidStory)).Code);
        // Just the two opens before signing out; the refusals after it come without a request.
        Assert.Equal(2, app.PlaybackCredentials.Count());
    }

    [Theory]
    [InlineData(false, 1024, "*.image")]
    [InlineData(true, 512, "*.cover")]
    public void An_image_comes_from_disk_after_a_restart_unless_its_file_is_corrupted(bool browseCover, int width, string files)
    {
        using var app = new App().Load();
        var fetched = app.LoadPoster(browseCover);
        Assert.Equal((width, false), (fetched.Identity.width, fetched.FromDisk));

        // The stored image must be found again even after the back end has published anew, with
        // the count of JPEG requests still at 1.
        app.Backend.Republish();
        var stored = app.Restart().LoadPoster(browseCover);
        Assert.Equal((true, 1), (stored.FromDisk, app.Backend.CountRequests(".jpeg")));
        Assert.Equal(fetched.Bytes, stored.Bytes);

        var file = Assert.Single(Directory.GetFiles(app.Host.Folders.Cache, files, SearchOption.AllDirectories));
        var intact = File.ReadAllBytes(file);
        // Inverts the last byte and keeps the length, so a check of the file size alone would miss
        // the damage.
        File.WriteAllBytes(file, [.. intact[..^1], (byte)~intact[^1]]);
        var again = app.Restart().LoadPoster(browseCover);
        Assert.Equal((false, 2), (again.FromDisk, app.Backend.CountRequests(".jpeg")));
        Assert.Equal(intact, File.ReadAllBytes(file));
    }

    [Fact]
    public void An_interrupted_download_resumes_after_a_restart_and_an_expired_URL_and_verifies()
    {
        const int Received = 20_000;
        const string Body = "GET /files/";
        using var app = new App().Load();
        app.Backend.Faults.Stall(Body, afterBytes: Received, times: 1);
        var interrupted = app.DownloadStoryAsync();
        // Waits until the bytes sent before the stall are on disk; stopping the back end earlier
        // could leave a shorter file and a different resume offset.
        app.Host.StepUntil(() => app.PartialFiles.Any(file => file.Length == Received));
        app.Backend.Stop();
        Assert.Throws<MediaDownloadException>(() => app.Host.Run(() => interrupted));
        app.Backend.Start();

        // The first resumed request meets a 403, as an expired URL would give, so the download has
        // to try again and keep its offset.
        app.Backend.Faults.Status(Body, 403, times: 1);
        app.Restart();
        var path = app.Host.Run(app.DownloadStoryAsync);

        Assert.Equal(File.ReadAllBytes(TinyLibrary.StoryClip), File.ReadAllBytes(path));
        Assert.Equal(path, app.Host.Run(app.DownloadStoryAsync));
        // Three body requests in all: the whole file, the resume refused with 403 and the resume
        // that succeeds. The call that returned the finished path again added none.
        Assert.Equal([null, $"bytes={Received}-", $"bytes={Received}-"], app.Sent("Range", request => request.Matches(Body)));
        Assert.Empty(app.PartialFiles);
    }

    [Fact]
    public void Clearing_the_image_cache_empties_both_memory_and_disk()
    {
        using var app = new App().Load();
        app.LoadPoster(browseCover: false);

        Assert.True(app.Host.Run(app.Repository.ClearAuxiliaryImageCacheAsync));
        app.LoadPoster(browseCover: false);

        // Had either memory or disk kept the poster, the second load would send nothing and the
        // count would stay at 1.
        Assert.Equal(2, app.Backend.CountRequests(".jpeg"));
    }

    [Fact]
    public void A_download_from_a_stale_snapshot_is_reported_and_reloads_nothing()
    {
        using var app = new App().Load();
        app.Backend.Faults.Status("/playback-sessions", 409, "STALE_SNAPSHOT");

        var failure = Assert.Throws<MediaDownloadException>(() => app.Host.Run(app.DownloadStoryAsync));

        // The one bootstrap request is Load's own; a reload after the 409 would make it two.
        Assert.Equal(("STALE_SNAPSHOT", 1), (failure.Code, app.Backend.CountRequests("/v1/bootstrap")));
        Assert.Contains("QORV_PHASE4E_MEDIA_UNAVAILABLE category=STALE_MEDIA", app.Host.LogLines);
    }

    private sealed class App : IDisposable
    {
        private ContentManifest manifest = new();

        public AccountRig Rig { get; } = new((host, account) => host.Scene.Add(new Node("Content") { CreateRepository(account) }));

        public HeadlessHost Host => Rig.Host;

        public TestBackend Backend => Rig.Backend;

        /// <summary>
        /// Looked up at each use rather than kept, so that after Restart callers reach the
        /// repository of the current scene.
        /// </summary>
        public QorvCatalogContentRepository Repository => Host.Scene.FindFirst<QorvCatalogContentRepository>()!;

        public IEnumerable<string?> PlaybackCredentials => Sent("Authorization", request => request.Matches("/playback-sessions"));

        public IEnumerable<FileInfo> PartialFiles =>
            new DirectoryInfo(Host.Folders.Data).GetFiles("*.mp4.part", SearchOption.AllDirectories);

        /// <summary>
        /// Gives null where the header is absent, so the expected lists can show which requests
        /// went without it.
        /// </summary>
        public IEnumerable<string?> Sent(string header, Func<SeenRequest, bool> which) =>
            Backend.Requests.Where(which).Select(request => request.Headers.GetValueOrDefault(header));

        public App Load()
        {
            manifest = Host.Run(() => Repository.LoadAsync(default));
            return this;
        }

        public App Restart()
        {
            Rig.Restart();
            return Load();
        }

        public ProgressivePlaybackSource Open(string storyId) => Host.Run(() => Repository.OpenAsync(Story(storyId).media, default));

        public Task<ProgressivePlaybackSource> RenewAsync(string storyId, ProgressivePlaybackSource source) =>
            Repository.RenewAsync(Story(storyId).media, source, default);

        public Task<string> DownloadStoryAsync() => Repository.AcquireVerifiedMediaPathAsync(Story(TinyLibrary.Story).media, default);

        public AuxiliaryImagePayload LoadPoster(bool browseCover)
        {
            using var slot = new AuxiliaryImageRequestCoordinator();
            var poster = Story(TinyLibrary.Story).thumbnailMedia;
            var result = Host.Run(() => slot.LoadLatestAsync(poster, Host.ImageDelivery.Provider, default, browseCover));
            return result.Payload ?? throw new InvalidOperationException($"{result.State} {result.SafeFailureCode}");
        }

        public void AssertServesStory(ProgressivePlaybackSource source) =>
            Assert.Equal(File.ReadAllBytes(TinyLibrary.StoryClip), Host.Run(() => Backend.Http.GetByteArrayAsync(source.TemporaryUrl)));

        public void Dispose() => Rig.Dispose();

        /// <summary>
        /// Answers each environment variable with null, so settings of the machine that runs the
        /// tests cannot change the repository's configuration.
        /// </summary>
        private static QorvCatalogContentRepository CreateRepository(QuestAccountSessionRuntime account) => new()
        {
            Settings = new CatalogSettings
            {
                PresentationProfiles = [new LocalPersonContentProfile()],
                EnableProductionPaidPlayback = true,
                MediaStorageReserveBytes = 0,
                ReadEnvironmentVariable = _ => null,
            },
            Account = account,
        };

        private ExperienceDefinition Story(string id) =>
            manifest.persons.SelectMany(person => person.experiences).Single(story => story.id == id);
    }
}
