using System.Security;

namespace Calderun.Core.Application.Downloads;

/// <summary>File handling for caches, where a storage problem costs a download and is no reason to fail.</summary>
public static class CacheFiles
{
    public static bool IsStorageFailure(Exception failure) =>
        failure is IOException or UnauthorizedAccessException or SecurityException or InvalidDataException;

    /// <summary>Runs a file operation, and answers false if the storage refused it.</summary>
    public static bool Try(Action operation)
    {
        try
        {
            operation();
            return true;
        }
        catch (Exception failure) when (IsStorageFailure(failure))
        {
            return false;
        }
    }

    /// <summary>Deletes those of the files that exist, and answers false if any of them stayed.</summary>
    public static bool TryDelete(params IEnumerable<string> paths)
    {
        var allGone = true;
        foreach (var path in paths.Where(File.Exists))
        {
            allGone &= Try(() => File.Delete(path));
        }

        return allGone;
    }
}
