using System.Diagnostics;
using Calderun.LocalBackend;
using Calderun.Testing;

namespace Calderun.Benchmarks.Application;

/// <summary>The local back end as the program serves it, in a process of its own, on a library and in a data folder of its own.</summary>
internal sealed class BackendProcess : IDisposable
{
    private readonly ChildProcess server;

    /// <param name="onFewCores">Whether it runs on the cores that <see cref="FewCores"/> chooses, beside a peer that runs there too.</param>
    public BackendProcess(string library, string dataFolder, bool onFewCores = false)
    {
        string[] serve = [typeof(Shells).Assembly.Location, "serve", "--data-dir", dataFolder, "--library", library];
        server = new ChildProcess(onFewCores ? FewCores.Start("dotnet", serve) : SmallMachine.Beside("dotnet", serve));
        server.WaitForLine(line => line.StartsWith("Serving", StringComparison.Ordinal));
        Folder = new BackendFolder(dataFolder);
        Address = BackendAddress.FindAsync(Folder).GetAwaiter().GetResult()!;
    }

    public BackendFolder Folder { get; }

    public BackendAddress Address { get; }

    public void Dispose() => server.Dispose();
}
