using Calderun.Engine.Web;

namespace Calderun.Testing;

/// <summary>A browser that only notes the addresses it is asked to open.</summary>
public sealed class RecordingBrowser : IWebBrowser
{
    public List<string> Opened { get; } = [];

    public Task<bool> OpenAsync(string address)
    {
        Opened.Add(address);
        return Task.FromResult(true);
    }
}
