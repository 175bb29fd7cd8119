using Calderun.Engine.Hosting;
using Calderun.Engine.Web;
using Calderun.Platform.Accounts;

namespace Calderun.Desktop.Accounts;

/// <summary>Gives a host what a headset or a phone offers for accounts.</summary>
public static class DesktopAccountDevices
{
    /// <param name="host">The host, before its scene is attached.</param>
    /// <param name="platformKeyPath">The local back end's key for platform proofs; without that file the platform issues none.</param>
    /// <param name="launchedAppId">With it the platform is initialised from the start; without, by the first platform sign-in.</param>
    public static void AddAccountDevices(this EngineHost host, string platformKeyPath, string? launchedAppId = null)
    {
        var services = host.Services;
        services.Add<ISecureAccountStore>(new EncryptedAccountStore(Path.Combine(host.Folders.Data, "keystore")));
        services.Add<INativeAccountHttpBridge>(new DesktopAccountHttpBridge(host.Http, host.Clock));
        services.Add<IMetaPlatform>(services.Add(new SimulatedMetaPlatform(host, platformKeyPath, launchedAppId)));
        services.Add<IOidcBridge>(new LoopbackOidcBridge(services.Find<IWebBrowser>));
    }
}
