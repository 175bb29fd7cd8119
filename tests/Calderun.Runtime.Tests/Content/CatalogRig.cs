using Calderun.Core.Domain;
using Calderun.Engine.Web;
using Calderun.Runtime.Content;
using Calderun.Runtime.Content.Local;
using Calderun.Runtime.Content.Repository;
using Calderun.Testing;
using Calderun.Testing.Backend;

namespace Calderun.Runtime.Tests.Content;

/// <summary>A repository in a scene of its own, against the real back end; its retries do not wait.</summary>
internal sealed class CatalogRig : IDisposable
{
    /// <summary>Matches the side documents as well.</summary>
    public const string CatalogPath = "/v1/catalog";

    public CatalogRig(TestBackend? backend = null, Func<LocalRoute, LocalRoute>? changeRoute = null)
    {
        Backend = backend ?? new TestBackend();
        Host = new HeadlessHost(options => options with { LocalRoute = changeRoute?.Invoke(Backend.Route) ?? Backend.Route });
        Repository = Host.Scene.Add(new QorvCatalogContentRepository { Settings = Settings });
        Settings.ReadEnvironmentVariable = Variables.GetValueOrDefault;
    }

    public TestBackend Backend { get; }

    public HeadlessHost Host { get; }

    public QorvCatalogContentRepository Repository { get; }

    public Dictionary<string, string> Variables { get; } = [];

    public CatalogSettings Settings { get; } = new()
    {
        PresentationProfiles = [new LocalPersonContentProfile()],
        RequestTimeoutSeconds = 60,
        BootstrapRetryDelay = (_, _) => Task.CompletedTask,
    };

    public ContentManifest Load() => Host.Run(() => Repository.LoadAsync(default));

    public List<string> Logged(string key) => [.. Host.LogLines.Where(line => line.StartsWith(key, StringComparison.Ordinal))];

    /// <summary>What the back end really answers, for a test to damage and serve in its place.</summary>
    public string Fetch(string path) => Host.Run(() => Backend.Http.GetStringAsync(TestBackend.ContentOrigin + path));

    public void Dispose()
    {
        Host.Dispose();
        Backend.Dispose();
    }
}
