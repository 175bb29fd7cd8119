using Calderun.Core.Application.Images;

namespace Calderun.Runtime.Content;

/// <summary>Gives every component of an application the same image delivery runtime.</summary>
public static class ImageDeliveryHostExtensions
{
    extension(EngineHost host)
    {
        public AuxiliaryImageDeliveryRuntime ImageDelivery => host.Services.GetOrAdd<AuxiliaryImageDeliveryRuntime>();
    }
}
