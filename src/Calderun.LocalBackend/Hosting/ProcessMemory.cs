using System.Runtime;
using System.Runtime.InteropServices;

namespace Calderun.LocalBackend.Hosting;

/// <summary>Gives the memory that a crowd of connections held back to the system once they have gone.</summary>
/// <remarks>
/// An idle server allocates too little to start a collection, so without this what a flood of connections took stays taken: their
/// objects on the managed heap, and the native memory of their TLS sessions, which the C library keeps for its next allocations.
/// </remarks>
internal static class ProcessMemory
{
    public static void GiveBack()
    {
        // The second collection takes what waited for its finalizer in the first, such as the connections' TLS sessions.
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (OperatingSystem.IsLinux())
        {
            try
            {
                _ = MallocTrim(0);
            }
            catch (EntryPointNotFoundException)
            {
                // A C library without it, such as musl, gives freed memory back by itself.
            }
        }
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);
}
