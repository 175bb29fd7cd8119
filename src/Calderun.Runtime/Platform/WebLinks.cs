using Calderun.Engine.Web;

namespace Calderun.Runtime.Platform;

/// <summary>Opens the application's links in the system browser, and says where they lead when none can be opened.</summary>
public static class WebLinks
{
    /// <summary>Returns null once a browser has the address; otherwise the address to open by hand, which is logged.</summary>
    public static string? Open(EngineHost host, string address)
    {
        var browser = host.Services.Find<IWebBrowser>();
        if (browser?.Open(address) == true)
        {
            return null;
        }

        var byHand = browser?.AddressForViewer(address) ?? address;
        host.Log.Warning($"QORV_BROWSER_UNAVAILABLE address={byHand}");
        return byHand;
    }
}
