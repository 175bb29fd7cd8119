namespace Calderun.Core.Domain;

/// <summary>What the back button does at a given moment.</summary>
public enum BackNavigationAction
{
    None,
    ClosePinnedDetail,
    CloseViewAll,
    ExitStory,
    RejectDuringTransition,
}
