using Calderun.Core.Domain;
using Calderun.Engine.Rendering;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Layout;
using Calderun.Runtime.Diagnostics;
using Calderun.Runtime.Ui.Widgets;

namespace Calderun.Runtime.Headset.Presence;

/// <summary>The person's picture, which stands in the portal when their clip cannot be shown.</summary>
internal sealed class DegradedAvatar : RectNode, IDisposable
{
    private const float BlankRatio = 0.5625f;

    private static readonly Color BlankColor = new(0.3f, 0.22f, 0.18f, 0.94f);

    private readonly Image picture = new() { RaycastTarget = false, CornerRadius = 0.06f };
    private readonly AspectFitter fitter = new();
    private AuxiliaryDecodedTextureCache.Lease? delivered;

    public DegradedAvatar()
        : base("QORV Portal Missing Media Fallback", Place.Size(1, 1))
    {
        LocalPosition = new Vector3(0, 0, -0.002f);
        Add(new Canvas { SortingOrder = 10 });
        Add(new RectNode("Current Person Degraded Avatar") { picture, fitter });
    }

    /// <summary>Shows the packaged picture at once. A person from the back end has none, and gets theirs when it is delivered.</summary>
    public async Task ShowAsync(PersonOverviewDefinition overview, CancellationToken token)
    {
        var packaged = SpatialPlaceholderThumbnail.ResolveLocalTexture(Host!, overview.avatarReference);
        Show(packaged);
        Dispose();
        if (packaged is null && await TryFetchAsync(overview.avatarMedia, token) is { } lease)
        {
            delivered = lease;
            Show(lease.Texture);
        }
    }

    public void Dispose()
    {
        delivered?.Dispose();
        delivered = null;
    }

    private async Task<AuxiliaryDecodedTextureCache.Lease?> TryFetchAsync(AuxiliaryImageDefinition image, CancellationToken token)
    {
        try
        {
            return await Host!.DecodedTextures.PrepareBrowseCoverAsync(image, token);
        }
        catch (Exception failure) when (failure is not OperationCanceledException)
        {
            // Whatever refused the clip may refuse the picture too; the blank pane then stays.
            Host!.Absorbed("QORV_PORTAL_AVATAR", "fetch", failure);
            return null;
        }
    }

    private void Show(Texture? texture)
    {
        picture.Texture = texture;
        picture.Color = texture is null ? BlankColor : Color.White;
        fitter.Ratio = texture is null ? BlankRatio : (float)texture.Width / texture.Height;
    }
}
