using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Calderun.Storage;

/// <summary>What stands at a path, as the system tells it without opening the file.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Folder,
    Pipe,
    Device,
    Socket,
    LinkLoop,
    Forbidden,

    /// <summary>The system could not look at it, for a reason that <see cref="FileKinds.Failure"/> tells.</summary>
    Failed,

    /// <summary>Something that is none of the kinds above.</summary>
    Other,
}

/// <summary>A file's length, its times of modification and of change, and the device and inode that hold it.</summary>
public readonly record struct FileIdentity(long Size, DateTime Modified, DateTime Changed, ulong Device, ulong Inode);

/// <summary>Tells the kind of a file, following links, where .NET tells only folders from the rest.</summary>
public static class FileKinds
{
    private const int NoSuchFile = 2;
    private const int PermissionDenied = 13;
    private const int NotAFolder = 20;
    private const int TooManyLinks = 40;
    private const int DarwinTooManyLinks = 62;
    private const int AtCurrentFolder = -100;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1;
    private const uint StatxBasicStats = 0x7FF;
    private const int StatxModeOffset = 28;
    private const int DarwinModeOffset = 4;
    private const int StatBufferBytes = 256;

    public static FileKind Of(string path) => Of(path, handle: null, out _);

    public static FileKind Of(SafeFileHandle handle) => Of(path: null, handle, out _);

    /// <summary>Why the system could not look at what stands at the path, as a clause; null when it could.</summary>
    public static string? Failure(string path) => Of(path, handle: null, out var error) == FileKind.Failed
        ? $"the system cannot look at it ({UnixFile.Describe(error)})"
        : null;

    private static FileKind Of(string? path, SafeFileHandle? handle, out int error)
    {
        error = 0;
        if (OperatingSystem.IsWindows())
        {
            return path is null ? FileKind.Regular : WindowsKind(path);
        }

        var buffer = new byte[StatBufferBytes];
        var name = Encoding.UTF8.GetBytes((path ?? "") + "\0");
        int result;
        if (OperatingSystem.IsLinux())
        {
            result = handle is null
                ? Statx(AtCurrentFolder, name, 0, StatxType, buffer)
                : Statx((int)handle.DangerousGetHandle(), name, AtEmptyPath, StatxType, buffer);
        }
        else
        {
            result = handle is null ? Stat(name, buffer) : FStat((int)handle.DangerousGetHandle(), buffer);
        }

        if (result != 0)
        {
            error = Marshal.GetLastPInvokeError();
            return error switch
            {
                NoSuchFile or NotAFolder => FileKind.Missing,
                TooManyLinks or DarwinTooManyLinks => FileKind.LinkLoop,
                PermissionDenied => FileKind.Forbidden,
                _ => FileKind.Failed,
            };
        }

        var mode = BitConverter.ToUInt16(buffer, OperatingSystem.IsLinux() ? StatxModeOffset : DarwinModeOffset);
        return (mode & 0xF000) switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Folder,
            0x1000 => FileKind.Pipe,
            0x2000 or 0x6000 => FileKind.Device,
            0xC000 => FileKind.Socket,
            _ => FileKind.Other,
        };
    }

    /// <summary>
    /// What tells one state of a file from another, read through a handle open on it, or null where the system does not tell it. A
    /// copy that keeps a file's size and modification time (cp -p, rsync -t, touch -r) still gives it another inode or change time.
    /// </summary>
    public static FileIdentity? IdentityOf(SafeFileHandle handle)
    {
        var buffer = new byte[StatBufferBytes];
        if (!OperatingSystem.IsLinux() || Statx((int)handle.DangerousGetHandle(), [0], AtEmptyPath, StatxBasicStats, buffer) != 0)
        {
            return null;
        }

        // Offsets of struct statx, which is the same on every architecture.
        var span = buffer.AsSpan();
        return new FileIdentity(
            Size: BitConverter.ToInt64(buffer, 40),
            Modified: TimeOf(span[112..]),
            Changed: TimeOf(span[96..]),
            Device: ((ulong)BitConverter.ToUInt32(buffer, 136) << 32) | BitConverter.ToUInt32(buffer, 140),
            Inode: BitConverter.ToUInt64(buffer, 32));
    }

    private static DateTime TimeOf(ReadOnlySpan<byte> stamp) =>
        DateTime.UnixEpoch.AddTicks((BitConverter.ToInt64(stamp) * TimeSpan.TicksPerSecond) + (BitConverter.ToUInt32(stamp[8..]) / 100));

    private static FileKind WindowsKind(string path)
    {
        var file = new FileInfo(path);
        return file.Exists ? FileKind.Regular : Directory.Exists(path) ? FileKind.Folder : FileKind.Missing;
    }

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int folder, byte[] path, int flags, uint mask, [Out] byte[] buffer);

    [DllImport("libc", EntryPoint = "stat", SetLastError = true)]
    private static extern int Stat(byte[] path, [Out] byte[] buffer);

    [DllImport("libc", EntryPoint = "fstat", SetLastError = true)]
    private static extern int FStat(int descriptor, [Out] byte[] buffer);
}
