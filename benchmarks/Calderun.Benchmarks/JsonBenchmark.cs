using System.Text;
using System.Text.Json;
using Calderun.Core.Contracts.Json;
using Calderun.Testing;

namespace Calderun.Benchmarks;

/// <summary>The strict reader beside the platform's, on a large catalogue; both are given the same string.</summary>
internal sealed class JsonBenchmark : Benchmark
{
    private const int PersonsInThreeMegabytes = 1130;

    public override string Name => "json";

    public override IEnumerable<Figure> Run()
    {
        var catalog = ContentDocuments.Catalog(PersonsInThreeMegabytes);
        var (ours, peer) = MedianMilliseconds(() => QorvJsonParser.Parse(catalog), () => JsonDocument.Parse(catalog).Dispose());
        var megabytes = Encoding.UTF8.GetByteCount(catalog) / 1e6;
        yield return new Figure($"read a {megabytes:0.0} MB catalogue", ours, "ms", Target.AtMost(2), new Peer("JsonDocument", peer));
    }
}
