using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Calderun.Runtime.Video.RollingCache;

/// <summary>A small HTTP server on the loopback address that serves the chunk store at one secret path, one request a connection.</summary>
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
        var connections = new List<Task>();
        try
        {
            while (true)
            {
                var client = await listener.AcceptTcpClientAsync(token).ConfigureAwait(false);
                connections.RemoveAll(connection => connection.IsCompleted);
                if (connections.Count >= MaximumConnections)
                {
                    client.Dispose();
                    continue;
                }

                connections.Add(Task.Run(() => HandleClientSafelyAsync(client, token), CancellationToken.None));
            }
        }
        finally
        {
            listener.Dispose();
            await Task.WhenAll(connections).ConfigureAwait(false);
        }
    }

    // Whatever fails, the connection just closes short of its promised length, so a broken body never looks whole.
    private async Task HandleClientSafelyAsync(TcpClient client, CancellationToken token)
    {
        using (client)
        {
            await AnswerAsync(client, token).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        }
    }

    private async Task AnswerAsync(TcpClient client, CancellationToken token)
    {
        if (client.Client.RemoteEndPoint is not IPEndPoint peer || !IPAddress.IsLoopback(peer.Address))
        {
            return;
        }

        client.NoDelay = true;
        var stream = client.GetStream();
        using var patience = CancellationTokenSource.CreateLinkedTokenSource(token);
        patience.CancelAfter(RequestTime);
        var request = await LoopbackRequest.ReadAsync(stream, patience.Token).ConfigureAwait(false);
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
}
