using System.Diagnostics;
using Calderun.Storage;

namespace Calderun.Testing;

/// <summary>
/// A file system of its own, in memory and of a few hundred kilobytes, mounted at a folder until disposed: a disk that really fills, or
/// one that takes no writing at all. Mounting needs the superuser.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private SmallDisk(string folder) => Folder = folder;

    public string Folder { get; }

    /// <param name="readOnly">Mounted read-only, as a system disk or a card with its lock switched on is.</param>
    public static SmallDisk Mount(string folder, long bytes, bool readOnly = false)
    {
        Directory.CreateDirectory(folder);
        Run("mount", "-t", "tmpfs", "-o", $"size={bytes}{(readOnly ? ",ro" : "")},mode=0777", "tmpfs", folder);
        return new SmallDisk(folder);
    }

    /// <summary>Writes a file until the disk takes no more, so that the next write that needs a block of its own fails.</summary>
    public void Fill()
    {
        using var filler = new FileStream(Path.Combine(Folder, "filler"), FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[4096];
        try
        {
            while (true)
            {
                filler.Write(block);
            }
        }
        catch (IOException full) when (DiskFailure.IsFull(full))
        {
        }
    }

    public void Dispose() => Run("umount", "--lazy", Folder);

    private static void Run(string program, params string[] arguments)
    {
        using var process = Process.Start(new ProcessStartInfo(program, arguments) { RedirectStandardError = true })!;
        var complaint = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} failed: {complaint.Trim()}");
        }
    }
}
