using System.Net;
using System.Net.Security;
using System.Net.Sockets;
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
    public static Task<UnreadDownloads> StartAsync(BackendAddress backend, string url, int count, params IPAddress[] from) =>
        StartAsync(backend, url, count, untilAnswered: false, from);

    /// <param name="untilAnswered">Whether a connection counts as held only once the first byte of its answer has come, which one
    /// that the server closed before it took the request never sees.</param>
    /// <param name="from">The loopback addresses that the connections come from in turn, as from that many callers.</param>
    public static async Task<UnreadDownloads> StartAsync(
        BackendAddress backend, string url, int count, bool untilAnswered, params IPAddress[] from)
    {
        var downloads = new UnreadDownloads();
        var request = Encoding.ASCII.GetBytes($"GET {new Uri(url).PathAndQuery} HTTP/1.1\r\nHost: {BackendHosts.Media}\r\n\r\n");
        for (var first = 0; first < count; first += AtOnce)
        {
            var batch = Enumerable.Range(first, Math.Min(AtOnce, count - first));
            await Task.WhenAll(batch.Select(index => downloads.StartOneAsync(backend, from[index % from.Length], request, untilAnswered)));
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

    private async Task StartOneAsync(BackendAddress backend, IPAddress from, byte[] request, bool untilAnswered)
    {
        (SslStream Stream, Socket Socket)? connection = null;
        try
        {
            connection = await UnreadAnswers.ConnectAsync(backend, BackendHosts.Media, from);
            await connection.Value.Stream.WriteAsync(request);
            if (untilAnswered && await connection.Value.Stream.ReadAsync(new byte[1]) == 0)
            {
                throw new IOException("The connection was closed before its answer.");
            }
            lock (held)
            {
                held.Add(connection.Value);
            }
        }
        catch (Exception closed) when (closed is IOException or SocketException or System.Security.Authentication.AuthenticationException)
        {
            Interlocked.Increment(ref refused);
            if (connection is { } open)
            {
                await open.Stream.DisposeAsync();
            }
        }
    }
}
