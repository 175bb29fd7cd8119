namespace Calderun.Core.Application.Downloads;

/// <summary>Reads the free space of the file system that holds the cache, or would hold it: the folder need not exist.</summary>
public sealed class FileSystemMediaStorageCapacityProbe : IMediaStorageCapacityProbe
{
    public long GetAvailableBytes(string cacheRoot)
    {
        // Not the path's root: on Unix that is always "/", whatever is mounted below it.
        var folder = new DirectoryInfo(VerifiedMediaCache.RequireRoot(cacheRoot, nameof(cacheRoot)));
        while (!folder.Exists)
        {
            folder = folder.Parent ?? throw new IOException("Cache filesystem root could not be resolved.");
        }

        return new DriveInfo(folder.FullName).AvailableFreeSpace;
    }
}
