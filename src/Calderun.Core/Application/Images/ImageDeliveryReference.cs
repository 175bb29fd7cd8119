using Calderun.Core.Domain;

namespace Calderun.Core.Application.Images;

/// <summary>The temporary URL of an image, and the identity that its body must match.</summary>
public sealed class ImageDeliveryReference(AuxiliaryImageDefinition identity, Uri url)
{
    public AuxiliaryImageDefinition Identity { get; } = identity;

    public Uri Url { get; } = url;
}
