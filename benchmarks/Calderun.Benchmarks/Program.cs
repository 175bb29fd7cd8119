/*
 * Finds the concrete benchmarks by reflection and starts this assembly again for each chosen name,
 * in ordinal order, or for all when none is given. A child gets --alone with its name, runs that
 * benchmark and prints its rows to the same console. The exit code is 2 for an unknown name, 1
 * when any child failed and otherwise 0.
 */
using System.Diagnostics;
using Calderun.Benchmarks;
using Calderun.Benchmarks.Application;

const string Alone = "--alone";

var all = typeof(Benchmark).Assembly.GetTypes()
    .Where(type => type.IsSubclassOf(typeof(Benchmark)) && !type.IsAbstract)
    .Select(type => (Benchmark)Activator.CreateInstance(type)!)
    .ToDictionary(benchmark => benchmark.Name);
var names = all.Keys.Order(StringComparer.Ordinal).ToList();

if (args is [Alone, var chosen])
{
    foreach (var figure in all[chosen].Run())
    {
        Console.WriteLine(figure.ToRow(chosen));
    }

    // A missed target only shows as "short" in its row; a benchmark fails by throwing.
    return 0;
}

if (args.Except(names).FirstOrDefault() is { } unknown)
{
    Console.Error.WriteLine($"There is no benchmark '{unknown}'. Choose from: {string.Join(", ", names)}.");
    return 2;
}

// Each runs in a process of its own, so that it inherits neither the memory nor the compiled code of another.
Console.WriteLine(Figure.Header);
var failures = 0;
foreach (var name in names.Where(name => args.Length == 0 || args.Contains(name)))
{
    string[] alone = [typeof(Benchmark).Assembly.Location, Alone, name];
    using var process = Process.Start(all[name].IsOnSmallMachine ? SmallMachine.Hold("dotnet", alone) : new("dotnet", alone))!;
    process.WaitForExit();
    failures += process.ExitCode == 0 ? 0 : 1;
}

return failures == 0 ? 0 : 1;
