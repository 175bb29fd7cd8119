using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Calderun.Runtime.Video.RollingCache;

/// <summary>A small HTTP server on the loopback address that serves the chunk store at one secret path, one request a connection.</summary>
/// <remarks>
/// Any program on the machine may connect, and one that sends nothing would hold a place until its request is due. At the bound, a
/// newcomer therefore takes the place of the connection that has waited longest for its request; only connections that are being
/// answered keep theirs.
/// </remarks>
internal sealed class LoopbackServer
{
    /// <summary>Far more than a player opens at once, one for each read or seek, so that no other program can pile them up.</summary>
    public const int MaximumConnections = 16;

    // A player sends its request as soon as it connects; a connection that sends none is closed rather than kept.
    private static readonly TimeSpan RequestTime = TimeSpan.FromSeconds(10);

    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly string path;
    private readonly string entityTag;
    private readonly ChunkStore store;
    private readonly ReadAhead readAhead;
    private int rangeRequests;

    public LoopbackServer(string secret, string entityTag, ChunkStore store, ReadAhead readAhead, CancellationToken lifetime)
    {
        (path, this.entityTag, this.store, this.readAhead) = ("/stream/" + secret, entityTag, store, readAhead);
        listener.Start(backlog: 16);
        Uri = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}{path}");
        Completion = Task.Run(() => AcceptLoopAsync(lifetime), CancellationToken.None);
    }

    public Uri Uri { get; }

    /// <summary>Ends after the lifetime has, once the listener and every connection are closed.</summary>
    public Task Completion { get; }

    public int RangeRequests => Volatile.Read(ref rangeRequests);

    private static Task WriteAsync(Stream stream, string head, CancellationToken token) =>
        stream.WriteAsync(Encoding.ASCII.GetBytes(head), token).AsTask();

    private async Task AcceptLoopAsync(CancellationToken token)
    {
        // In the order that they were taken; one that gave way stays until it has ended.
        var connections = new List<Connection>();
        try
        {
            while (true)
            {
                var client = await listener.AcceptTcpClientAsync(token).ConfigureAwait(false);
                connections.RemoveAll(connection => connection.Work.IsCompleted);
                var holding = connections.Where(connection => !connection.HasGivenWay).ToList();
                if (holding.Count >= MaximumConnections)
                {
                    if (holding.FirstOrDefault(connection => !connection.HasAsked) is not { } longestWaiting)
                    {
                        client.Dispose();
                        continue;
                    }

                    longestWaiting.GiveWay();
                }

                var connection = new Connection(client, token);
                connection.Work = Task.Run(() => HandleClientSafelyAsync(client, connection, token), CancellationToken.None);
                connections.Add(connection);
            }
        }
        finally
        {
            listener.Dispose();
            await Task.WhenAll(connections.Select(connection => connection.Work)).ConfigureAwait(false);
        }
    }

    // Whatever fails, the connection just closes short of its promised length, so a broken body never looks whole.
    private async Task HandleClientSafelyAsync(TcpClient client, Connection connection, CancellationToken token)
    {
        using (client)
        using (connection)
        {
            await AnswerAsync(client, connection, token).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        }
    }

    private async Task AnswerAsync(TcpClient client, Connection connection, CancellationToken token)
    {
        if (client.Client.RemoteEndPoint is not IPEndPoint peer || !IPAddress.IsLoopback(peer.Address))
        {
            return;
        }

        client.NoDelay = true;
        var stream = client.GetStream();
        var request = await LoopbackRequest.ReadAsync(stream, connection.Patience).ConfigureAwait(false);
        connection.Asked();
        var answer = request?.Path != path ? WriteAsync(stream, Head("404 Not Found", 0), token) : request.Method switch
        {
            "HEAD" => WriteAsync(stream, Head("200 OK", store.Size), token),
            "GET" => SendRangeAsync(stream, request, token),
            _ => WriteAsync(stream, Head("405 Method Not Allowed", 0), token),
        };
        await answer.ConfigureAwait(false);
    }

    private async Task SendRangeAsync(Stream stream, LoopbackRequest request, CancellationToken token)
    {
        if (request.ResolveRange(store.Size) is not var (start, end))
        {
            var refusal = "HTTP/1.1 416 Range Not Satisfiable\r\nConnection: close\r\nContent-Length: 0\r\n"
                + $"Content-Range: bytes */{store.Size}\r\n\r\n";
            await WriteAsync(stream, refusal, token).ConfigureAwait(false);
            return;
        }

        Interlocked.Increment(ref rangeRequests);
        readAhead.Follow(start);
        var head = string.IsNullOrEmpty(request.Range)
            ? Head("200 OK", store.Size)
            : Head("206 Partial Content", end - start + 1, $"bytes {start}-{end}/{store.Size}");
        await WriteAsync(stream, head, token).ConfigureAwait(false);
        for (var position = start; position <= end;)
        {
            position = await store.CopyPartAsync(stream, position, end, token).ConfigureAwait(false);
            readAhead.Follow(position);
        }
    }

    private string Head(string status, long contentLength, string? contentRange = null) =>
        $"HTTP/1.1 {status}\r\nConnection: close\r\nAccept-Ranges: bytes\r\nContent-Type: video/mp4\r\nContent-Length: {contentLength}\r\n"
        + (contentRange is null ? "" : $"Content-Range: {contentRange}\r\n")
        + (entityTag.Length == 0 ? "" : $"ETag: {entityTag}\r\n")
        + "Cache-Control: no-store\r\n\r\n";

    /// <summary>What the accepting loop and the task that answers a connection share of it.</summary>
    private sealed class Connection : IDisposable
    {
        private readonly Lock gate = new();
        private readonly TcpClient client;
        private readonly CancellationTokenSource patience;
        private volatile bool hasAsked;
        private bool hasEnded;

        public Connection(TcpClient client, CancellationToken lifetime)
        {
            this.client = client;
            patience = CancellationTokenSource.CreateLinkedTokenSource(lifetime);
            patience.CancelAfter(RequestTime);
        }

        public Task Work { get; set; } = Task.CompletedTask;

        /// <summary>Ends the wait for the request: when it is due, or when the server stops.</summary>
        public CancellationToken Patience => patience.Token;

        public bool HasAsked => hasAsked;

        /// <summary>Touched by the accepting loop alone.</summary>
        public bool HasGivenWay { get; private set; }

        public void Asked() => hasAsked = true;

        public void GiveWay()
        {
            HasGivenWay = true;
            lock (gate)
            {
                if (!hasEnded)
                {
                    client.Close();
                }
            }
        }

        public void Dispose()
        {
            lock (gate)
            {
                hasEnded = true;
                patience.Dispose();
            }
        }
    }
}
