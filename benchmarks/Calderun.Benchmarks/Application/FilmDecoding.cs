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
    /// Chooses the film that this machine decodes at little more than real time, on the cores that this process may use: above real
    /// time, so that a player can keep pace, but not by much, or it is not at the limit. The films run from the hardest to decode to
    /// the easiest, each a little easier than the one before; each is made when first chosen. It starts from the one that it chose
    /// last time, or the hardest, and steps to an easier one while ffmpeg decodes too slowly, to a harder one while too fast, and
    /// stops in the band or where it would go back. The figure names the film that it chose and the speed at which ffmpeg decoded it.
    /// </summary>
    /// <param name="kind">Names the films, to remember the choice by.</param>
    /// <param name="names">The names of the films, in order.</param>
    /// <param name="film">Makes the film of a name, unless it is made, and answers the path of its file.</param>
    public static (string Name, Figure Figure) AtLimit(string kind, string[] names, Func<string, string> film)
    {
        var memory = Path.Combine(Libraries.CacheFolder, $"{kind}.chosen");
        var speeds = new Dictionary<int, double>();
        for (var index = Math.Max(0, Array.IndexOf(names, File.Exists(memory) ? File.ReadAllText(memory).Trim() : "")); ;)
        {
            var speed = speeds[index] = Speed(film(names[index]), Libraries.LimitSeconds);
            var next = speed < LimitBand.Lowest ? index + 1 : speed > LimitBand.Highest ? index - 1 : index;
            if (next == index || next < 0 || next >= names.Length || speeds.ContainsKey(next))
            {
                break;
            }

            index = next;
        }

        // In the band, or else the slowest that keeps pace, or else the fastest.
        var chosen = speeds.Where(pair => LimitBand.Holds(pair.Value)).Select(pair => pair.Key).DefaultIfEmpty(-1).First();
        if (chosen < 0)
        {
            var keepingPace = speeds.Where(pair => pair.Value >= LimitBand.Lowest).ToList();
            chosen = keepingPace.Count > 0 ? keepingPace.MinBy(pair => pair.Value).Key : speeds.MaxBy(pair => pair.Value).Key;
        }

        File.WriteAllText(memory, names[chosen]);
        var chosenSpeed = speeds[chosen];
        var target = chosenSpeed > LimitBand.Highest ? Target.AtMost(LimitBand.Highest) : Target.AtLeast(LimitBand.Lowest);
        return (names[chosen], new Figure($"decoding the film alone ({names[chosen]}): speed", chosenSpeed, "x real time", target));
    }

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

/// <summary>The speeds, over real time, at which ffmpeg alone decodes a film at the machine's limit.</summary>
internal static class LimitBand
{
    public const double Lowest = 1.05;
    public const double Highest = 1.3;

    public static bool Holds(double speed) => speed is >= Lowest and <= Highest;
}
