using System.Diagnostics;
using System.Numerics;

namespace Calderun.Benchmarks.Application;

/// <summary>
/// Starts a measurement's processes, ours and the peer's alike, on the same few cores. Left to itself, the system places a server of
/// many threads and its client differently from one run to the next, and the speed of one whole run differed from the next by half
/// on a machine of many cores, however many rounds a run took.
/// </summary>
internal static class FewCores
{
    private const int Count = 4;

    public static ProcessStartInfo Start(string program, params IEnumerable<string> arguments) =>
        Cores() is { } cores ? new ProcessStartInfo("taskset", ["--cpu-list", cores, program, .. arguments]) : new(program, arguments);

    // The last few of the cores that this process may use, or null where there are too few to choose from.
    private static string? Cores()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        var allowed = (ulong)Process.GetCurrentProcess().ProcessorAffinity;
        if (BitOperations.PopCount(allowed) < 2 * Count)
        {
            return null;
        }

        var chosen = new List<int>();
        for (var core = 63; core >= 0 && chosen.Count < Count; core--)
        {
            if ((allowed & (1UL << core)) != 0)
            {
                chosen.Add(core);
            }
        }

        return string.Join(',', chosen);
    }
}
