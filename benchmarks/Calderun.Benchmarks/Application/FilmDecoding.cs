using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Calderun.Benchmarks.Application;

/// <summary>What ffmpeg takes to decode a film as fast as it can, on the cores that this process may use, some times over.</summary>
internal static partial class FilmDecoding
{
    private const int Rounds = 3;

    /// <summary>The cores that it keeps busy: its processor time over its real time.</summary>
    public static double Cores(string film) => Benchmark.Median(Times(film).Select(time => time.Cpu / time.Real));

    /// <summary>How many times faster than it plays the film is decoded.</summary>
    public static double Speed(string film, double seconds) => Benchmark.Median(Times(film).Select(time => seconds / time.Real));

    /// <summary>
    /// The speed of a film at the machine's limit, which should be above real time, so that a player can keep pace, but not by
    /// much, or it is not at the limit.
    /// </summary>
    public static Figure AtLimit(string film) =>
        new("decoding the film alone: speed", Speed(film, Libraries.LimitSeconds), "x real time", Target.AtLeast(1));

    private static IEnumerable<(double Cpu, double Real)> Times(string film)
    {
        for (var round = 0; round < Rounds; round++)
        {
            yield return Decode(film);
        }
    }

    private static (double Cpu, double Real) Decode(string film)
    {
        string[] decode = ["-hide_banner", "-nostats", "-benchmark", "-threads", "0", "-i", film, "-f", "null", "-"];
        var start = new ProcessStartInfo("ffmpeg", decode) { RedirectStandardError = true };
        using var process = Process.Start(start)!;
        var report = process.StandardError.ReadToEnd();
        process.WaitForExit();
        var times = BenchReport().Match(report).Groups;
        double Seconds(string name) => double.Parse(times[name].Value, CultureInfo.InvariantCulture);
        return (Seconds("user") + Seconds("system"), Seconds("real"));
    }

    [GeneratedRegex(@"bench: utime=(?<user>[\d.]+)s stime=(?<system>[\d.]+)s rtime=(?<real>[\d.]+)s")]
    private static partial Regex BenchReport();
}
