using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;
using Calderun.LocalBackend;

namespace Calderun.Testing.Backend;

/// <summary>
/// Connections in which callers ask for nothing, as hostile ones open them to fill a server's places: in plain TCP that sends no
/// byte, or through a TLS handshake and then silent. Each is opened again as soon as the server closes it, until disposed.
/// </summary>
public sealed class SilentConnections : IDisposable
{
    private readonly CancellationTokenSource stopped = new();
    private readonly Task[] callers;
    private int open;

    private SilentConnections(BackendAddress backend, int port, bool tls, IEnumerable<IPAddress> from) =>
        callers = [.. from.Select(address => Task.Run(() => KeepAsync(backend, port, tls, address, stopped.Token)))];

    /// <summary>How many are open now.</summary>
    public int Open => Volatile.Read(ref open);

    /// <param name="port">The server's port that they are opened to.</param>
    /// <param name="tls">Whether each goes through a TLS handshake with the back end before it falls silent.</param>
    /// <param name="each">How many connections each address keeps open.</param>
    /// <param name="from">The loopback addresses that they come from, as from that many callers.</param>
    public static SilentConnections Start(BackendAddress backend, int port, bool tls, int each, params IPAddress[] from)
        => new(backend, port, tls, from.SelectMany(address => Enumerable.Repeat(address, each)));

    public void Dispose()
    {
        stopped.Cancel();
        Task.WaitAll(callers);
        stopped.Dispose();
    }

    private async Task KeepAsync(BackendAddress backend, int port, bool tls, IPAddress from, CancellationToken token)
    {
        while (!token.IsCancellationRequested)
        {
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                socket.Bind(new IPEndPoint(from, 0));
                await socket.ConnectAsync(IPAddress.Loopback, port, token);
                await using var stream = tls ? await HandshakeAsync(socket, backend, token) : new NetworkStream(socket);
                Interlocked.Increment(ref open);
                try
                {
                    while (await stream.ReadAsync(new byte[1], token) > 0)
                    {
                    }
                }
                finally
                {
                    Interlocked.Decrement(ref open);
                }
            }
            catch (Exception ended) when (ended is IOException or SocketException or AuthenticationException or OperationCanceledException)
            {
                // Closed by the server, or refused: opened again at once.
            }
        }
    }

    private static async Task<Stream> HandshakeAsync(Socket socket, BackendAddress backend, CancellationToken token)
    {
        var stream = new SslStream(new NetworkStream(socket));
        try
        {
            await stream.AuthenticateAsClientAsync(
            new SslClientAuthenticationOptions
            {
                TargetHost = BackendHosts.Media,
                CertificateChainPolicy = new X509ChainPolicy
                {
                    TrustMode = X509ChainTrustMode.CustomRootTrust,
                    CustomTrustStore = { backend.Authority },
                    RevocationMode = X509RevocationMode.NoCheck,
                },
            },
            token);
            return stream;
        }
        catch
        {
            await stream.DisposeAsync();
            throw;
        }
    }
}
