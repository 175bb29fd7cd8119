using System.Collections.Concurrent;
using System.Threading.Channels;
using Calderun.Core.Application.Backend;
using Calderun.Core.Application.Images;
using Calderun.Core.Contracts;
using Calderun.Core.Domain;

namespace Calderun.Core.Tests.Application.Images;

public sealed class ImageDeliveryTests : IDisposable
{
    private readonly ImageService service = new();
    private readonly BackendAuxiliaryImageDeliveryProvider provider;
    private readonly AuxiliaryImageDefinition poster;

    public ImageDeliveryTests()
    {
        provider = new BackendAuxiliaryImageDeliveryProvider(service, service);
        poster = service.Publish();
    }

    public void Dispose() => provider.Dispose();

    [Fact]
    public async Task A_shared_load_ends_only_when_its_last_caller_has_gone()
    {
        using CancellationTokenSource first = new(), second = new();
        Task[] loads = [provider.LoadAsync(poster, first.Token), provider.LoadAsync(poster, second.Token)];
        var body = await service.NextBodyAsync();

        await first.CancelAsync();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => loads[0]);
        Assert.False(body.Token.IsCancellationRequested);

        await second.CancelAsync();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => loads[1]);
        Assert.True(body.Token.IsCancellationRequested);
        Assert.Equal((1, 0L), (service.Resolutions, provider.NetworkLoads));
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public async Task A_poster_waits_for_its_cover_in_case_that_is_the_poster_itself(bool makesCovers, int loads)
    {
        service.MakesCovers = makesCovers;
        var cover = provider.LoadAsync(poster, browseCover: true, default);
        var full = provider.LoadAsync(poster, default);

        await service.DeliverAsync(loads);

        Assert.Equal(makesCovers, (await cover).Identity != poster);
        Assert.Same(poster, (await full).Identity);
        Assert.Same(await cover, await provider.LoadAsync(poster, browseCover: true, default));
        Assert.Equal((loads, 1), (provider.NetworkLoads, provider.CacheHits));
    }

    [Fact]
    public async Task Four_images_load_at_a_time_and_memory_keeps_the_24_last_used()
    {
        var others = Enumerable.Range(0, 24).Select(_ => service.Publish()).ToList();
        await LoadAllAsync(others[0]);
        await LoadAllAsync(poster);
        await LoadAllAsync(others[2..]);
        Assert.InRange(service.MostAtOnce, 1, 4);

        await provider.LoadAsync(others[0], default);
        await LoadAllAsync(others[1]);

        Assert.Equal(24 * poster.backendSizeBytes, provider.CachedBytes);
        Assert.True(provider.LoadAsync(others[0], default).IsCompletedSuccessfully);
        Assert.False(provider.LoadAsync(poster, default).IsCompleted);
    }

    [Fact]
    public async Task A_load_overtaken_by_a_clear_is_delivered_but_not_kept()
    {
        var load = provider.LoadAsync(poster, default);
        provider.ClearMemoryCache();
        await service.DeliverAsync(1);

        Assert.Same(poster, (await load).Identity);
        Assert.Equal(0, provider.CachedBytes);
    }

    [Fact]
    public async Task Without_the_image_endpoint_a_download_session_serves_the_full_image()
    {
        service.EndpointStatus = 404;
        var load = provider.LoadAsync(poster, browseCover: true, default);
        await service.DeliverAsync(1);

        Assert.Same(poster, (await load).Identity);
    }

    [Theory]
    [InlineData("AUX_IMAGE_IDENTITY_UNVERIFIED")]
    [InlineData("AUX_IMAGE_SESSION_FAILED")]
    [InlineData("AUX_IMAGE_SESSION_IDENTITY_MISMATCH")]
    [InlineData("AUX_IMAGE_SOURCE_INVALID")]
    [InlineData("AUX_IMAGE_BODY_FAILED")]
    [InlineData("AUX_IMAGE_BODY_IDENTITY_MISMATCH")]
    [InlineData("AUX_IMAGE_LOAD_FAILED")]
    public async Task A_slot_gets_each_failure_as_a_safe_code(string code)
    {
        using var slot = new AuxiliaryImageRequestCoordinator();
        service.EndpointStatus = 404;
        Action provoke = code switch
        {
            "AUX_IMAGE_IDENTITY_UNVERIFIED" => () => poster.width = 0,
            "AUX_IMAGE_SESSION_FAILED" => () => service.EndpointStatus = 403,
            "AUX_IMAGE_SESSION_IDENTITY_MISMATCH" => () => service.Edit = manifest => manifest.snapshotVersion++,
            "AUX_IMAGE_SOURCE_INVALID" => () => service.Edit = manifest => manifest.download!.temporaryUrl = "https://me:secret@host/",
            "AUX_IMAGE_BODY_FAILED" => () => service.Body = Task.FromException<byte[]>(new TaskCanceledException()),
            "AUX_IMAGE_BODY_IDENTITY_MISMATCH" => () => service.Body = Task.FromResult(new byte[poster.backendSizeBytes]),
            _ => provider.Dispose,
        };
        provoke();

        var result = await slot.LoadLatestAsync(poster, provider, default);

        Assert.Equal((AuxiliaryImageLoadState.Failed, code), (result.State, result.SafeFailureCode));

        // A refusal of the delivery's is told by its code; anything else is handed on for the slot to tell.
        Assert.Equal(code == "AUX_IMAGE_LOAD_FAILED" ? nameof(ObjectDisposedException) : null, result.Fault?.GetType().Name);
    }

    [Fact]
    public async Task A_slot_shows_only_its_newest_request()
    {
        using var slot = new AuxiliaryImageRequestCoordinator();
        using var caller = new CancellationTokenSource();
        var abandoned = slot.LoadLatestAsync(service.Publish(), provider, caller.Token);
        await service.NextBodyAsync();
        await caller.CancelAsync();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => abandoned);

        var older = slot.LoadLatestAsync(service.Publish(), provider, default);
        await service.NextBodyAsync();
        var newest = slot.LoadLatestAsync(poster, provider, default);
        var empty = await slot.LoadLatestAsync(new AuxiliaryImageDefinition(), provider, default);
        await service.DeliverAsync(1);

        Assert.Equal(AuxiliaryImageLoadState.Superseded, (await older).State);
        Assert.Equal(AuxiliaryImageLoadState.WaitingForDeliveryContract, empty.State);
        Assert.Same(poster, (await newest).Payload!.Identity);
    }

    private async Task LoadAllAsync(params List<AuxiliaryImageDefinition> images)
    {
        var loads = Task.WhenAll(images.ConvertAll(image => provider.LoadAsync(image, default)));
        await service.DeliverAsync(images.Count);
        await loads;
    }

    private sealed record BodyRequest(TaskCompletionSource Release, CancellationToken Token);

    /// <summary>The content API and the image server at once; each body waits until the test lets it go.</summary>
    private sealed class ImageService : IQorvBackendClient, IQorvImageDeliveryClient, IAuxiliaryImageBodyTransport
    {
        private readonly ConcurrentDictionary<Uri, AuxiliaryImagePayload> images = [];
        private readonly Channel<BodyRequest> bodies = Channel.CreateUnbounded<BodyRequest>();
        private readonly ConcurrentBag<int> concurrency = [0];
        private int underWay;

        public bool MakesCovers { get; set; }

        public int EndpointStatus { get; set; } = 200;

        public Action<PlaybackManifest>? Edit { get; set; }

        public Task<byte[]>? Body { get; set; }

        public int Resolutions => concurrency.Count - 1;

        public int MostAtOnce => concurrency.Max();

        public IReadOnlyList<BackendRequestEvidence> RequestEvidence => [];

        public AuxiliaryImageDefinition Publish() => Publish(SampleImages.Poster());

        public Task<BodyRequest> NextBodyAsync() => bodies.Reader.ReadAsync().AsTask().WaitAsync(TimeSpan.FromMinutes(1));

        public async Task DeliverAsync(int count)
        {
            for (var i = 0; i < count; i++)
            {
                (await NextBodyAsync()).Release.SetResult();
            }
        }

        public Task<ImageDeliveryReference> GetImageDeliveryAsync(
            AuxiliaryImageDefinition image, bool browseCover, CancellationToken cancellationToken)
        {
            concurrency.Add(Interlocked.Increment(ref underWay));
            var delivered = browseCover && MakesCovers ? Publish(SampleImages.CoverOf(images[UrlOf(image)])) : image;
            return EndpointStatus == 200
                ? Task.FromResult(new ImageDeliveryReference(delivered, UrlOf(delivered)))
                : throw new QorvBackendException(QorvBackendFailureKind.Http, EndpointStatus, "REFUSED", false, null, "Refused.");
        }

        public Task<PlaybackSession> CreatePlaybackSessionAsync(
            string mediaId, PlaybackSessionRequest? request, CancellationToken cancellationToken)
        {
            var image = Assert.Single(images.Values).Identity;
            var manifest = new PlaybackManifest
            {
                mediaId = mediaId,
                variantId = image.backendVariantId,
                assetVersion = image.backendAssetVersion,
                sizeBytes = image.backendSizeBytes,
                checksumSha256 = new string('0', 64),
                mimeType = image.mimeType,
                mediaRole = image.backendMediaRole,
                download = new DownloadPlaybackSource { temporaryUrl = UrlOf(image).AbsoluteUri },
            };
            Edit?.Invoke(manifest);
            return Task.FromResult(new PlaybackSession { mediaId = mediaId, manifest = manifest });
        }

        public async Task<byte[]> GetAsync(
            Uri temporaryUrl, long expectedSizeBytes, string expectedMimeType, CancellationToken cancellationToken)
        {
            if (Body is not null)
            {
                return await Body;
            }

            var request = new BodyRequest(new TaskCompletionSource(), cancellationToken);
            bodies.Writer.TryWrite(request);
            await request.Release.Task.WaitAsync(cancellationToken);
            Interlocked.Decrement(ref underWay);
            return images[temporaryUrl].Bytes;
        }

        public Task<BackendBootstrap> GetBootstrapAsync(CancellationToken cancellationToken) => throw new NotSupportedException();

        public Task<BackendCatalogDto> GetCatalogAsync(CancellationToken cancellationToken) => throw new NotSupportedException();

        public Task<BackendPersonDto> GetPersonAsync(string personId, CancellationToken cancellationToken) =>
            throw new NotSupportedException();

        public Task<BackendExperienceDto> GetExperienceAsync(string experienceId, CancellationToken cancellationToken) =>
            throw new NotSupportedException();

        public Task<PlaybackManifest> GetPlaybackManifestAsync(string playbackSessionId, CancellationToken cancellationToken) =>
            throw new NotSupportedException();

        public void CancelPendingRequests()
        {
        }

        public void Dispose()
        {
        }

        private static Uri UrlOf(AuxiliaryImageDefinition image) => new($"https://media.calderun.test/{image.backendChecksumSha256}");

        private AuxiliaryImageDefinition Publish(AuxiliaryImagePayload image) => (images[UrlOf(image.Identity)] = image).Identity;
    }
}
