/*
 * Asks the host's boundary service to suppress or restore the boundary, and leaves the outcome in
 * the log alone. RequestSuppressedAsync hands over to Request, which looks the service up anew on
 * each call, so one registered later is still found. The work runs synchronously on the caller's
 * thread, and the returned task is already complete.
 */
using Calderun.Core.Application.Flow;
using Calderun.Platform.Xr;

namespace Calderun.Runtime.XrSession;

/// <summary>Passes boundary requests to the headset and logs how they went; the flow goes on whatever the answer.</summary>
public sealed class MetaOpenXrBoundaryVisibilityRuntime(EngineHost host) : IBoundaryVisibilityRuntime
{
    private const string LogKey = "QORV_BOUNDARY_VISIBILITY_REQUEST";

    private bool featureUnavailableLogged;

    public Task RequestSuppressedAsync(bool suppressed, CancellationToken cancellationToken)
    {
        // Stands outside the try, so that cancellation reaches the caller instead of being logged
        // as an EXCEPTION result.
        cancellationToken.ThrowIfCancellationRequested();
        var requested = $"requested_suppressed={suppressed.Lower}";
        try
        {
            Request(suppressed, requested);
        }
        catch (Exception exception)
        {
            host.Log.Warning($"{LogKey} result_code=EXCEPTION {requested} exception_type={exception.GetType().FullName} recovery=continue");
        }

        return Task.CompletedTask;
    }

    private void Request(bool suppressed, string requested)
    {
        if (host.Services.Find<IBoundary>() is not { } boundary)
        {
            WarnUnavailableOnce(requested);
            return;
        }

        var result = boundary.RequestVisibility(suppressed ? BoundaryVisibility.Suppressed : BoundaryVisibility.NotSuppressed);
        // A negative code is a failure either way. SuppressionNotAllowed is a refusal just when
        // suppression was asked for, since a request to restore has then lost nothing.
        if (result < 0 || (suppressed && result == IBoundary.SuppressionNotAllowed))
        {
            host.Log.Warning($"{LogKey} {requested} result_code={result} accepted=false recovery=continue");
        }
        else
        {
            host.Log.Info($"{LogKey} {requested} result_code={result} accepted=true recovery=continue");
        }
    }

    private void WarnUnavailableOnce(string requested)
    {
        if (!featureUnavailableLogged)
        {
            // Nothing resets this, so repeated requests on a host without the service log one
            // warning per instance.
            featureUnavailableLogged = true;
            host.Log.Warning($"{LogKey} result_code=FEATURE_UNAVAILABLE {requested} recovery=continue");
        }
    }
}
