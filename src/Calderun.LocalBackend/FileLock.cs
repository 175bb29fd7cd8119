using Calderun.Storage;

namespace Calderun.LocalBackend;

/// <summary>A lock between processes that the system releases when its holder ends, however it ends.</summary>
public static class FileLock
{
    /// <exception cref="UnusableFileException">The lock, or its folder, is not a place where a file can be made and held.</exception>
    public static FileStream? TryAcquire(string path)
    {
        AtomicFile.CreateFolder(Path.GetDirectoryName(path)!);
        try
        {
            return new FileStream(DataFile.Open(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None)!, FileAccess.ReadWrite);
        }
        catch (IOException held) when (held is not UnusableFileException && FileKinds.Of(path) == FileKind.Regular)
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
