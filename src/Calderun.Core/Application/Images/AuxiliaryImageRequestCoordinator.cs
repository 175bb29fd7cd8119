/*
 * Turns image loads into result objects for a slot in which only the newest request counts.
 * LoadLatestAsync sorts out input that cannot be loaded, registers a token source through
 * BeginRequest and awaits the provider. Supersede swaps that source into activeRequest under the
 * lock, then cancels the one before. A cancelled load ends as superseded unless the caller's own
 * token was cancelled, in which case the exception reaches the caller.
 */
using Calderun.Core.Domain;

namespace Calderun.Core.Application.Images;

/// <summary>Serves one image slot of the UI: each request supersedes the one before, and failures come back as results.</summary>
public sealed class AuxiliaryImageRequestCoordinator : IDisposable
{
    private readonly Lock gate = new();
    private CancellationTokenSource? activeRequest;
    private bool disposed;

    public async Task<AuxiliaryImageLoadResult> LoadLatestAsync(
        AuxiliaryImageDefinition? image,
        IAuxiliaryImageDeliveryProvider? provider,
        CancellationToken cancellationToken,
        bool browseCover = false)
    {
        if (string.IsNullOrWhiteSpace(image?.backendMediaId) || provider is null)
        {
            return AuxiliaryImageLoadResult.Waiting();
        }

        if (!AuxiliaryImageIdentityPolicy.IsVerified(image))
        {
            return AuxiliaryImageLoadResult.Failed("AUX_IMAGE_IDENTITY_UNVERIFIED");
        }

        // This stands outside the try, so the ObjectDisposedException after Dispose reaches the
        // caller instead of becoming a failed result.
        var token = BeginRequest(cancellationToken);
        try
        {
            var load = provider is BackendAuxiliaryImageDeliveryProvider backend
                ? backend.LoadAsync(image, browseCover, token)
                : provider.LoadAsync(image, token);
            var payload = await load.ConfigureAwait(false);
            // A provider may finish just as its request is superseded; this check keeps the late
            // payload from being reported as ready.
            token.ThrowIfCancellationRequested();
            return AuxiliaryImageLoadResult.Ready(payload);
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            return AuxiliaryImageLoadResult.Superseded();
        }
        catch (AuxiliaryImageDeliveryException refusal)
        {
            return AuxiliaryImageLoadResult.Failed(refusal.SafeCode);
        }
        catch (Exception failure) when (failure is not OperationCanceledException)
        {
            return AuxiliaryImageLoadResult.Failed(null, failure);
        }
    }

    /// <summary>Cancels the newest request, which then ends as superseded.</summary>
    public void CancelPending() => Supersede(next: null);

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
        }

        CancelPending();
    }

    private CancellationToken BeginRequest(CancellationToken callerToken)
    {
        var request = CancellationTokenSource.CreateLinkedTokenSource(callerToken);
        // The token is read before the source is published, because a concurrent request may
        // dispose the source at once, and reading Token would then throw.
        var token = request.Token;
        Supersede(request);
        return token;
    }

    private void Supersede(CancellationTokenSource? next)
    {
        CancellationTokenSource? previous;
        lock (gate)
        {
            if (disposed && next is not null)
            {
                // This source was not published, so no later call would dispose it.
                next.Dispose();
                throw new ObjectDisposedException(nameof(AuxiliaryImageRequestCoordinator));
            }

            (previous, activeRequest) = (activeRequest, next);
        }

        // Outside the lock: cancelling may run the former request's continuations on this thread.
        previous?.Cancel();
        previous?.Dispose();
    }
}
