/*
 * Fills a rectangular slot with one texture, or with drawn placeholder art while there is none.
 * ApplyContent tries the built-in picture first and turns to the remote image only when that
 * fails, taking it from the decoded texture cache or loading it in LoadAsync. Each change of
 * picture passes through Show, which gives back the old cache lease and takes on the new one. The
 * bound resource and image are remembered, so a slot filled while out of the scene, or disabled in
 * mid-load, starts again in OnEnable. BuildMesh then draws whatever texture is current.
 */
using Calderun.Core.Application.Downloads;
using Calderun.Core.Application.Images;
using Calderun.Core.Application.LocalMedia;
using Calderun.Core.Domain;
using Calderun.Engine.Rendering;
using Calderun.Engine.Ui;
using Calderun.Runtime.Content;
using Calderun.Runtime.Content.Local;
using Calderun.Runtime.Diagnostics;
using Calderun.Storage;
using Lease = Calderun.Runtime.Ui.Widgets.AuxiliaryDecodedTextureCache.Lease;

namespace Calderun.Runtime.Ui.Widgets;

/// <summary>A picture slot. It shows a built-in picture, else a verified remote one, else a drawn placeholder.</summary>
public sealed class SpatialPlaceholderThumbnail : Graphic
{
    private readonly AuxiliaryImageRequestCoordinator imageCoordinator = new();
    private PlaceholderArt placeholder = PlaceholderArt.Default;
    private Texture? contentTexture;
    /// <summary>
    /// Besides shaping the mesh, this goes into the cache key and the decoding when a remote load
    /// begins, so it belongs before the first content is applied.
    /// </summary>
    private bool fitCoverInside;
    /// <summary>
    /// Not null exactly while a load is under way that nobody has cancelled; ApplyContent relies on
    /// this to leave such a load alone.
    /// </summary>
    private CancellationTokenSource? imageCancellation;
    /// <summary>
    /// Held for as long as a cached texture is on show. It is null for built-in pictures, which
    /// BuiltInTextures keeps itself.
    /// </summary>
    private Lease? textureLease;
    private string? imageKey;
    private AuxiliaryImageDefinition? boundImage;
    private string? boundResource;

    /// <summary>The resource reference, or the media id of the remote image on show.</summary>
    public string ActiveReference { get; private set; } = "";

    public override Texture? MainTexture => contentTexture;

    public static Texture? ResolveLocalTexture(EngineHost host, string? reference) =>
        string.IsNullOrWhiteSpace(reference) || reference.Contains("://", StringComparison.Ordinal)
            ? null
            : host.Services.GetOrAdd<BuiltInTextures>().Find(host, reference);

    public void ApplyContent(string? resourceReference, AuxiliaryImageDefinition? image)
    {
        // An image that fails verification gets no key, and without a key it is never requested.
        var key = AuxiliaryImageIdentityPolicy.IsVerified(image) ? BackendAuxiliaryImageDeliveryProvider.CacheKey(image) : null;
        // The same image already on show, or on its way, is left alone, so repeated binding
        // neither flickers nor restarts the download. After a failed load both fields are null,
        // and the same key is tried again.
        if (key is not null && key == imageKey && (contentTexture is not null || imageCancellation is not null))
        {
            return;
        }

        var isLocal = ApplyReference(resourceReference);
        // This has to follow ApplyReference, which clears the bound image. It is kept even when
        // nothing can be loaded yet, for OnEnable to use.
        boundImage = image;
        if (!isLocal && image is not null && key is not null && IsInScene)
        {
            imageKey = key;
            ShowRemote(image, key);
        }
    }

    /// <summary>Shows a built-in picture and forgets any remote one. False when there is no such picture.</summary>
    public bool ApplyReference(string? resourceReference)
    {
        CancelLoad();
        (boundImage, boundResource, imageKey) = (null, resourceReference, null);
        Show(IsInScene ? ResolveLocalTexture(Host, resourceReference) : null, lease: null, resourceReference ?? "");
        return contentTexture is not null;
    }

    /// <summary>Takes over a cover that was decoded ahead. False when there is nothing to show.</summary>
    public bool ShowBrowseCover(string? resourceReference, AuxiliaryImageDefinition? image, Lease? prepared)
    {
        if (ApplyReference(resourceReference))
        {
            // The caller has handed the lease over, so it must be given back here when the
            // built-in picture wins.
            prepared?.Dispose();
        }
        else if (prepared is not null)
        {
            Show(prepared.Texture, prepared, image?.backendMediaId ?? "");
        }

        return contentTexture is not null;
    }

    public void ClearContent() => ApplyReference(null);

    public void ApplyVariant(int index, Color accent)
    {
        SetAndRebuild(ref placeholder, PlaceholderArt.For(index, accent));
        RaycastTarget = false;
    }

    /// <summary>Fits the picture inside the slot, standing on its bottom edge, in place of stretching it.</summary>
    public void UseFloatingCoverForBuild() => SetAndRebuild(ref fitCoverInside, true);

    protected override void BuildMesh(UiMesh mesh, Rect rect)
    {
        if (rect.Width <= 0 || rect.Height <= 0)
        {
            return;
        }

        if (fitCoverInside)
        {
            // With no texture the source counts as 1 by 1, which makes the placeholder a square. A
            // 100 by 150 picture in a 300 by 200 slot is scaled by min(3, 1.33) to about 133 by
            // 200 and centred across the width.
            var source = new Vector2(contentTexture?.Width ?? 1, contentTexture?.Height ?? 1);
            var size = source * MathF.Min(rect.Width / source.X, rect.Height / source.Y);
            rect = new Rect(new Vector2(rect.Center.X - size.X / 2, rect.YMin), size);
        }

        if (contentTexture is null)
        {
            placeholder.Draw(mesh, rect);
        }
        else
        {
            mesh.AddRect(rect, Color.White, Rect.Unit);
        }
    }

    protected override void OnEnable()
    {
        // A texture that survived being disabled is kept. Otherwise the remembered binding is
        // applied again, and the early return in ApplyContent does not stop it, because texture
        // and load are both null.
        if (contentTexture is null)
        {
            ApplyContent(boundResource, boundImage);
        }
    }

    protected override void OnDisable() => CancelLoad();

    protected override void OnDestroy()
    {
        // Clearing comes first because it returns the lease and still calls the coordinator to
        // cancel pending work.
        ClearContent();
        imageCoordinator.Dispose();
    }

    private void ShowRemote(AuxiliaryImageDefinition image, string key)
    {
        if (Host.DecodedTextures.TryAcquire(AuxiliaryDecodedTextureCache.TextureKey(key, fitCoverInside), out var cached))
        {
            Show(cached.Texture, cached, image.backendMediaId);
        }
        else if (Host.ImageDelivery.Provider is { } provider)
        {
            Host.Forget(LoadAsync(image, key, provider));
        }
    }

    private async Task LoadAsync(AuxiliaryImageDefinition image, string key, IAuxiliaryImageDeliveryProvider provider)
    {
        // This runs before the first await, so the field is set by the time ShowRemote returns.
        // The linked source ends the load with the component's lifetime as well as through
        // CancelLoad.
        using var load = imageCancellation = CancellationTokenSource.CreateLinkedTokenSource(Lifetime);
        // The generation is read before the download, so that the cache is told which one the load
        // began in and not the one current at its end.
        var (cache, generation) = (Host.DecodedTextures, Host.DecodedTextures.Generation);
        try
        {
            var result = await imageCoordinator.LoadLatestAsync(image, provider, load.Token, fitCoverInside);
            if (result is not { State: AuxiliaryImageLoadState.Ready, Payload: { } payload })
            {
                if (result.Fault is { } fault)
                {
                    Host.Absorbed("QORV_IMAGE_SLOT", "load", fault);
                }

                return;
            }

            var lease = await cache.AcquireAsync(payload, key, fitCoverInside, generation, load.Token);
            // The slot may have been given other content while the texture was being decoded.
            // Showing it now would replace the newer picture, so the lease goes straight back.
            if (load.IsCancellationRequested)
            {
                lease.Dispose();
                return;
            }

            Show(lease.Texture, lease, image.backendMediaId);
        }
        catch (AuxiliaryImageDeliveryException)
        {
            // The placeholder stays.
        }
        finally
        {
            // A newer load may have put its own source in the field by now; only this load's own
            // source is removed.
            imageCancellation = imageCancellation == load ? null : imageCancellation;
        }
    }

    private void Show(Texture? texture, Lease? lease, string reference)
    {
        textureLease?.Dispose();
        (textureLease, ActiveReference) = (lease, reference);
        SetAndRebuild(ref contentTexture, texture);
    }

    private void CancelLoad()
    {
        // The field is emptied before Cancel, which can run callbacks at once, so that none of
        // them finds a load that seems to be still running.
        var load = imageCancellation;
        imageCancellation = null;
        load?.Cancel();
        imageCoordinator.CancelPending();
    }

    /// <summary>The pictures that ship with the application, built in or among its packaged media, each decoded once.</summary>
    private sealed class BuiltInTextures
    {
        private readonly Dictionary<string, Texture> textures = [];

        public Texture? Find(EngineHost host, string name)
        {
            // Only successes are stored. A name that is missing or cannot be decoded yields null
            // and is looked up again on the next call.
            if (!textures.TryGetValue(name, out var texture)
                && ImageDecoder.TryDecode(host.Resources.FindBytes(name) ?? FindPackaged(host, name), out var image))
            {
                texture = textures[name] = image.ToTexture(name);
            }

            return texture;
        }

        // Only a plain relative path is looked for, so that no reference can reach outside the media folders.
        private static byte[]? FindPackaged(EngineHost host, string name)
        {
            // A refused source, a path that does not resolve, and a failed read all end in null,
            // so the caller sees them alike as no picture.
            var source = LocalMediaErrorBoundary.SafeSource(name);
            var path = source == LocalMediaRuntimeException.UnavailableSource ? null : LocalMediaPathResolver.Resolve(host.Folders, source);
            byte[]? bytes = null;
            var read = path is not null && CacheFiles.Try(() => bytes = DataFile.Read(path, AuxiliaryImageDiskCache.MaximumImageBytes));
            return read ? bytes : null;
        }
    }
}
