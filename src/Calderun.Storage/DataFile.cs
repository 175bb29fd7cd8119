using System.Globalization;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Calderun.Storage;

/// <summary>
/// Opens and reads the files that the programs keep in their data and cache folders. Only a regular file is opened: a pipe would hold
/// its reader until something writes to it, and a device would never end. What is read is bounded, so that a stray large file cannot
/// fill the memory.
/// </summary>
/// <remarks>Compiled into each library that stores files, beside <see cref="AtomicFile"/>, which replaces them.</remarks>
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

        // One byte more than the length shows a file that grew while it was read.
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
    /// <exception cref="UnusableFileException">Something other than a regular file stands there, or the system refuses it.</exception>
    public static SafeFileHandle? Open(
        string path, FileMode mode = FileMode.Open, FileAccess access = FileAccess.Read, FileShare share = FileShare.Read)
    {
        // Looked at before the open, which would wait on a pipe, and again on the handle, in case the file was swapped meanwhile.
        var kind = FileKinds.Of(path);
        if (kind == FileKind.Missing && mode is FileMode.Open or FileMode.Truncate)
        {
            return null;
        }

        RequireUsable(path, kind, allowMissing: true);
        SafeFileHandle handle;
        try
        {
            handle = File.OpenHandle(path, mode, access, share);
        }
        catch (Exception missing) when (missing is FileNotFoundException or DirectoryNotFoundException && mode == FileMode.Open)
        {
            return null;
        }
        catch (UnauthorizedAccessException refused) when (kind == FileKind.Missing)
        {
            throw Unwritable(path, refused);
        }
        catch (UnauthorizedAccessException refused)
        {
            throw new UnusableFileException(
                path, "permission denied", $"let this user {(access == FileAccess.Read ? "read" : "write")} it", refused);
        }

        try
        {
            RequireUsable(path, FileKinds.Of(handle), allowMissing: false);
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
        if (WhyUnusable(kind) is { } reason && !(allowMissing && kind == FileKind.Missing))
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
        _ => "it is not a regular file",
    };

    /// <summary>The sentence for a file that cannot be made or replaced, because its folder takes no new file.</summary>
    public static UnusableFileException Unwritable(string path, Exception cause)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? path;
        return new(path, $"this user may not write in {folder} (permission denied)", "make that folder writable", cause);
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
}
