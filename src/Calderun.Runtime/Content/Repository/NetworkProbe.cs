using Calderun.Platform.Network;

namespace Calderun.Runtime.Content.Repository;

/// <summary>Tells a device that is offline from a service that is down.</summary>
internal static class NetworkProbe
{
    /// <summary>The networks decide, since a VPN looks connected with nothing below it; reachability decides only without them.</summary>
    public static bool IsDisconnectedNetwork(IConnectivity? connectivity) => connectivity?.GetNetworks() is { } networks
        ? !networks.Any(network => network is { Internet: true, Validated: true, NotVpn: true })
        : connectivity?.Reachability == NetworkReachability.NotReachable;
}
