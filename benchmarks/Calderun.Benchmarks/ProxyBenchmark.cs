/*
 * Serves one file of random bytes from the test backend and times two ways of reading it to the
 * end: through a RollingCacheLoopbackProxy, and with the backend's own client. Both times are
 * turned into MiB/s over the same size, so the target of 0.5 asks the proxy for at least half the
 * direct speed. Every proxied round creates and starts a new proxy, and that start-up is part of
 * its time.
 */
using Calderun.Core.Application.Downloads;
using Calderun.Core.Application.Playback;
using Calderun.Engine.Web;
using Calderun.LocalBackend;
using Calderun.Runtime.Video.RollingCache;
using Calderun.Testing;
using Calderun.Testing.Backend;
using Microsoft.AspNetCore.Http;

namespace Calderun.Benchmarks;

/// <summary>Reads a file that is larger than the rolling cache through a cold proxy, and straight from the same server.</summary>
internal sealed class ProxyBenchmark : Benchmark
{
    private const int FileMiB = 300;

    public override string Name => "proxy";

    public override IEnumerable<Figure> Run()
    {
        using var folder = new TemporaryFolder();
        using var backend = new TestBackend();
        using var host = new HeadlessHost(options => options with { LocalRoute = backend.Route });
        var source = Publish(backend, Path.Combine(folder.Path, "large.mp4"));

        var (proxied, direct) = MedianMilliseconds(
            () => Wait(() => ReadThroughProxyAsync(source, host.Http, folder.Path)),
            () => Wait(() => ReadAsync(backend.Http, source.TemporaryUrl)),
            rounds: 7);
        yield return new Figure(
            $"read {FileMiB} MiB through a cold proxy", Speed(proxied), "MiB/s", Target.AtLeast(0.5), new Peer("directly", Speed(direct)));
    }

    /// <summary>
    /// A read of 1,500 ms gives 300 * 1000 / 1500 = 200 MiB/s.
    /// </summary>
    private static double Speed(double milliseconds) => FileMiB * 1000 / milliseconds;

    /// <summary>
    /// Task.Run keeps the awaits off any synchronization context of the caller, which blocking here
    /// could otherwise deadlock.
    /// </summary>
    private static void Wait(Func<Task> work) => Task.Run(work).GetAwaiter().GetResult();

    private static ProgressivePlaybackSource Publish(TestBackend backend, string path)
    {
        // Shifting by 20 multiplies by 1,048,576, so this is 314,572,800 bytes, which still fits
        // an int.
        var bytes = new byte[FileMiB << 20];
        Random.Shared.NextBytes(bytes);
        File.WriteAllBytes(path, bytes);
        backend.Faults.Add(
            "/large", int.MaxValue, (context, _, _) => Results.File(path, "video/mp4", enableRangeProcessing: true).ExecuteAsync(context));
        var identity = new MediaCacheIdentity("media_000001", "variant_000001", "1", new string('1', 64), bytes.Length, null, 1, null);
        return new(
            identity, "session", new Uri($"https://{BackendHosts.Media}/large"), null, DateTimeOffset.MaxValue, DateTimeOffset.MaxValue);
    }

    private static async Task ReadThroughProxyAsync(ProgressivePlaybackSource source, HttpHandlerFactory http, string cacheRoot)
    {
        using var player = new HttpClient(new SocketsHttpHandler { UseProxy = false });
        using var proxy = new RollingCacheLoopbackProxy(source, RollingCacheProxyOptions.QuestDefault, http);
        await proxy.StartAsync(cacheRoot, CancellationToken.None);
        await ReadAsync(player, proxy.LocalUri!);
    }

    private static async Task ReadAsync(HttpClient client, Uri url)
    {
        await using var body = await client.GetStreamAsync(url);
        // Stream.Null discards the bytes, so the reader adds no storage cost of its own to either
        // side.
        await body.CopyToAsync(Stream.Null);
    }
}
