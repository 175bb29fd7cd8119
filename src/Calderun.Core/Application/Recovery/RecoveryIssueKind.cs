namespace Calderun.Core.Application.Recovery;

/// <summary>Why the application cannot go on normally.</summary>
public enum RecoveryIssueKind
{
    NetworkUnavailable,
    ServiceTemporarilyUnavailable,
    CatalogUnavailable,
    CatalogIncompatible,
    ContentUnavailable,
    PlaybackUnavailable,
    PresentationUnavailable,
    AppInitializationFailed,
}

/// <summary>What a button of a recovery panel offers.</summary>
public enum RecoveryAction
{
    None,
    Retry,
    ReturnToPerson,
    ContinueBrowsing,
    CheckNetwork,
    RestartApplication,
}
