/*
 * Checks how a playback provider opens, caches, renews and refuses temporary stream sources,
 * without a network or a real clock. One MediaService stands in as both resolver and clock, so a
 * test moves time, holds back answers or spoils them through it, then compares the sources or
 * failure codes that come out of the provider. The service builds answers that match the
 * definition made by Media, which means that a refusal comes from the one thing a test has
 * changed. xUnit creates a new instance per test case, so provider, service and the allowed flag
 * are not shared between cases.
 */
using System.Globalization;
using Calderun.Core.Application.Backend;
using Calderun.Core.Application.Playback;
using Calderun.Core.Domain;

namespace Calderun.Core.Tests.Application.Playback;

public sealed class ProgressivePlaybackProviderTests : IDisposable
{
    private static readonly string Digest = new('a', 64);

    /// <summary>
    /// Pairs a spoiled answer with the end of the failure code it must cause. The edit runs on a
    /// freshly built session, so a change such as sizeBytes++ gives 1001 against the promised 1000
    /// and does not add up over calls.
    /// </summary>
    private static readonly Dictionary<string, (string Code, Action<PlaybackSession> Spoil)> BadAnswers = new()
    {
        ["a download session"] = ("SOURCE_INVALID", session => session.selectedDeliveryMode = DeliveryMode.Download),
        ["another media"] = ("SOURCE_INVALID", session => session.mediaId = "media_000002"),
        ["another quality"] = ("IDENTITY_MISMATCH", session => session.selectedStreamQuality = StreamQuality.Fallback),
        ["another session"] = ("IDENTITY_MISMATCH", session => session.manifest.playbackSessionId = "other"),
        ["another file"] = ("IDENTITY_MISMATCH", session => session.manifest.sizeBytes++),
        ["another role"] = ("IDENTITY_MISMATCH", session => session.manifest.mediaRole = "PRESENCE_PORTAL"),
        ["another layout"] = ("IDENTITY_MISMATCH", session => session.manifest.stereoLayout = "SBS_RL"),
        ["no entity tag"] = ("IDENTITY_MISMATCH", session => session.manifest.etag = " "),
        ["no digest"] = ("IDENTITY_INVALID", session => session.manifest.checksumSha256 = "abc"),
        ["a flat video"] = ("PROFILE_UNSUPPORTED", session => session.manifest.contentType = RemoteMediaContentType.FlatVideo),
        ["no ranges"] = ("SOURCE_INVALID", session => session.manifest.stream!.supportsRangeRequests = false),
        ["an expired URL"] = ("SOURCE_INVALID", session => session.manifest.stream!.expiresAtUtc = "2001-01-01T00:00:00Z"),
    };

    private readonly MediaService service = new();
    private readonly MediaDefinition media = Media("HIGH", "FALLBACK");
    private readonly ProgressivePlaybackProvider provider;
    /// <summary>
    /// Read by the provider's callback at the time of the check, so changing it in mid-test changes
    /// the permission of the provider already built.
    /// </summary>
    private bool allowed = true;

    /// <summary>
    /// Resolver and clock are the same object, so setting UtcNow moves both the expiry times that
    /// are signed and the time they are compared with.
    /// </summary>
    public ProgressivePlaybackProviderTests() => provider = new ProgressivePlaybackProvider(service, service, _ => allowed);

    /// <summary>
    /// Only the names go to the theory, because xUnit can serialise strings but not delegates; the
    /// test looks up the edit by name.
    /// </summary>
    public static TheoryData<string> BadAnswerNames => [.. BadAnswers.Keys];

    public void Dispose() => provider.Dispose();

    /// <summary>
    /// HIGH wins over FALLBACK when nothing is preferred, and steps in when FALLBACK is missing.
    /// AUTO picks the HIGH variant even when listed second, but still asks for Auto. The trailing
    /// comma in "MOBILE_4K," yields a variant with an empty quality, which serves a HIGH preference
    /// with no quality requested.
    /// </summary>
    [Theory]
    [InlineData("", "HIGH,FALLBACK", "variant-HIGH", StreamQuality.High)]
    [InlineData("FALLBACK", "HIGH,FALLBACK", "variant-FALLBACK", StreamQuality.Fallback)]
    [InlineData("FALLBACK", "HIGH", "variant-HIGH", StreamQuality.High)]
    [InlineData("AUTO", "FALLBACK,HIGH", "variant-HIGH", StreamQuality.Auto)]
    [InlineData("HIGH", "MOBILE_4K,", "variant-", null)]
    [InlineData("MOBILE_4K", "HIGH,MOBILE_4K", "variant-MOBILE_4K", StreamQuality.Mobile4K)]
    public async Task The_preference_chooses_the_rendition(string preference, string labels, string variantId, StreamQuality? quality)
    {
        var offered = Media(labels.Split(','));
        offered.preferredStreamQuality = preference;

        var source = await provider.OpenAsync(offered, default);

        // The service echoes the variant and quality it was asked for, so these values show what
        // the provider requested.
        Assert.Equal((variantId, quality), (source.Identity.VariantId, source.RequestedQuality));
    }

    /// <summary>
    /// MOBILE_4K is never a silent substitute in either direction: asking for it does not fall back
    /// to HIGH, and without a preference it is not chosen.
    /// </summary>
    [Theory]
    [InlineData("MOBILE_4K", "HIGH")]
    [InlineData("", "MOBILE_4K")]
    public async Task A_media_without_a_fitting_rendition_is_not_requested(string preference, string label)
    {
        var offered = Media(label);
        offered.preferredStreamQuality = preference;

        await AssertFailsAsync("MEDIA_STREAM_PROFILE_UNSUPPORTED", provider.OpenAsync(offered, default));
        // No session was created, so the refusal happened before the resolver was called.
        Assert.Equal(0, service.Sessions);
    }

    [Theory]
    [MemberData(nameof(BadAnswerNames))]
    public async Task An_answer_that_is_not_the_promised_stream_is_refused(string answer)
    {
        service.Edit = BadAnswers[answer].Spoil;

        await AssertFailsAsync("MEDIA_STREAM_" + BadAnswers[answer].Code, provider.OpenAsync(media, default));
    }

    /// <summary>
    /// URLs live five minutes from 12:00:00. At 12:04:14 there are 46 seconds left and the source
    /// is reused; at 12:04:15 exactly 45 are left, which is already too few.
    /// </summary>
    [Fact]
    public async Task A_source_is_reused_while_it_has_more_than_45_seconds_to_live()
    {
        var source = await provider.OpenAsync(media, default);

        service.UtcNow = source.UrlExpiresAtUtc.AddSeconds(-46);
        Assert.Same(source, await provider.OpenAsync(media, default));
        service.UtcNow = source.UrlExpiresAtUtc.AddSeconds(-45);
        Assert.NotSame(source, await provider.OpenAsync(media, default));
    }

    /// <summary>
    /// The held answer keeps the renewal open while two callers wait for it. Cancelling the first
    /// ends only its own wait; the shared request goes on and serves the second.
    /// </summary>
    [Fact]
    public async Task Callers_share_one_renewal_which_outlives_any_of_them()
    {
        var source = await provider.OpenAsync(media, default);
        var answer = service.Hold();
        using var impatient = new CancellationTokenSource();
        var first = provider.RenewAsync(media, source, impatient.Token);
        var second = provider.RenewAsync(media, source, default);

        await impatient.CancelAsync();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => first);
        answer.SetResult();
        var renewed = await second;

        Assert.NotEqual(source.TemporaryUrl, renewed.TemporaryUrl);
        // The old source has already been superseded, so renewing it again returns the newer one
        // without another manifest request.
        Assert.Same(renewed, await provider.RenewAsync(media, source, default));
        Assert.Equal(1, service.Manifests);
    }

    /// <summary>
    /// The first player still holds the old source while the cached replacement expired a second
    /// ago. Being newer than the caller's source is not enough to be handed out; it must also have
    /// time left.
    /// </summary>
    [Fact]
    public async Task A_renewal_never_hands_back_another_players_source_that_has_itself_run_out()
    {
        var source = await provider.OpenAsync(media, default);
        var others = await provider.RenewAsync(media, source, default);
        service.UtcNow = others.UrlExpiresAtUtc.AddSeconds(1);

        var renewed = await provider.RenewAsync(media, source, default);

        Assert.False(renewed.RequiresRenewal(service.UtcNow, TimeSpan.FromSeconds(45)));
    }

    /// <summary>
    /// Keying is fixed when the source is opened, so a manifest that now says green is accepted but
    /// its flag ignored. A different entity tag means other bytes under the same session and fails
    /// the renewal.
    /// </summary>
    [Fact]
    public async Task A_renewal_keeps_the_keying_and_refuses_a_changed_file()
    {
        var source = await provider.OpenAsync(media, default);
        service.Edit = session => session.manifest.passthroughGreen = true;
        var renewed = await provider.RenewAsync(media, source, default);
        Assert.False(renewed.PassthroughGreen);

        service.Edit = session => session.manifest.etag = "\"two\"";
        await AssertFailsAsync("MEDIA_STREAM_IDENTITY_MISMATCH", provider.RenewAsync(media, renewed, default));
    }

    /// <summary>
    /// Both refusals are HTTP 410, so only the backend code tells them apart. A withdrawn medium
    /// passes on its code and request id. The id "session-2" also proves that the failed attempt
    /// before it created no session.
    /// </summary>
    [Fact]
    public async Task Only_an_expired_session_is_replaced_during_a_renewal()
    {
        var source = await provider.OpenAsync(media, default);

        service.ManifestGoneCode = "MEDIA_WITHDRAWN";
        var failure = await AssertFailsAsync("MEDIA_WITHDRAWN", provider.RenewAsync(media, source, default));
        Assert.Equal((ProgressivePlaybackFailureKind.ProviderUnavailable, "request-1"), (failure.FailureKind, failure.RequestId));

        service.ManifestGoneCode = "PLAYBACK_SESSION_EXPIRED";
        Assert.Equal("session-2", (await provider.RenewAsync(media, source, default)).PlaybackSessionId);
    }

    /// <summary>
    /// Hold must come before OpenAsync, since the service picks up the waiting task when it is
    /// called. Retiring in between lets the waiting caller have its source but keeps that source
    /// out of the cache.
    /// </summary>
    [Fact]
    public async Task An_open_overtaken_by_retiring_is_delivered_but_not_kept()
    {
        var answer = service.Hold();
        var opening = provider.OpenAsync(media, default);
        provider.RetireMediaSession(media.backendMediaId);
        answer.SetResult();

        Assert.NotSame(await opening, await provider.OpenAsync(media, default));
    }

    [Fact]
    public async Task Sources_of_a_former_owner_are_neither_reused_nor_delivered()
    {
        var source = await provider.OpenAsync(media, default);
        allowed = false;
        await Assert.ThrowsAsync<OperationCanceledException>(() => provider.OpenAsync(media, default));

        // Must run while allowed is still false, as it drops what the callback rejects at that
        // moment; otherwise the old source would be reused once permission returns.
        provider.DropUnauthorizedSources();
        allowed = true;
        Assert.NotSame(source, await provider.OpenAsync(media, default));
    }

    /// <summary>
    /// The answer is never released, so only cancellation by Dispose can end the renewal. xUnit
    /// disposes the test class afterwards, so the provider must also bear a second Dispose.
    /// </summary>
    [Fact]
    public async Task Disposal_cancels_what_is_under_way()
    {
        var source = await provider.OpenAsync(media, default);
        service.Hold();
        var renewing = provider.RenewAsync(media, source, default);

        provider.Dispose();

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => renewing);
        await Assert.ThrowsAsync<ObjectDisposedException>(() => provider.OpenAsync(media, default));
    }

    /// <summary>
    /// Takes an operation already started, so the failure has to arrive through the task. The
    /// exception type must match exactly, and it is returned for further checks.
    /// </summary>
    private static async Task<ProgressivePlaybackException> AssertFailsAsync(string code, Task operation)
    {
        var failure = await Assert.ThrowsAsync<ProgressivePlaybackException>(() => operation);
        Assert.Equal(code, failure.Code);
        return failure;
    }

    /// <summary>
    /// Makes one variant per quality, in the given order. Version, digest and size must agree with
    /// MediaService.Manifest, or unspoiled answers would be refused; the two spellings of the
    /// projection differ and are accepted as equal.
    /// </summary>
    private static MediaDefinition Media(params string[] qualities) => new()
    {
        backendMediaId = "media_000001",
        backendMediaRole = "EXPERIENCE_VIDEO",
        projection = "VR180_EQUIRECT",
        layout = "SBS_LR",
        backendStreamVariants =
        [
            .. qualities.Select(quality => new MediaStreamVariantDefinition
            {
                variantId = "variant-" + quality, quality = quality, assetVersion = "v1", checksumSha256 = Digest, sizeBytes = 1000,
            }),
        ],
    };

    /// <summary>Signs URLs for five minutes and sessions for an hour, on a clock that the test sets.</summary>
    private sealed class MediaService : IProgressivePlaybackResolver, IBackendClock
    {
        /// <summary>
        /// Completed at first, so calls pass straight through until Hold replaces it.
        /// </summary>
        private Task held = Task.CompletedTask;
        /// <summary>
        /// What the last session was asked for. Later manifests repeat it, so a renewal describes
        /// the same variant.
        /// </summary>
        private (StreamQuality? Quality, string VariantId, string ExpiresAt) latest;

        public DateTimeOffset UtcNow { get; set; } = new(2030, 1, 1, 12, 0, 0, TimeSpan.Zero);

        /// <summary>
        /// Applied to sessions and renewed manifests alike, until a test replaces it.
        /// </summary>
        public Action<PlaybackSession>? Edit { get; set; }

        public string? ManifestGoneCode { get; set; }

        public int Sessions { get; private set; }

        public int Manifests { get; private set; }

        /// <summary>
        /// Calls made from now on wait for the returned source to be completed. Afterwards the
        /// finished task stays in place, so later calls are not delayed.
        /// </summary>
        public TaskCompletionSource Hold()
        {
            var release = new TaskCompletionSource();
            held = release.Task;
            return release;
        }

        public async Task<PlaybackSession> CreateStreamSessionAsync(
            string mediaId, StreamQuality? preferredQuality, string? preferredVariantId, CancellationToken cancellationToken)
        {
            // Counted before the wait, so a call that is held or cancelled still shows up.
            Sessions++;
            await held.WaitAsync(cancellationToken);
            latest = (preferredQuality, preferredVariantId!, InMinutes(60));
            return Answer();
        }

        public async Task<PlaybackManifest> GetStreamManifestAsync(string playbackSessionId, CancellationToken cancellationToken)
        {
            Manifests++;
            await held.WaitAsync(cancellationToken);
            return ManifestGoneCode is null
                ? Answer().manifest
                : throw new QorvBackendException(QorvBackendFailureKind.Http, 410, ManifestGoneCode, false, "request-1", "Gone.");
        }

        /// <summary>
        /// Round-trip format with offset, counted from the test's clock, for example
        /// 2030-01-01T12:05:00.0000000+00:00.
        /// </summary>
        private string InMinutes(int minutes) => UtcNow.AddMinutes(minutes).ToString("O", CultureInfo.InvariantCulture);

        private PlaybackSession Answer()
        {
            var session = new PlaybackSession
            {
                sessionId = $"session-{Sessions}",
                mediaId = "media_000001",
                selectedDeliveryMode = DeliveryMode.Stream,
                requestedStreamQuality = latest.Quality,
                selectedStreamQuality = latest.Quality == StreamQuality.Auto ? StreamQuality.High : latest.Quality,
                expiresAtUtc = latest.ExpiresAt,
                manifest = Manifest(),
            };
            // Comes last so that the edit overrides the valid values set above.
            Edit?.Invoke(session);
            return session;
        }

        /// <summary>
        /// The signature adds both request counters, so the first open signs 1 and its first
        /// renewal 2, which lets a test see that a URL is new.
        /// </summary>
        private PlaybackManifest Manifest() => new()
        {
            mediaId = "media_000001",
            variantId = latest.VariantId,
            requestedStreamQuality = latest.Quality,
            assetVersion = "v1",
            checksumSha256 = Digest,
            sizeBytes = 1000,
            etag = "\"one\"",
            mimeType = "video/mp4",
            container = "MP4",
            projection = "VR180_EQUIRECTANGULAR",
            stereoLayout = "SBS_LR",
            mediaRole = "EXPERIENCE_VIDEO",
            deliveryMode = DeliveryMode.Stream,
            deliveryModes = [DeliveryMode.Stream],
            seekable = true,
            supportsRangeRequests = true,
            stream = new StreamPlaybackSource
            {
                temporaryUrl = $"https://media.calderun.test/film.mp4?signature={Sessions + Manifests}",
                protocol = "HTTPS_RANGE_MP4",
                seekable = true,
                supportsRangeRequests = true,
                expiresAtUtc = InMinutes(5),
            },
        };
    }
}
