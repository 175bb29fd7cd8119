/*
 * Maps an exception to the kind on which PortalViewingFailureBudget decides: a backend 401 stops
 * the feed, a 403 with the subscription code lets it go on uncounted, and the rest count as
 * technical.
 */
using Calderun.Core.Application.Backend;

namespace Calderun.Core.Application.PortalViewing;

/// <summary>Tells a clip that the viewer may not watch from one that is broken.</summary>
public static class PortalViewingFailurePolicy
{
    private const int MaximumChainLength = 8;

    public static PortalViewingFailureKind Classify(Exception? error) => FindBackendFailure(error) switch
    {
        { Kind: QorvBackendFailureKind.Http, StatusCode: 401 } => PortalViewingFailureKind.IdentityUnavailable,
        { Kind: QorvBackendFailureKind.Http, StatusCode: 403, Code: "QORV_SUBSCRIPTION_REQUIRED" } =>
            PortalViewingFailureKind.EntitlementDenied,
        _ => PortalViewingFailureKind.Technical,
    };

    private static QorvBackendException? FindBackendFailure(Exception? error)
    {
        // Takes at most seven steps inward, so the eighth exception is the last one looked at.
        for (var examined = 1; examined < MaximumChainLength && error is not (null or QorvBackendException); examined++)
        {
            error = error.InnerException;
        }

        return error as QorvBackendException;
    }
}
