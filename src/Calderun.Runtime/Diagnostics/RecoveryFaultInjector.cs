namespace Calderun.Runtime.Diagnostics;

/// <summary>The failures that a development build can be made to have.</summary>
public enum RecoveryFaultMode
{
    None,
    StartupNoNetwork,
    CatalogTimeout,
    CatalogHttpFailure,
    CatalogParseFailure,
    InvalidFirstPerson,
    AccountServiceFailure,
    PlaybackSessionFailure,
    CompositorSubmitFailure,
}

/// <summary>Forces a failure so that its recovery can be tried. This build forces none.</summary>
public static class RecoveryFaultInjector
{
    public static RecoveryFaultMode Mode => RecoveryFaultMode.None;

    public static bool Active(RecoveryFaultMode mode) => mode == Mode;
}
