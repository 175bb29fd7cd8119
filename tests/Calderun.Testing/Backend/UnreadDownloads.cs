using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Calderun.LocalBackend;

namespace Calderun.Testing.Backend;

/// <summary>
/// Downloads that a caller starts and never reads, as a careless or hostile one does: each a connection of its own that sends one
/// request for a file and then only waits. A connection that the server closes before the request could be sent counts as refused.
/// </summary>
public sealed class UnreadDownloads : IDisposable
{
    // As a flood arrives: many at once, but not all.
    private const int AtOnce = 64;

    private readonly List<(SslStream Stream, Socket Socket)> held = [];
    private int refused;

    private UnreadDownloads()
    {
    }

    public int Held => held.Count;

    public int Refused => refused;

    /// <param name="from">The loopback addresses that the connections come from in turn, as from that many callers.</param>
    public static async Task<UnreadDownloads> StartAsync(BackendAddress backend, string url, int count, params IPAddress[] from)
    {
        var downloads = new UnreadDownloads();
        var request = Encoding.ASCII.GetBytes($"GET {new Uri(url).PathAndQuery} HTTP/1.1\r\nHost: {BackendHosts.Media}\r\n\r\n");
        for (var first = 0; first < count; first += AtOnce)
        {
            var batch = Enumerable.Range(first, Math.Min(AtOnce, count - first));
            await Task.WhenAll(batch.Select(index => downloads.StartOneAsync(backend, from[index % from.Length], request)));
        }

        return downloads;
    }

    /// <summary>The addresses 127.0.0.2 and on, each a caller other than the usual one.</summary>
    public static IPAddress[] Callers(int count) => [.. Enumerable.Range(2, count).Select(last => new IPAddress([127, 0, 0, (byte)last]))];

    public void Dispose()
    {
        lock (held)
        {
            held.ForEach(connection => connection.Stream.Dispose());
            held.Clear();
        }
    }

    /// <summary>Ends every connection with a reset, as a caller that is killed or loses its network does, rather than a close.</summary>
    public void Reset()
    {
        lock (held)
        {
            held.ForEach(connection => connection.Socket.LingerState = new LingerOption(enable: true, seconds: 0));
        }

        Dispose();
    }

    private async Task StartOneAsync(BackendAddress backend, IPAddress from, byte[] request)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        SslStream? connection = null;
        try
        {
            socket.Bind(new IPEndPoint(from, 0));
            await socket.ConnectAsync(IPAddress.Loopback, backend.Port);
            connection = new SslStream(new NetworkStream(socket, ownsSocket: true));
            await connection.AuthenticateAsClientAsync(new SslClientAuthenticationOptions
            {
                TargetHost = BackendHosts.Media,
                CertificateChainPolicy = new X509ChainPolicy
                {
                    TrustMode = X509ChainTrustMode.CustomRootTrust,
                    CustomTrustStore = { backend.Authority },
                    RevocationMode = X509RevocationMode.NoCheck,
                },
            });
            await connection.WriteAsync(request);
            lock (held)
            {
                held.Add((connection, socket));
            }
        }
        catch (Exception closed) when (closed is IOException or SocketException or System.Security.Authentication.AuthenticationException)
        {
            Interlocked.Increment(ref refused);
            if (connection is not null)
            {
                await connection.DisposeAsync();
            }

            socket.Dispose();
        }
    }
}
