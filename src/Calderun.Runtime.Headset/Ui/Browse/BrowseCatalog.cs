using Calderun.Core.Application.Experiences;
using Calderun.Runtime.Headset.App;

namespace Calderun.Runtime.Headset.Ui.Browse;

/// <summary>The index that the browser lists from, and the snapshot of the catalogue that it was made of.</summary>
internal sealed class BrowseCatalog(CalderunBootstrap bootstrap)
{
    public QorvCatalogBrowseIndex Index { get; } = new(bootstrap.BrowseablePersons);

    public string Snapshot { get; } = bootstrap.CatalogSnapshotId;

    public int SnapshotVersion { get; } = bootstrap.CatalogSnapshotVersion;

    public string Source { get; } = bootstrap.CatalogSource;

    /// <summary>False once the application has moved on to another snapshot.</summary>
    public bool IsCurrent =>
        (Snapshot, SnapshotVersion, Source) == (bootstrap.CatalogSnapshotId, bootstrap.CatalogSnapshotVersion, bootstrap.CatalogSource);
}
