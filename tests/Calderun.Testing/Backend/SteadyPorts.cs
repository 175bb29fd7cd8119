using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Calderun.LocalBackend;

namespace Calderun.Testing.Backend;

/// <summary>
/// Ports for a test's back end below those that the system hands out to outgoing connections. A server on a handed-out port that a
/// test stops may find it taken by another test's connection when it starts again, and then moves, out of its clients' reach; the
/// tests of a busy machine open thousands of connections a second.
/// </summary>
internal static class SteadyPorts
{
    private const string RangePath = "/proc/sys/net/ipv4/ip_local_port_range";
    private const int Lowest = 10_000;
    private const int Attempts = 50;

    /// <summary>Writes where a new folder's server is to listen first; leaves a folder that has had a server, or another system, alone.</summary>
    public static void Seed(BackendFolder folder)
    {
        var (api, pages) = (Path.Combine(folder.Root, "port"), Path.Combine(folder.Root, "pages-port"));
        if (File.Exists(api) || File.Exists(pages) || FirstHandedOut() is not { } first || first - Lowest < 2 * Attempts)
        {
            return;
        }

        Directory.CreateDirectory(folder.Root);
        File.WriteAllText(api, FreeBelow(first).ToString(CultureInfo.InvariantCulture));
        File.WriteAllText(pages, FreeBelow(first).ToString(CultureInfo.InvariantCulture));
    }

    private static int? FirstHandedOut()
    {
        try
        {
            return int.TryParse(File.ReadAllText(RangePath).Split((char[])['\t', ' '], StringSplitOptions.RemoveEmptyEntries)[0],
                CultureInfo.InvariantCulture, out var first) ? first : null;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    // One that nothing listens on now; should another take it before the server starts, the server moves as it would anyway.
    private static int FreeBelow(int first)
    {
        for (var attempt = 1; ; attempt++)
        {
            var port = Random.Shared.Next(Lowest, first);
            try
            {
                var probe = new TcpListener(IPAddress.Loopback, port);
                probe.Start();
                probe.Stop();
                return port;
            }
            catch (SocketException) when (attempt < Attempts)
            {
            }
        }
    }
}
