using System.Globalization;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Calderun.Storage;

/// <summary>
/// Opens and reads the files that the programs keep in their data and cache folders. Only a regular file is used, and opening one never
/// waits: a pipe would hold its reader until something writes to it, and a device would never end. What is read is bounded, so that a
/// stray large file cannot fill the memory.
/// </summary>
public static class DataFile
{
    /// <summary>The whole file, or null when there is none.</summary>
    /// <exception cref="UnusableFileException">Something other than a regular file stands there, or it is longer than the bound.</exception>
    public static byte[]? Read(string path, long bound)
    {
        using var handle = Open(path);
        if (handle is null)
        {
            return null;
        }

        var length = RandomAccess.GetLength(handle);
        if (length > bound)
        {
            throw TooLong(path, length, bound);
        }

        // One byte more than the length, so that what was added since the length was taken is still counted against the bound.
        var bytes = new byte[length + 1];
        var read = 0;
        while (read < bytes.Length && RandomAccess.Read(handle, bytes.AsSpan(read), read) is > 0 and var count)
        {
            read += count;
        }

        return read > bound ? throw TooLong(path, read, bound) : bytes[..Math.Min(read, (int)length)];
    }

    /// <summary>The whole file as UTF-8 text, or null when there is none.</summary>
    /// <exception cref="UnusableFileException">As for <see cref="Read"/>.</exception>
    public static string? ReadText(string path, long bound) => Read(path, bound) is { } bytes ? Encoding.UTF8.GetString(bytes) : null;

    /// <summary>Opens a regular file, or answers null when there is none and <paramref name="mode"/> does not make one.</summary>
    /// <param name="ownerOnly">Whether a file that this makes may be read by its owner alone.</param>
    /// <exception cref="UnusableFileException">Something other than a regular file stands there, or the system refuses it.</exception>
    public static SafeFileHandle? Open(
        string path,
        FileMode mode = FileMode.Open,
        FileAccess access = FileAccess.Read,
        FileShare share = FileShare.Read,
        bool ownerOnly = false)
    {
        // Looked at before the open, so that a pipe or a device is refused by its name, and again on the handle, in case the file was
        // swapped meanwhile: the open itself does not wait on a pipe.
        var kind = FileKinds.Of(path);
        if (kind == FileKind.Missing && mode is FileMode.Open or FileMode.Truncate)
        {
            return null;
        }

        // Made through, the file would land wherever the link leads.
        if (kind == FileKind.Missing && new FileInfo(path).LinkTarget is { } target)
        {
            throw new UnusableFileException(path, $"it is a link to {target}, which does not exist", "remove the link");
        }

        RequireUsable(path, kind, allowMissing: true);
        if (OpenHandle(path, mode, access, share, ownerOnly, kind) is not { } handle)
        {
            return null;
        }

        try
        {
            RequireUsable(path, FileKinds.Of(handle), allowMissing: false);
            if (mode is FileMode.Create or FileMode.Truncate)
            {
                RandomAccess.SetLength(handle, 0);
            }

            return handle;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>Says why a file of this kind cannot be used, unless it is a regular file, or missing where that is allowed.</summary>
    public static void RequireUsable(string path, FileKind kind, bool allowMissing)
    {
        var reason = kind == FileKind.Failed ? FileKinds.Failure(path) ?? WhyUnusable(kind) : WhyUnusable(kind);
        if (reason is not null && !(allowMissing && kind == FileKind.Missing))
        {
            throw new UnusableFileException(path, reason, kind == FileKind.Forbidden ? "let this user into its folder" : "move it away");
        }
    }

    /// <summary>Why a file of this kind cannot be used, as a clause; null for a regular file.</summary>
    public static string? WhyUnusable(FileKind kind) => kind switch
    {
        FileKind.Regular => null,
        FileKind.Missing => "it has gone",
        FileKind.Folder => "it is a folder, not a file",
        FileKind.Pipe => "it is a named pipe, not a regular file",
        FileKind.Device => "it is a device, not a regular file",
        FileKind.Socket => "it is a socket, not a regular file",
        FileKind.LinkLoop => "it is a link that leads round in a loop",
        FileKind.Forbidden => "permission denied",
        FileKind.Failed => "the system cannot tell what it is",
        _ => "it is neither a regular file nor a folder, a pipe, a device or a socket",
    };

    /// <summary>The sentence for a file that cannot be made or replaced, because its folder takes no new file.</summary>
    /// <param name="forAnyone">Whether the system refuses everyone, the superuser too, as it does in a folder marked immutable.</param>
    public static UnusableFileException Unwritable(string path, Exception cause, bool forAnyone = false)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? path;
        return forAnyone
            ? new(
                path,
                $"the system lets no one write in {folder} (operation not permitted), as when it is marked immutable",
                "make that folder changeable",
                cause)
            { ForAnyone = true }
            : new(path, $"this user may not write in {folder} (permission denied)", "make that folder writable", cause);
    }

    /// <summary>
    /// Whether the system refused everyone, the superuser too (operation not permitted), as it does where a file or a folder is marked
    /// immutable, rather than this user alone (permission denied): .NET gives both as <see cref="UnauthorizedAccessException"/>, with
    /// the system's error number on the exception within.
    /// </summary>
    public static bool RefusesAnyone(Exception failure) =>
        !OperatingSystem.IsWindows() && failure is UnauthorizedAccessException { InnerException: IOException { HResult: UnixFile.NotPermitted } };

    /// <summary>The sentence for a file that may not be changed or replaced, whoever asks, though its folder takes new files.</summary>
    public static UnusableFileException Unchangeable(string path, Exception cause) =>
        new(
            path,
            "the system lets no one change or replace it (operation not permitted), as when it is marked immutable",
            "make it changeable",
            cause)
        { ForAnyone = true };

    private static SafeFileHandle? OpenHandle(
        string path, FileMode mode, FileAccess access, FileShare share, bool ownerOnly, FileKind kind)
    {
        if (!UnixFile.IsAvailable)
        {
            return OpenPortably(path, mode, access, share, ownerOnly, kind);
        }

        var (handle, error) = UnixFile.Open(path, mode, access, share, ownerOnly);
        return handle ?? error switch
        {
            UnixFile.NoSuchFile or UnixFile.NotAFolder when mode is FileMode.Open or FileMode.Truncate => null,
            UnixFile.PermissionDenied => throw Refused(path, access, kind, new UnauthorizedAccessException()),
            UnixFile.NotPermitted when kind == FileKind.Missing =>
                throw Unwritable(path, new UnauthorizedAccessException(), forAnyone: true),
            UnixFile.NotPermitted => throw Unchangeable(path, new UnauthorizedAccessException()),
            _ when UnixFile.IsHeld(error) => throw new IOException($"{path} is held by another process."),
            _ => throw Unusable(path, error),
        };
    }

    private static SafeFileHandle? OpenPortably(
        string path, FileMode mode, FileAccess access, FileShare share, bool ownerOnly, FileKind kind)
    {
        try
        {
            var handle = File.OpenHandle(path, mode, access, share);
            if (ownerOnly && kind == FileKind.Missing && !OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(handle, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }

            return handle;
        }
        catch (Exception missing) when (missing is FileNotFoundException or DirectoryNotFoundException && mode == FileMode.Open)
        {
            return null;
        }
        catch (UnauthorizedAccessException refused)
        {
            throw Refused(path, access, kind, refused);
        }
    }

    private static UnusableFileException Refused(string path, FileAccess access, FileKind kind, UnauthorizedAccessException refused) =>
        kind == FileKind.Missing
            ? Unwritable(path, refused, RefusesAnyone(refused))
            : new UnusableFileException(
                path, "permission denied", $"let this user {(access == FileAccess.Read ? "read" : "write")} it", refused);

    // What stands there now may say more than the error does: a socket, say, cannot be opened at all.
    private static UnusableFileException Unusable(string path, int error)
    {
        RequireUsable(path, FileKinds.Of(path), allowMissing: true);

        // The error number goes with it, so that a full disk is told as one wherever this is caught.
        var cause = new IOException(UnixFile.Describe(error), error);
        return new UnusableFileException(path, $"the system refuses to open it ({UnixFile.Describe(error)})", "move it away", cause);
    }

    private static UnusableFileException TooLong(string path, long length, long bound) => new(
        path,
        string.Create(CultureInfo.InvariantCulture, $"it is {length:N0} bytes, more than the {bound:N0} that it may have"),
        "move it away");
}

/// <summary>A file of the data folder that cannot be read or written, told in one sentence that names it and says what to do.</summary>
public sealed class UnusableFileException(string path, string reason, string remedy, Exception? cause = null)
    : IOException($"{path} cannot be used: {reason}. {char.ToUpperInvariant(remedy[0])}{remedy[1..]}, and start again.", cause)
{
    public string FilePath { get; } = path;

    /// <summary>Why, as a clause: "it is a named pipe, not a regular file".</summary>
    public string Reason { get; } = reason;

    /// <summary>Whether the system refuses everyone, the superuser too, as it does where a file or a folder is marked immutable.</summary>
    public bool ForAnyone { get; init; }
}
