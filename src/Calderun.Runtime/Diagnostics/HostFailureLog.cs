using Calderun.Core.Application.Diagnostics;

namespace Calderun.Runtime.Diagnostics;

/// <summary>Core's failure lines, written to the log of the host that the part which absorbed them lives in.</summary>
public sealed class HostFailureLog(EngineHost host) : IFailureLog
{
    public void Warning(string line) => host.Log.Warning(line);
}

/// <summary>Core's failure lines, written to the log of the host that a component is in by the time that it absorbs one.</summary>
public sealed class ComponentFailureLog(Component component) : IFailureLog
{
    public void Warning(string line) => component.Host.Log.Warning(line);
}

/// <summary>Lets a component log a failure that it absorbs in the one form that Core's parts use.</summary>
public static class AbsorbedFailures
{
    public static void Absorbed(this EngineHost host, string tag, string stage, Exception failure) =>
        new HostFailureLog(host).Absorbed(tag, stage, failure);
}
