using Calderun.Core.Application.Images;
using Calderun.Core.Domain;
using Calderun.Engine.Rendering;
using Calderun.Runtime.Content;
using Calderun.Runtime.Diagnostics;

namespace Calderun.Runtime.Phone.Ui;

/// <summary>Holds one delivered picture as a texture. Whatever was asked of it last wins, however late the earlier answers come.</summary>
internal sealed class PictureSlot(EngineHost host, Action<Texture?> show) : IDisposable
{
    private readonly AuxiliaryImageRequestCoordinator requests = new();
    private Texture? texture;
    private int generation;

    /// <summary>Width over height, while there is a picture.</summary>
    public float? Aspect => (float?)texture?.Width / texture?.Height;

    /// <summary>Shows the first of the images that is delivered. One that cannot be decoded leaves the slot empty.</summary>
    public async Task ShowFirstAsync(IEnumerable<AuxiliaryImageDefinition?> images, CancellationToken token)
    {
        Clear();
        var mine = generation;
        foreach (var image in images.Where(image => !string.IsNullOrWhiteSpace(image?.backendMediaId)).TakeWhile(_ => mine == generation))
        {
            var result = await requests.LoadLatestAsync(image, host.ImageDelivery.Provider, token);
            if (result.Fault is { } fault)
            {
                host.Absorbed("QORV_IMAGE_SLOT", "load", fault);
            }

            if (result is { Payload: { } payload })
            {
                var decoded = await Task.Run(() => ImageDecoder.TryDecode(payload.Bytes, out var pixels) ? pixels : null, token);
                if (mine == generation && !token.IsCancellationRequested)
                {
                    show(texture = decoded?.ToTexture(payload.Identity.backendMediaId));
                }

                return;
            }
        }
    }

    public void Clear()
    {
        generation++;
        requests.CancelPending();
        texture?.Dispose();
        show(texture = null);
    }

    public void Dispose()
    {
        Clear();
        requests.Dispose();
    }
}
