using Calderun.Desktop.Video;
using Calderun.Desktop.Video.Sources;
using Calderun.Engine.Storage;
using Calderun.LocalBackend;
using Calderun.Storage;

namespace Calderun;

/// <summary>Checks a data folder before anything is started in it. What is wrong is thrown as one sentence for the user.</summary>
internal static class DataFolder
{
    private const int SmallestUsefulBytes = 256 * 1024;

    /// <summary>Keeps other applications out until it is disposed: each would overwrite the other's settings, session and caches.</summary>
    public static IDisposable Claim(AppFolders folders)
    {
        RequireWritable(folders);
        return FileLock.TryAcquire(Path.Combine(folders.Data, "application.lock"))
            ?? throw new IOException($"Calderun is already running in {folders.Data}: close it, or give this one its own --data-dir.");
    }

    public static void RequireWritable(AppFolders folders)
    {
        // The media cache gives back first what was taken of its reserve, so that a cache of earlier runs never refuses a start.
        new MediaDiskCache(Path.Combine(folders.Cache, MpvVideo.CacheFolder)).KeepReserve();
        var folder = folders.Data;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            throw Full(folder, failure);
        }

        // A pipe or a folder in the trial's place is refused by name. What a start that was killed left there is removed, and a link
        // there with it, so that nothing is written through it.
        var path = Path.Combine(folder, "trial");
        DataFile.RequireUsable(path, FileKinds.Of(path), allowMissing: true);
        try
        {
            File.Delete(path);
            var handle = DataFile.Open(path, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete)!;
            using var trial = new FileStream(handle, FileAccess.Write, bufferSize: 0);
            File.Delete(path);
            trial.Write(new byte[SmallestUsefulBytes]);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            throw Full(folder, failure);
        }
    }

    private static IOException Full(string folder, Exception failure) =>
        new($"The data folder {folder} is full or cannot be written to: choose another with --data-dir.", failure);
}
