namespace Calderun.Core.Application.PortalViewing;

/// <summary>Why a clip could not be opened.</summary>
public enum PortalViewingFailureKind
{
    Technical,
    EntitlementDenied,
    IdentityUnavailable,
}

/// <summary>Decides whether the feed goes on after a failed clip.</summary>
public sealed class PortalViewingFailureBudget
{
    public int ConsecutiveTechnicalFailures { get; private set; }

    public bool ContinueAfter(PortalViewingFailureKind failure) => failure switch
    {
        PortalViewingFailureKind.EntitlementDenied => true,
        PortalViewingFailureKind.IdentityUnavailable => false,
        _ => ++ConsecutiveTechnicalFailures < PortalViewingSequence.MaximumConsecutiveFailures,
    };

    public void CompleteClip() => ConsecutiveTechnicalFailures = 0;
}
