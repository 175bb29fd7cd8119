namespace Calderun.Storage;

/// <summary>
/// Tells a failure of the disk itself from one of a file: .NET raises both as <see cref="IOException"/>, and only the system's error
/// number in its <see cref="Exception.HResult"/> says that the disk is full, or that it takes no writing at all.
/// </summary>
public static class DiskFailure
{
    private const int NoSpace = 28;
    private const int ReadOnlySystem = 30;
    private const int LinuxQuota = 122;
    private const int DarwinQuota = 69;
    private const int WindowsDiskFull = unchecked((int)0x80070070);
    private const int WindowsHandleDiskFull = unchecked((int)0x80070027);
    private const int WindowsWriteProtected = unchecked((int)0x80070013);

    /// <summary>Whether the failure, or one that it wraps, is a write that found no room, or a user's quota used up.</summary>
    public static bool IsFull(Exception? failure) => Any(failure, error => error switch
    {
        NoSpace or WindowsDiskFull or WindowsHandleDiskFull => true,
        LinuxQuota => OperatingSystem.IsLinux(),
        DarwinQuota => OperatingSystem.IsMacOS(),
        _ => false,
    });

    /// <summary>Whether the failure, or one that it wraps, is a write to a file system that is mounted read-only.</summary>
    public static bool IsReadOnly(Exception? failure) => Any(failure, error => error is ReadOnlySystem or WindowsWriteProtected);

    private static bool Any(Exception? failure, Func<int, bool> says)
    {
        for (; failure is not null; failure = failure.InnerException)
        {
            if (failure is IOException && says(failure.HResult))
            {
                return true;
            }
        }

        return false;
    }
}
