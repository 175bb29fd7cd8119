using System.Diagnostics;

namespace Calderun.Testing;

/// <summary>Puts something in a file's place that a program cannot use as the file, as a user's mistake or another program might.</summary>
public static class StrayFile
{
    /// <param name="kind">"pipe", "zero" (a link to the endless device), "folder", or "long" (a regular file of <paramref name="length"/> bytes).</param>
    public static void Place(string path, string kind, long length = 0)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (File.Exists(path))
        {
            File.Delete(path);
        }

        switch (kind)
        {
            case "pipe":
                using (var mkfifo = Process.Start("mkfifo", [path]))
                {
                    mkfifo.WaitForExit();
                }

                break;
            case "zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "long":
                // Sparse, so that it costs no disk.
                using (var file = new FileStream(path, FileMode.Create))
                {
                    file.SetLength(length);
                }

                break;
            default:
                throw new ArgumentException($"No such kind: {kind}", nameof(kind));
        }
    }
}
