using System.Diagnostics;

namespace Calderun.Benchmarks;

/// <summary>One measurement; every class derived from this one is found and run by its name.</summary>
internal abstract class Benchmark
{
    public abstract string Name { get; }

    /// <summary>Whether it runs on the cores of the smallest machine that the application may run on, with its peer on the same.</summary>
    public virtual bool IsOnSmallMachine => false;

    public abstract IEnumerable<Figure> Run();

    /// <summary>The median milliseconds of each action, run in turns after a warm-up so that a busy machine slows both alike.</summary>
    protected static (double Ours, double Peer) MedianMilliseconds(Action ours, Action peer, int rounds = 31)
    {
        // Long enough for the runtime to have compiled both with full optimisation.
        for (var warmUp = Stopwatch.StartNew(); warmUp.Elapsed < TimeSpan.FromSeconds(2);)
        {
            ours();
            peer();
        }

        var times = Enumerable.Range(0, rounds).Select(_ => (Ours: Milliseconds(ours), Peer: Milliseconds(peer))).ToList();
        return (Median(times.Select(time => time.Ours)), Median(times.Select(time => time.Peer)));
    }

    protected static double Milliseconds(Action action)
    {
        var start = Stopwatch.GetTimestamp();
        action();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    public static double Median(IEnumerable<double> values)
    {
        var ordered = values.Order().ToList();
        return ordered[ordered.Count / 2];
    }
}
