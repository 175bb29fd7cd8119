using System.Diagnostics;
using System.Globalization;
using Calderun.LocalBackend;
using Calderun.Testing;
using Calderun.Testing.Backend;

namespace Calderun.Benchmarks.Application;

/// <summary>
/// The start of a story's film, as a player's range reader fetches it: 16 MiB on a connection that the client keeps, from the back
/// end in a process of its own. Beside it, the same bytes from the openssl program, which shows what TLS on this machine allows.
/// </summary>
/// <remarks>
/// The client is curl, on the same TLS library for both, and the time is its own for the one transfer. Each curl first fetches a
/// single byte: from the back end on the connection that then brings the range, and from the openssl program on one of its own,
/// since it opens one for each request. The back end, the openssl program and curl all run on the same few cores.
/// </remarks>
internal sealed class RangeBenchmark : Benchmark
{
    private const int RangeBytes = 16 << 20;

    // A back end that has just started compiles its code anew for speed while the first fifty or so ranges go: until then its
    // compiler's thread keeps one of the few cores busy, and the figure would be that of the start, which the openssl program
    // does not have.
    private const int WarmUps = 50;
    private const int Rounds = 31;

    public override string Name => "range";

    public override IEnumerable<Figure> Run()
    {
        using var folder = new TemporaryFolder();
        var library = Libraries.LargeStories();
        using var backend = new BackendProcess(library, folder["data"], onFewCores: true);
        var url = Wait(() => SignedUrlAsync(backend.Address, "experience_000001"));
        var route = $"{BackendHosts.Media}:443:127.0.0.1:{backend.Address.Port}";
        string[] Ours(string range) => Transfer(["--cacert", backend.Folder.AuthorityPath, "--connect-to", route, "--range", range, url]);
        string[] ours = [.. Ours("0-0"), "--next", .. Ours($"0-{RangeBytes - 1}")];

        Directory.CreateDirectory(folder["peer"]);
        using (var film = File.OpenRead(Path.Combine(library, Libraries.StoryFile)))
        {
            var bytes = new byte[RangeBytes];
            film.ReadExactly(bytes);
            File.WriteAllBytes(folder["peer/range.bin"], bytes);
            File.WriteAllBytes(folder["peer/byte.bin"], bytes[..1]);
        }

        using var openssl = new OpensslPeer(folder["peer"]);
        string[] Theirs(string file) => Transfer(["--cacert", openssl.CertificatePath, $"https://127.0.0.1:{openssl.Port}/{file}"]);
        string[] theirs = [.. Theirs("byte.bin"), "--next", .. Theirs("range.bin")];

        var times = Enumerable.Range(0, WarmUps + Rounds).Select(_ => (Ours: Seconds(ours), Theirs: Seconds(theirs))).Skip(WarmUps).ToList();
        yield return new Figure(
            "16 MiB range on a kept connection",
            Speed(Median(times.Select(time => time.Ours))),
            "MB/s",
            Target.AtLeast(1),
            new Peer("openssl s_server", Speed(Median(times.Select(time => time.Theirs)))));
    }

    private static double Speed(double seconds) => RangeBytes / 1e6 / seconds;

    private static T Wait<T>(Func<Task<T>> work) => Task.Run(work).GetAwaiter().GetResult();

    private static async Task<string> SignedUrlAsync(BackendAddress address, string film)
    {
        using var client = address.CreateClient();
        return await PlayerRequests.StreamUrlAsync(client, film);
    }

    /// <summary>One transfer of curl's, which tells its size and its time, and keeps the body to itself.</summary>
    private static string[] Transfer(string[] what) =>
        ["--silent", "--show-error", "--fail", "--http1.1", "--output", "/dev/null", "--write-out", "%{size_download} %{time_total}\\n", .. what];

    /// <summary>The seconds that curl took for the last transfer, which must have brought the whole range.</summary>
    private static double Seconds(string[] transfers)
    {
        var start = FewCores.Start("curl", transfers);
        start.RedirectStandardOutput = true;
        using var curl = Process.Start(start)!;
        var last = curl.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1].Split(' ');
        curl.WaitForExit();
        if (curl.ExitCode != 0 || last[0] != RangeBytes.ToString(CultureInfo.InvariantCulture))
        {
            throw new InvalidOperationException($"curl ended with {curl.ExitCode} after {last[0]} bytes.");
        }

        return double.Parse(last[1], CultureInfo.InvariantCulture);
    }
}
