namespace Calderun.LocalBackend;

/// <summary>A lock between processes that the system releases when its holder ends, however it ends.</summary>
public static class FileLock
{
    public static FileStream? TryAcquire(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        try
        {
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException) when (File.Exists(path))
        {
            return null;
        }
    }

    /// <summary>Waits for the lock, but gives up with null when <paramref name="patience"/> runs out.</summary>
    public static async Task<FileStream?> AcquireAsync(string path, TimeSpan patience, CancellationToken token)
    {
        var started = TimeProvider.System.GetTimestamp();
        FileStream? held;
        while ((held = TryAcquire(path)) is null && TimeProvider.System.GetElapsedTime(started) < patience)
        {
            await Task.Delay(50, token).ConfigureAwait(false);
        }

        return held;
    }
}
