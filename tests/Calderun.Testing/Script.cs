using System.Diagnostics;
using System.Runtime.Versioning;

namespace Calderun.Testing;

/// <summary>Writes a small program for a test to run.</summary>
/// <remarks>
/// A file that this process writes is held open for writing, for a moment, by each process that another test starts meanwhile, and
/// the system refuses to run a file that is open for writing ("Text file busy"). So the program is copied into place by a process
/// of its own, which has ended before anything runs it.
/// </remarks>
public static class Script
{
    [UnsupportedOSPlatform("windows")]
    public static void Write(string path, string text)
    {
        var draft = path + ".draft";
        File.WriteAllText(draft, text);
        using (var copy = Process.Start("cp", [draft, path]))
        {
            copy.WaitForExit();
            if (copy.ExitCode != 0)
            {
                throw new IOException($"cp could not write {path}.");
            }
        }

        File.Delete(draft);
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
    }
}
