namespace Calderun.Platform.Network;

/// <summary>How the device believes it can reach the internet.</summary>
public enum NetworkReachability
{
    NotReachable,
    CarrierDataNetwork,
    LocalAreaNetwork,
}

/// <summary>What one of the device's networks is good for.</summary>
public readonly record struct NetworkCapabilities(bool Internet, bool Validated, bool NotVpn);

/// <summary>The device's networks.</summary>
public interface IConnectivity
{
    NetworkReachability Reachability { get; }

    /// <summary>Every network of the device, or null when the system will not say.</summary>
    IReadOnlyList<NetworkCapabilities>? GetNetworks();
}
