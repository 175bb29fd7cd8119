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
        RequireFolder(folder);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            throw Unwritable(folder, failure);
        }

        // Each start tries its own name, so that others that start at once, in this folder, neither meet its trial nor remove it. A
        // pipe or a folder there is refused by name; a link there is removed, so that nothing is written through it.
        var path = Path.Combine(folder, $"trial-{Environment.ProcessId}");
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
            throw Unwritable(folder, failure);
        }
    }

    // What stands at the folder's name is told before anything is made there: a file or a link to nothing is no full disk.
    private static void RequireFolder(string folder)
    {
        var kind = FileKinds.Of(folder);
        var (what, remedy) = kind switch
        {
            FileKind.Missing when new FileInfo(folder).LinkTarget is { } target =>
                ($"is a link to {target}, which does not exist", "make that folder, or "),
            FileKind.Regular => ("is a file, not a folder", ""),
            FileKind.LinkLoop => ("is a link that leads round in a loop", ""),
            FileKind.Forbidden => ("cannot be reached by this user (permission denied)", ""),
            FileKind.Folder or FileKind.Missing => (null, ""),
            _ => ($"is not a folder: {DataFile.WhyUnusable(kind)}", ""),
        };
        if (what is not null)
        {
            throw Refusal(folder, what, remedy);
        }
    }

    private static IOException Unwritable(string folder, Exception failure)
    {
        var (what, remedy) = failure switch
        {
            _ when DiskFailure.IsFull(failure) => ("is on a disk that is full", "make room there, or "),
            _ when DiskFailure.IsReadOnly(failure) => ("is on a file system that is mounted read-only", ""),
            _ when failure is UnusableFileException { ForAnyone: true } || DataFile.RefusesAnyone(failure) =>
                ("lets no one write in it (operation not permitted), as when it is marked immutable", "make it changeable, or "),
            UnauthorizedAccessException or UnusableFileException { InnerException: UnauthorizedAccessException } =>
                ("may not be written by this user (permission denied)", "make it writable, or "),
            UnusableFileException { InnerException: IOException system } => ($"cannot be written to ({system.Message})", ""),
            UnusableFileException unusable => ($"cannot be written to: {unusable.Reason}", ""),
            _ => ($"cannot be written to ({failure.Message.TrimEnd('.')})", ""),
        };
        return Refusal(folder, what, remedy, failure);
    }

    private static IOException Refusal(string folder, string what, string remedy, Exception? failure = null) =>
        new($"The data folder {folder} {what}: {remedy}choose another with --data-dir.", failure);
}
