/*
 * Asks the single-owner runtime for an external-surface layer, places it on the anchor node and
 * hands its surface to the session. Create must come before Configure, and WaitForSurfaceAsync
 * then polls until the layer has published a surface. Release clears owner, layer and surface
 * together, after which Create can start afresh, while the two counters run on.
 */
using Calderun.Core.Domain;
using Calderun.Platform.Compositor;
using Calderun.Platform.Xr;
using Calderun.Runtime.Video.Compositor;

namespace Calderun.Runtime.Video.Native;

/// <summary>A session's compositor layer and the surface that it publishes, made when needed and given back when not.</summary>
internal sealed class Media3VideoLayer(EngineHost host, Node anchor, Media3PresentationPurpose purpose, Action<bool> onSuppressionChanged)
{
    private const double SurfaceSeconds = 8;

    private Media3OvrSingleOwnerRuntime? owner;
    private CompositorLayer? layer;

    public bool Exists => layer is not null;

    public int Id => layer?.LayerId ?? -1;

    public bool IsShown => layer is { Hidden: false, Node.ActiveInHierarchy: true };

    public bool IsSuppressed => owner?.IsStartupPresentationSuppressed == true;

    /// <summary>
    /// Stays null until WaitForSurfaceAsync adopts what the layer has published.
    /// </summary>
    public ExternalSurface? Surface { get; private set; }

    public int SurfaceCreateCount { get; private set; }

    public int SurfaceReleaseCount { get; private set; }

    public static int SurfaceSize(int pixels) => Math.Max(pixels, Media3OvrSingleOwnerRuntime.MinimumSurfaceSize);

    public void Create(MediaDefinition media, long generation)
    {
        owner = Media3OvrSingleOwnerRuntime.RequireActive(host);
        // Unsubscribing first keeps the callback registered only once if the runtime is the same
        // as before.
        StopListening();
        owner.StartupPresentationSuppressionChanged += onSuppressionChanged;
        layer = owner.CreateExternalSurfaceLayer(purpose, media.width, media.height, generation);
        layer.Node.Add(new AnchorFollower(anchor));
    }

    public void Configure(MediaDefinition media, bool passthroughGreen)
    {
        var rects = Media3PresentationPolicy.RectsFor(media.layout, vr180HalfSphere: true);
        layer!.Rects = new LayerRects(rects.LeftSource, rects.RightSource, rects.LeftDestination, rects.RightDestination);
        (layer.ExternalSurfaceWidth, layer.ExternalSurfaceHeight) = (SurfaceSize(media.width), SurfaceSize(media.height));
        layer.IsAlphaPremultiplied = purpose == Media3PresentationPurpose.Portal || passthroughGreen;
        layer.Enabled = true;
        // Sets the pose at once, instead of leaving it to the follower's next render callback.
        Place();
    }

    public void Place()
    {
        layer?.Node.SetActive(true);
        layer?.Node.SetPositionAndRotation(anchor.Position, anchor.Rotation);
    }

    /// <summary>
    /// Suppression wins over the request, and the request is not stored, so the session calls this
    /// again when suppression changes.
    /// </summary>
    public void Show(bool shown) => layer?.Hidden = !shown || IsSuppressed;

    public async Task<ExternalSurface> WaitForSurfaceAsync(CancellationToken token)
    {
        if (!await host.WaitUntilAsync(() => (Surface ?? layer?.Surface) is not null, SurfaceSeconds, token))
        {
            host.Log.Error($"QORV_MEDIA3_SURFACE_FAIL code=MEDIA3_ANDROID_SURFACE_TIMEOUT layer_enabled={(layer?.Enabled == true).Lower} "
                + $"active={(layer?.Node.ActiveInHierarchy == true).Lower} "
                + $"manager_active={(owner?.IsManagerActive == true).Lower} "
                + $"ovr_plugin_initialized={(host.Services.Find<IHeadset>()?.IsInitialized == true).Lower}");
            throw Media3Failure.Create("MEDIA3_ANDROID_SURFACE_TIMEOUT");
        }

        // Counted before the assignment below, which fills Surface; a second call for the same
        // layer therefore adds 0.
        SurfaceCreateCount += Surface is null ? 1 : 0;
        return Surface ??= layer!.Surface!;
    }

    public void Release(long generation)
    {
        // Counts a published surface even if nobody waited for it, and has to run before the
        // fields are cleared. A repeated Release finds all three null, adds 0 and releases
        // nothing.
        SurfaceReleaseCount += (Surface ?? layer?.Surface) is null ? 0 : 1;
        StopListening();
        owner?.ReleaseExternalSurfaceLayer(layer, generation);
        (Surface, layer, owner) = (null, null, null);
    }

    public void StopListening() => owner?.StartupPresentationSuppressionChanged -= onSuppressionChanged;

    /// <summary>Keeps the layer on its anchor, active or not, so that view adjustment and recentring move the video.</summary>
    private sealed class AnchorFollower(Node anchor) : Component
    {
        protected override void OnBeforeRender() => Node.SetPositionAndRotation(anchor.Position, anchor.Rotation);
    }
}
