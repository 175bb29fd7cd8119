using Calderun.Engine.Web;

namespace Calderun.Runtime.Web;

/// <summary>Opens the application's links in the system browser, and says where they lead when none can be opened.</summary>
public static class WebLinks
{
    /// <summary>
    /// Answers null once a browser has the address; otherwise the address to open by hand. The answer is awaited off the
    /// frame, and a cancelled wait drops it.
    /// </summary>
    public static async Task<string?> OpenAsync(EngineHost host, string address, CancellationToken token)
    {
        var browser = host.Services.Find<IWebBrowser>();
        var opened = browser is not null && await browser.OpenAsync(address).WaitAsync(token);
        token.ThrowIfCancellationRequested();
        if (opened)
        {
            return null;
        }

        // The log names only the site: an address may carry what the log must not hold.
        var site = Uri.TryCreate(address, UriKind.Absolute, out var uri) ? uri.Host : "";
        host.Log.Warning($"QORV_BROWSER_UNAVAILABLE host={site}");
        return browser?.AddressForViewer(address) ?? address;
    }
}
