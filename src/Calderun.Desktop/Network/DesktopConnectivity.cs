using System.Net.NetworkInformation;
using Calderun.Engine.Web;
using Calderun.Platform.Network;

namespace Calderun.Desktop.Network;

/// <summary>The desktop's network adapters; with the local back end no adapter is needed, so the device is always online.</summary>
public sealed class DesktopConnectivity(HttpHandlerFactory http, Uri contentOrigin) : IConnectivity
{
    public NetworkReachability Reachability =>
        GetNetworks()?.Any(network => network.Internet) == false ? NetworkReachability.NotReachable : NetworkReachability.LocalAreaNetwork;

    public IReadOnlyList<NetworkCapabilities>? GetNetworks()
    {
        if (http.IsLocal(contentOrigin.Host) || contentOrigin.IsLoopback)
        {
            return [new NetworkCapabilities(Internet: true, Validated: true, NotVpn: true)];
        }

        try
        {
            return [.. NetworkInterface.GetAllNetworkInterfaces().Where(IsConnected).Select(Describe)];
        }
        catch (NetworkInformationException)
        {
            return null;
        }
    }

    private static bool IsConnected(NetworkInterface adapter) =>
        adapter is { OperationalStatus: OperationalStatus.Up, NetworkInterfaceType: not NetworkInterfaceType.Loopback };

    // A desktop does not probe its networks, so a connected adapter counts as a working one.
    private static NetworkCapabilities Describe(NetworkInterface adapter) =>
        new(Internet: true, Validated: true, NotVpn: adapter.NetworkInterfaceType != NetworkInterfaceType.Tunnel);
}
