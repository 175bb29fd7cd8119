using Calderun.Core.Application.Downloads;

namespace Calderun.Runtime.Content.Delivery;

/// <summary>Creates the cache's folder, and asks the device how much of its file system the application may still use.</summary>
public sealed class EngineMediaStorageCapacityProbe : IMediaStorageCapacityProbe
{
    private readonly FileSystemMediaStorageCapacityProbe fileSystem = new();

    public long GetAvailableBytes(string cacheRoot)
    {
        if (!string.IsNullOrWhiteSpace(cacheRoot))
        {
            Directory.CreateDirectory(cacheRoot);
        }

        return fileSystem.GetAvailableBytes(cacheRoot);
    }
}
