using System.Diagnostics;
using System.Numerics;

namespace Calderun.Benchmarks.Application;

/// <summary>
/// The smallest machine that the application may run on, eight cores, cut out of a larger one. A measurement's process runs on the
/// first eight cores that it may use, and so do its peer and ffmpeg, which it starts; what serves them runs on the rest, so that the
/// two players share the eight cores with nothing but each other in turn.
/// </summary>
internal static class SmallMachine
{
    private const int Cores = 8;

    // The cores of a larger machine that a measurement's process leaves for its servers, handed to it by the process that starts it.
    private const string OthersVariable = "CALDERUN_BENCHMARK_SERVING_CORES";

    /// <summary>Starts a measurement on eight cores, or as it stands on a machine of no more.</summary>
    public static ProcessStartInfo Hold(string program, params IEnumerable<string> arguments)
    {
        if (Split() is not var (ours, others))
        {
            return new ProcessStartInfo(program, arguments);
        }

        var start = new ProcessStartInfo("taskset", ["--cpu-list", ours, program, .. arguments]);
        start.Environment[OthersVariable] = others;
        return start;
    }

    /// <summary>Starts a server on the cores that the measurement leaves, or beside it where it leaves none.</summary>
    public static ProcessStartInfo Beside(string program, params IEnumerable<string> arguments) =>
        Environment.GetEnvironmentVariable(OthersVariable) is { Length: > 0 } others
            ? new ProcessStartInfo("taskset", ["--cpu-list", others, program, .. arguments])
            : new ProcessStartInfo(program, arguments);

    // The first eight cores that this process may use and the rest, or null where there are no more than eight.
    private static (string Ours, string Others)? Split()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        var allowed = (ulong)Process.GetCurrentProcess().ProcessorAffinity;
        if (BitOperations.PopCount(allowed) <= Cores)
        {
            return null;
        }

        var cores = Enumerable.Range(0, 64).Where(core => (allowed & (1UL << core)) != 0).ToList();
        return (string.Join(',', cores[..Cores]), string.Join(',', cores[Cores..]));
    }
}
