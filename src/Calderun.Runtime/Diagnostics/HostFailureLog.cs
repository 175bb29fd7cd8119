using Calderun.Core.Application.Diagnostics;

namespace Calderun.Runtime.Diagnostics;

/// <summary>Core's failure lines, written to the log of the host that the part which absorbed them lives in.</summary>
public sealed class HostFailureLog(EngineHost host) : IFailureLog
{
    public void Warning(string line) => host.Log.Warning(line);
}
