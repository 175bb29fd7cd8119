using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Calderun.Storage;

/// <summary>
/// Opens a file on Linux without waiting, where .NET would wait on a pipe until something wrote to it. A file that is shared with none
/// is locked as .NET locks it, so that both ways of opening keep each other out alike.
/// </summary>
internal static class UnixFile
{
    public const int NotPermitted = 1;
    public const int NoSuchFile = 2;
    public const int PermissionDenied = 13;
    public const int NotAFolder = 20;

    private const int WriteOnly = 0x1;
    private const int ReadWrite = 0x2;
    private const int Create = 0x40;
    private const int Exclusive = 0x80;
    private const int NonBlocking = 0x800;
    private const int CloseOnExec = 0x80000;
    private const int GetFlags = 3;
    private const int SetFlags = 4;
    private const int ExclusiveLock = 2;
    private const int DoNotWaitForLock = 4;
    private const int WouldBlock = 11;

    // The variadic mode of open() is passed as a plain argument, which holds for Linux on x64 and Arm but not on every system.
    public static bool IsAvailable => OperatingSystem.IsLinux();

    /// <summary>The open handle, or the system's error number.</summary>
    public static (SafeFileHandle? Handle, int Error) Open(string path, FileMode mode, FileAccess access, FileShare share, bool ownerOnly)
    {
        var flags = CloseOnExec | NonBlocking | access switch
        {
            FileAccess.Write => WriteOnly,
            FileAccess.ReadWrite => ReadWrite,
            _ => 0,
        } | mode switch
        {
            FileMode.CreateNew => Create | Exclusive,
            FileMode.Create or FileMode.OpenOrCreate or FileMode.Append => Create,
            _ => 0,
        };
        var descriptor = OpenFile(Encoding.UTF8.GetBytes(path + "\0"), flags, ownerOnly ? 0b110_000_000u : 0b110_110_110u);
        if (descriptor < 0)
        {
            return (null, Marshal.GetLastPInvokeError());
        }

        var handle = new SafeFileHandle((nint)descriptor, ownsHandle: true);

        // Reading and writing a regular file never wait anyway; what is not one is refused by the caller. A file that is shared with
        // none is locked, as .NET locks it; readers take no lock, since a child process that is just starting holds a copy of every
        // descriptor, and with it the lock of a file that was closed already.
        var lockKind = share == FileShare.None ? ExclusiveLock : 0;
        var status = ControlFlags(descriptor, GetFlags, 0);
        if (status < 0
            || ControlFlags(descriptor, SetFlags, status & ~NonBlocking) < 0
            || (lockKind != 0 && Lock(descriptor, lockKind | DoNotWaitForLock) < 0))
        {
            var error = Marshal.GetLastPInvokeError();
            handle.Dispose();
            return (null, error);
        }

        return (handle, 0);
    }

    /// <summary>Whether an error of <see cref="Open"/> says that another holds the lock.</summary>
    public static bool IsHeld(int error) => error == WouldBlock;

    /// <summary>The system's own words for an error number, beginning in lower case.</summary>
    public static string Describe(int error) => Marshal.GetPInvokeErrorMessage(error) is { Length: > 0 } words
        ? char.ToLowerInvariant(words[0]) + words[1..]
        : $"error {error}";

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int OpenFile(byte[] path, int flags, uint mode);

    [DllImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    private static extern int ControlFlags(int descriptor, int command, int argument);

    [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static extern int Lock(int descriptor, int operation);
}
