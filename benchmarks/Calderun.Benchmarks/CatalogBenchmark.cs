using Calderun.Runtime.Content;
using Calderun.Runtime.Content.Local;
using Calderun.Testing;
using Calderun.Testing.Backend;

namespace Calderun.Benchmarks;

/// <summary>How a whole load, from the first request over HTTPS to the adapted manifest, grows with the number of persons.</summary>
internal sealed class CatalogBenchmark : Benchmark
{
    private const int FewPersons = 120;

    public override string Name => "catalogue";

    public override IEnumerable<Figure> Run()
    {
        using var backend = new TestBackend();
        using var host = new HeadlessHost(options => options with { LocalRoute = backend.Route });
        var repository = host.Scene.Add(
            new QorvCatalogContentRepository { Settings = { PresentationProfiles = [new LocalPersonContentProfile()] } });
        backend.Faults.Answer("/v1/bootstrap", ContentDocuments.Bootstrap);
        var (many, few) = (ContentDocuments.Catalog(10 * FewPersons), ContentDocuments.Catalog(FewPersons));

        // Ten small loads are timed together; the median of single ones would leave out their share of garbage collection.
        var (manyTime, tenFewTime) = MedianMilliseconds(() => Load(many), () => Enumerable.Repeat(few, 10).ToList().ForEach(Load));
        var peer = new Peer($"{FewPersons} persons", tenFewTime / 10);
        return [new Figure($"load {10 * FewPersons} persons", manyTime, "ms", Target.AtMost(12), peer)];

        // Frames run back to back, so that waiting for the next one does not flatter the ratio.
        void Load(string catalog)
        {
            backend.Faults.Answer("/v1/catalog", catalog, times: 1);
            var load = repository.LoadAsync(default);
            while (!load.IsCompleted)
            {
                host.RunFrame();
                Thread.Yield();
            }

            load.GetAwaiter().GetResult();
        }
    }
}
