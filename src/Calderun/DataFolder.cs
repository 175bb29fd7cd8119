using Calderun.LocalBackend;

namespace Calderun;

/// <summary>Checks a data folder before anything is started in it. What is wrong is thrown as one sentence for the user.</summary>
internal static class DataFolder
{
    private const int SmallestUsefulBytes = 256 * 1024;

    /// <summary>Keeps other applications out until it is disposed: each would overwrite the other's settings, session and caches.</summary>
    public static IDisposable Claim(string folder)
    {
        RequireWritable(folder);
        return FileLock.TryAcquire(Path.Combine(folder, "application.lock"))
            ?? throw new IOException($"Calderun is already running in {folder}: close it, or give this one its own --data-dir.");
    }

    public static void RequireWritable(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            using var trial = new FileStream(
                Path.Combine(folder, "trial"), FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0,
                FileOptions.DeleteOnClose);
            trial.Write(new byte[SmallestUsefulBytes]);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"The data folder {folder} is full or cannot be written to: choose another with --data-dir.", failure);
        }
    }
}
