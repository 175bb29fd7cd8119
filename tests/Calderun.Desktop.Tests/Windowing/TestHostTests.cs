/*
 * Checks that nothing outlives a test host that is killed outright. The host starts a window and a
 * display, the test notes its descendants, kills it and polls until none of them runs. Process
 * data is read from /proc, where a process can vanish between two reads, so the helpers turn a
 * failed read into an empty result.
 */
using System.Diagnostics;
using System.Globalization;
using Calderun.Desktop.Tests.Scenes;
using Calderun.Testing;

namespace Calderun.Desktop.Tests.Windowing;

public sealed class TestHostTests
{
    [Fact]
    public void The_windows_and_displays_of_a_killed_test_host_end_with_it()
    {
        using var data = new TemporaryFolder();
        using var host = new ChildProcess(new ProcessStartInfo("dotnet", [typeof(SceneProgram).Assembly.Location, "host", data.Path]));
        host.WaitForLine(line => line == "windows started");
        // The descendants have to be collected before the kill, because orphaned processes get
        // another parent and could no longer be found from the host.
        var started = Descendants(host.Id);
        // Ordinal order puts capitals first, hence "Xvfb" before "dotnet". Other helper processes
        // are ignored here but still have to end.
        Assert.Equal(["Xvfb", "dotnet"], started.Select(NameOf).Where(name => name is "Xvfb" or "dotnet").Order(StringComparer.Ordinal));

        host.Signal(ChildProcess.Kill);

        // Looks every 50 milliseconds and fails with the names of the survivors once the patience
        // is used up.
        for (var waited = Stopwatch.StartNew(); started.Any(IsRunning); Thread.Sleep(50))
        {
            var running = string.Join(", ", started.Where(IsRunning).Select(NameOf));
            Assert.True(waited.Elapsed < ChildProcess.Patience, $"Still running: {running}.");
        }
    }

    private static List<int> Descendants(int root)
    {
        // Parents are read once, then searched breadth first: with 11 started by 10 and 12 by 11,
        // the root 10 gives 11 and 12, without itself.
        var parents = Directory.EnumerateDirectories("/proc")
            .Select(Path.GetFileName)
            .Where(name => name!.All(char.IsAsciiDigit))
            .Select(name => int.Parse(name!, CultureInfo.InvariantCulture))
            .Select(id => (Id: id, Parent: ParentOf(id)))
            .ToList();
        var found = new List<int>();
        for (var next = new Queue<int>([root]); next.TryDequeue(out var parent);)
        {
            foreach (var (id, _) in parents.Where(process => process.Parent == parent))
            {
                found.Add(id);
                next.Enqueue(id);
            }
        }

        return found;
    }

    // A process that has ended but that nobody has reaped yet shows as a zombie, and runs no more.
    private static bool IsRunning(int id) => Stat(id) is { } stat && stat.Split(' ')[0] != "Z";

    /// <summary>
    /// A vanished process gets parent 0, which matches no process in the search.
    /// </summary>
    private static int ParentOf(int id) => Stat(id) is { } stat ? int.Parse(stat.Split(' ')[1], CultureInfo.InvariantCulture) : 0;

    /// <summary>The fields of /proc/ID/stat after the name, which may hold blanks and brackets of its own.</summary>
    private static string? Stat(int id)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{id}/stat");
            // Cutting after the last bracket copes with any name: "42 (a) b) S 7 ..." leaves "S 7
            // ...", so field 0 is the state and field 1 the parent.
            return stat[(stat.LastIndexOf(')') + 2)..];
        }
        catch (Exception gone) when (gone is FileNotFoundException or DirectoryNotFoundException or IOException)
        {
            return null;
        }
    }

    private static string NameOf(int id)
    {
        try
        {
            return File.ReadAllText($"/proc/{id}/comm").Trim();
        }
        catch (Exception gone) when (gone is FileNotFoundException or DirectoryNotFoundException or IOException)
        {
            return "";
        }
    }
}
