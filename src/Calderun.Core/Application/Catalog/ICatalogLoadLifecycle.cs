namespace Calderun.Core.Application.Catalog;

/// <summary>How far the load of the catalogue has come.</summary>
public enum CatalogLoadState
{
    Uninitialized,
    LoadingProfileFlags,
    LoadingCatalog,
    Ready,
    Error,
}

/// <summary>The progress of the catalogue's load, as the recovery panel follows and restarts it.</summary>
public interface ICatalogLoadLifecycle
{
    event Action<CatalogLoadState>? LoadStateChanged;

    event Action? RetryRequested;

    CatalogLoadState LoadState { get; }

    string SafeErrorSummary { get; }

    void RequestRetry();
}
