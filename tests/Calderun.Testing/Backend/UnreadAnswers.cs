using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Calderun.LocalBackend;

namespace Calderun.Testing.Backend;

/// <summary>
/// Requests that a caller sends one after another on each of its connections without waiting for an answer, and whose answers it never
/// reads, as a careless or hostile one does. What it has not yet sent when the server stops reading waits to be sent until it is dropped.
/// </summary>
public sealed class UnreadAnswers : IDisposable
{
    // As a flood arrives: many at once, but not all.
    private const int AtOnce = 64;

    private readonly List<(SslStream Stream, Socket Socket)> held = [];
    private readonly CancellationTokenSource dropped = new();
    private int refused;

    private UnreadAnswers()
    {
    }

    public int Held => held.Count;

    public int Refused => refused;

    /// <param name="requests">How many requests each connection sends.</param>
    /// <param name="from">The loopback addresses that the connections come from in turn, as from that many callers.</param>
    public static async Task<UnreadAnswers> StartAsync(
        BackendAddress backend, string host, string path, int connections, int requests, params IPAddress[] from)
    {
        var flood = new UnreadAnswers();
        var all = Pipelined(host, path, requests);
        for (var first = 0; first < connections; first += AtOnce)
        {
            var batch = Enumerable.Range(first, Math.Min(AtOnce, connections - first));
            await Task.WhenAll(batch.Select(index => flood.ConnectOneAsync(backend, host, from[index % from.Length])));
        }

        // All at once, once every connection is there, so that what the server does with the requests is not spread out by the handshakes.
        foreach (var (stream, _) in flood.held)
        {
            _ = flood.SendAsync(stream, all);
        }

        return flood;
    }

    /// <summary>Drops every connection, as a caller that is killed does: what the server had not yet sent is lost.</summary>
    public void Dispose()
    {
        dropped.Cancel();
        lock (held)
        {
            foreach (var (stream, socket) in held)
            {
                socket.LingerState = new LingerOption(enable: true, seconds: 0);
                stream.Dispose();
            }

            held.Clear();
        }

        dropped.Dispose();
    }

    /// <summary>A connection of its own from an address, over TLS to the name that it is sent to.</summary>
    public static async Task<(SslStream Stream, Socket Socket)> ConnectAsync(BackendAddress backend, string host, IPAddress from)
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
                TargetHost = host,
                CertificateChainPolicy = new X509ChainPolicy
                {
                    TrustMode = X509ChainTrustMode.CustomRootTrust,
                    CustomTrustStore = { backend.Authority },
                    RevocationMode = X509RevocationMode.NoCheck,
                },
            });
            return (connection, socket);
        }
        catch
        {
            if (connection is not null)
            {
                await connection.DisposeAsync();
            }

            socket.Dispose();
            throw;
        }
    }

    /// <summary>The requests, one after another in a single write, as bytes.</summary>
    public static byte[] Pipelined(string host, string path, int requests)
    {
        var request = Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: {host}\r\n\r\n");
        var all = new byte[request.Length * requests];
        for (var offset = 0; offset < all.Length; offset += request.Length)
        {
            request.CopyTo(all, offset);
        }

        return all;
    }

    private async Task ConnectOneAsync(BackendAddress backend, string host, IPAddress from)
    {
        try
        {
            var connection = await ConnectAsync(backend, host, from);
            lock (held)
            {
                held.Add(connection);
            }
        }
        catch (Exception closed) when (closed is IOException or SocketException or System.Security.Authentication.AuthenticationException)
        {
            Interlocked.Increment(ref refused);
        }
    }

    private async Task SendAsync(SslStream connection, byte[] requests)
    {
        try
        {
            await connection.WriteAsync(requests, dropped.Token);
        }
        catch (Exception stopped) when (stopped is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }
}
