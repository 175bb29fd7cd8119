using Calderun.Core.Application.Catalog;

namespace Calderun.Runtime.Content.Repository;

/// <summary>Knows which load is the current one, and lets only that one change the published state.</summary>
internal sealed class CatalogLoadTracker
{
    private CancellationTokenSource? activeLoad;
    private int currentEpoch;

    public event Action<CatalogLoadState>? StateChanged;

    public CatalogLoadState State { get; private set; }

    /// <summary>Starts a load and cancels the one before it.</summary>
    public Load Begin(Log log, CancellationToken cancellationToken)
    {
        Abandon();
        activeLoad = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        return new Load(this, log, currentEpoch, activeLoad.Token);
    }

    public void Abandon()
    {
        currentEpoch++;
        Cancellation.End(ref activeLoad);
    }

    private static string StateName(CatalogLoadState state) => state switch
    {
        CatalogLoadState.LoadingProfileFlags => "LOADING_PROFILE_FLAGS",
        CatalogLoadState.LoadingCatalog => "LOADING_CATALOG",
        _ => state.ToString().ToUpperInvariant(),
    };

    /// <summary>One load of the catalogue.</summary>
    public sealed class Load(CatalogLoadTracker tracker, Log log, int epoch, CancellationToken token)
    {
        public CancellationToken Token => token;

        public bool IsCurrent => epoch == tracker.currentEpoch;

        /// <summary>Ends a load that was cancelled or superseded, before it can write anything.</summary>
        public void EnsureCurrent()
        {
            if (!IsCurrent || token.IsCancellationRequested)
            {
                throw new OperationCanceledException(token);
            }
        }

        public void SetState(CatalogLoadState state)
        {
            if (IsCurrent)
            {
                tracker.State = state;
                log.Info($"QORV_B03B_CATALOG_STATE state={StateName(state)} epoch={epoch}");
                tracker.StateChanged?.Invoke(state);
            }
        }
    }
}
