/*
 * Drives the loopback proxy over real local connections, with an in-memory upstream in place of
 * the media server and a cache far smaller than the file. StartAsync comes before a request or
 * seek, because the proxy's local address is read after it. The player then reads through that
 * address while the proxy fetches chunks from the upstream, whose switches can refuse an address
 * or stall one fetch. The tests compare what arrives with the upstream's bytes, and look at the
 * proxy's snapshot and its folders on disk.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Calderun.Core.Application.Backend;
using Calderun.Core.Application.Downloads;
using Calderun.Core.Application.Playback;
using Calderun.Runtime.Video.RollingCache;
using Calderun.Testing;

namespace Calderun.Runtime.Tests.Video.RollingCache;

public sealed class RollingCacheLoopbackProxyTests : IDisposable
{
    private const int Chunk = 1000;
    /// <summary>
    /// Sixty full chunks and a tail of 17 bytes, 60017 in all, so that the last chunk is a short
    /// one.
    /// </summary>
    private const int Size = (60 * Chunk) + 17;

    /// <summary>
    /// The hard limit of 8000 bytes is far below the 60017 of the file, so a full read cannot be
    /// served from a cache that keeps everything.
    /// </summary>
    private static readonly RollingCacheProxyOptions Small =
        new(Chunk, startupBytes: 2 * Chunk, 2 * Chunk, targetBytes: 4 * Chunk, hardLimitBytes: 8 * Chunk, Chunk, 1, TimeSpan.FromHours(6));

    private readonly TemporaryFolder folder = new();
    /// <summary>
    /// Goes straight to the loopback address, whatever proxy the machine has configured.
    /// </summary>
    private readonly HttpClient player = new(new SocketsHttpHandler { UseProxy = false });
    private readonly Upstream upstream = new();
    private readonly RollingCacheLoopbackProxy proxy;

    public RollingCacheLoopbackProxyTests() => proxy = new RollingCacheLoopbackProxy(Source("first"), Small, upstream);

    /// <summary>
    /// The proxy stops first, as it fetches from the upstream and keeps its files in the folder.
    /// One test has disposed of it already by then, so a second Dispose has to be harmless.
    /// </summary>
    public void Dispose()
    {
        proxy.Dispose();
        player.Dispose();
        upstream.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Range 990-2010 touches three chunks (0-999, 1000-1999, 2000-2999) and gives 1021 bytes.
    /// "-500" means the last 500 bytes, from 59517 on; 60000-99999 is clipped to the 17 bytes that
    /// exist; 60017 is the first position past the end. The header name and unit match in any case,
    /// but the method does not, and HEAD ignores its range.
    /// </summary>
    [Theory]
    [InlineData("HEAD {0} HTTP/1.1\r\nRange: bytes=0-1", "200 OK", "Content-Length: 60017", 0, 0)]
    [InlineData("GET {0} HTTP/1.1", "200 OK", "ETag: \"tag\"", 0, Size)]
    [InlineData("GET {0} HTTP/1.1\r\nRANGE: BYTES=990-2010", "206 Partial Content", "Content-Range: bytes 990-2010/60017", 990, 1021)]
    [InlineData("GET {0} HTTP/1.1\r\nRange: bytes=-500", "206 Partial Content", "Content-Length: 500", Size - 500, 500)]
    [InlineData("GET {0} HTTP/1.1\r\nRange: bytes=60000-99999", "206 Partial Content", "Content-Length: 17", 60000, 17)]
    [InlineData("GET {0} HTTP/1.1\r\nRange: bytes=-0", "416 Range Not Satisfiable", "Content-Range: bytes */60017", 0, 0)]
    [InlineData("GET {0} HTTP/1.1\r\nRange: bytes=60017-", "416 Range Not Satisfiable", "Content-Range: bytes */60017", 0, 0)]
    [InlineData("GET {0} HTTP/1.1\r\nRange: bytes=0-1,5-9", "416 Range Not Satisfiable", "Content-Length: 0", 0, 0)]
    [InlineData("get {0} HTTP/1.1", "405 Method Not Allowed", "Content-Length: 0", 0, 0)]
    [InlineData("GET {0}?x HTTP/1.1", "404 Not Found", "Content-Length: 0", 0, 0)]
    [InlineData("nonsense", "404 Not Found", "Content-Length: 0", 0, 0)]
    public async Task Each_request_gets_its_answer(string request, string status, string header, int start, int length)
    {
        await proxy.StartAsync(folder.Path, default);
        // A bare socket can send what an HTTP client would refuse to, such as "nonsense" in place
        // of a request line.
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, proxy.LocalUri!.Port);
        await client.GetStream().WriteAsync(Encoding.ASCII.GetBytes(request.Replace("{0}", proxy.LocalUri.AbsolutePath) + "\r\n\r\n"));
        // Latin-1 maps each byte to one character and back, so the media survives being read as
        // text. Detection is off because random leading bytes could pass for a byte order mark and
        // be swallowed.
        using var reader = new StreamReader(client.GetStream(), Encoding.Latin1, detectEncodingFromByteOrderMarks: false);

        // Reading to the end returns only once the proxy closes the connection after its answer.
        // The limit of two parts keeps a blank line that happens to occur in the media inside the
        // body.
        var answer = (await reader.ReadToEndAsync()).Split("\r\n\r\n", 2);

        Assert.StartsWith($"HTTP/1.1 {status}\r\n", answer[0], StringComparison.Ordinal);
        Assert.Contains(header, answer[0].Split("\r\n"));
        Assert.Equal(upstream.Media[start..(start + length)], Encoding.Latin1.GetBytes(answer[1]));
    }

    [Fact]
    public async Task Connections_that_send_no_request_give_way_to_the_player_the_longest_waiting_first()
    {
        await proxy.StartAsync(folder.Path, default);
        var silent = new List<TcpClient>();
        try
        {
            // The first round fills all places and the player displaces connection 0. That leaves
            // one place to fill, so the second round opens a single connection more, and the
            // player displaces number 1.
            for (var round = 0; round < 2; round++)
            {
                // Every place is taken again before the player comes.
                while (silent.Count < LoopbackServer.MaximumConnections + round)
                {
                    silent.Add(new TcpClient());
                    await silent[^1].ConnectAsync(IPAddress.Loopback, proxy.LocalUri!.Port);
                }

                Assert.Equal(upstream.Media, await player.GetByteArrayAsync(proxy.LocalUri));
                using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                // A read of zero bytes means that the proxy closed this connection; the token
                // keeps the test from hanging if it did not.
                Assert.Equal(0, await silent[round].GetStream().ReadAsync(new byte[1], patience.Token));
                // Poll would report a closed connection as readable, so false shows that the next
                // in line was left alone.
                Assert.False(silent[round + 1].Client.Poll(0, SelectMode.SelectRead));
            }
        }
        finally
        {
            silent.ForEach(connection => connection.Dispose());
        }
    }

    [Fact]
    public async Task Readers_that_compete_for_a_small_cache_all_get_the_whole_file_and_the_folder_goes_afterwards()
    {
        await proxy.StartAsync(folder.Path, default);

        var copies = await Task.WhenAll(Enumerable.Range(0, 5).Select(async reader =>
        {
            // The staggered starts put the readers at different positions, so that they want
            // different chunks at the same time.
            await Task.Delay(reader * 5);
            return await player.GetByteArrayAsync(proxy.LocalUri);
        }));

        Assert.All(copies, copy => Assert.Equal(upstream.Media, copy));
        Assert.InRange(proxy.Snapshot().PeakCachedBytes, 1, Small.HardLimitBytes);
        proxy.Dispose();
        // The session folder may outlive the call to Dispose, so the removal is awaited before
        // looking. The root folder itself has to remain, or the listing would throw.
        await proxy.ShutdownCompletion;
        Assert.Empty(Directory.GetFileSystemEntries(folder[RollingCacheLoopbackProxy.RootFolderName]));
    }

    [Fact]
    public async Task A_seek_to_the_chunk_whose_fetch_it_cancels_asks_for_it_again()
    {
        // Startup needs 2000 bytes, which are chunks 0 and 1, so StartAsync can finish while the
        // fetch at 2000 hangs.
        upstream.StallOnceAt = 2 * Chunk;
        await proxy.StartAsync(folder.Path, default);
        await upstream.Stalled.Task;

        // The fraction stands for byte 2500, inside the stalled chunk 2000-2999. The seek must
        // therefore fetch anew the chunk whose running fetch it cancels.
        await proxy.PrimeSeekAsync(2.5 * Chunk / Size, default);

        Assert.True(proxy.Snapshot().ContiguousBytes >= Small.StartupBytes);
    }

    [Fact]
    public async Task A_refused_address_cuts_the_body_and_asks_for_a_renewal_which_keeps_the_cache()
    {
        await proxy.StartAsync(folder.Path, default);
        Assert.False(proxy.RequiresRenewal);
        upstream.RefusedPath = "/first";

        // The cached start of the file still goes out under the full Content-Length; when the next
        // fetch is refused the body ends early, which the client reports as this exception.
        await Assert.ThrowsAsync<HttpRequestException>(() => player.GetByteArrayAsync(proxy.LocalUri));
        Assert.True(proxy.RequiresRenewal);

        proxy.UpdateSource(Source("second"));
        Assert.True(proxy.Snapshot().CachedBytes >= Small.StartupBytes);
        // Nine tenths of the file is about byte 54015, far beyond what was cached, so this needs a
        // fetch through the new address.
        await proxy.PrimeSeekAsync(0.9, default);
        Assert.False(proxy.RequiresRenewal);
        Assert.Equal(upstream.Media, await player.GetByteArrayAsync(proxy.LocalUri));
    }

    [Fact]
    public async Task A_renewal_with_another_entity_tag_ends_the_proxy()
    {
        await proxy.StartAsync(folder.Path, default);

        var failure = Assert.Throws<ProgressivePlaybackException>(() => proxy.UpdateSource(Source("second", "\"other\"")));

        Assert.Equal("MEDIA_STREAM_CACHE_RENEWAL_IDENTITY_MISMATCH", failure.Code);
        Assert.Null(proxy.LocalUri);
    }

    /// <summary>
    /// The proxies allow six hours. By a clock eight hours ahead the live folder would look eight
    /// hours old and be removed; by one eight hours behind, the seven-hour-old folder would look
    /// new and stay.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(8)]
    [InlineData(-8)]
    public async Task Starting_removes_only_old_session_folders_by_the_devices_clock(int serverHoursAhead)
    {
        var server = new ServerSynchronizedBackendClock();
        server.ObserveServerUtc(DateTimeOffset.UtcNow.AddHours(serverHoursAhead));
        using var live = new RollingCacheLoopbackProxy(Source("live"), Small, upstream, server);
        await live.StartAsync(folder.Path, default);
        var root = new DirectoryInfo(folder[RollingCacheLoopbackProxy.RootFolderName]);
        var liveFolder = Assert.Single(root.GetDirectories());
        DirectoryInfo[] folders = [root.CreateSubdirectory("session-old"), root.CreateSubdirectory("other"), liveFolder];
        // Both folders are made equally old, so the survival of "other" shows that age alone does
        // not condemn a folder.
        folders[0].LastWriteTimeUtc = folders[1].LastWriteTimeUtc = DateTime.UtcNow.AddHours(-7);
        using var next = new RollingCacheLoopbackProxy(Source("next"), Small, upstream, server);

        await next.StartAsync(folder.Path, default);

        Assert.Equal([false, true, true], folders.Select(each => Directory.Exists(each.FullName)));
        Assert.Equal(upstream.Media, await player.GetByteArrayAsync(live.LocalUri));
    }

    /// <summary>
    /// The identity is the same for each source made here, so two sources differ in path, tag and
    /// expiry times alone.
    /// </summary>
    private static ProgressivePlaybackSource Source(string path, string entityTag = "\"tag\"") => new(
        new MediaCacheIdentity("media_000001", "variant_000001", "v1", new string('a', 64), Size, null, 1, null),
        "session",
        new Uri($"https://media.calderun.test/{path}"),
        entityTag,
        DateTimeOffset.UtcNow.AddHours(1),
        DateTimeOffset.UtcNow.AddHours(2));

    private sealed class Upstream : IRollingCacheRangeSource
    {
        /// <summary>
        /// The fixed seed gives the same bytes on each run. The property initializer has already
        /// created the array when this runs.
        /// </summary>
        public Upstream() => new Random(1).NextBytes(Media);

        public byte[] Media { get; } = new byte[Size];

        public string? RefusedPath { get; set; }

        public long? StallOnceAt { get; set; }

        public TaskCompletionSource Stalled { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public async Task FetchAsync(
            ProgressivePlaybackSource source, long start, long endInclusive, Stream destination, CancellationToken token)
        {
            // The refusal goes by path, so a source renewed with another path is served while the
            // old one still fails.
            if (source.TemporaryUrl.AbsolutePath == RefusedPath)
            {
                throw new ProgressivePlaybackException(ProgressivePlaybackFailureKind.SourceExpired, "EXPIRED", true, null);
            }

            // TrySetResult succeeds once, so the second fetch of this chunk goes through. The
            // position is compared first, or a fetch of another chunk would use up the stall.
            if (start == StallOnceAt && Stalled.TrySetResult())
            {
                // Slow to notice the cancellation, as a real connection is, so that the seek finds this fetch still running.
                await Task.Delay(Timeout.Infinite, token).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
                // The token is already cancelled here, so passing it would end this wait at once.
                await Task.Delay(50, CancellationToken.None);
                token.ThrowIfCancellationRequested();
            }

            // The end is inclusive: 2000 to 2999 is 1000 bytes.
            await destination.WriteAsync(Media.AsMemory((int)start, (int)(endInclusive - start + 1)), token);
        }

        public void Dispose()
        {
        }
    }
}
