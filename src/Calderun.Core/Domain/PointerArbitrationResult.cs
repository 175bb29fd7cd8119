/*
 * Reports the outcome of one pointer request as a change, the source now active and the source
 * cancelled by it, with Accepted derived from the change alone.
 */
namespace Calderun.Core.Domain;

/// <summary>What a request did to the active pointer.</summary>
public enum PointerArbitrationChange
{
    None,
    Claimed,
    ReplacedAndCancelledPrevious,
    SelectStarted,
    SelectCompleted,
    DuplicateSelectRejected,
    InactiveSourceRejected,
    Cancelled,
    TrackingLostCancelled,
}

/// <summary>The pointer arbiter's answer to one request.</summary>
public readonly struct PointerArbitrationResult(PointerArbitrationChange change, string? activeSourceId, string? cancelledSourceId)
{
    public PointerArbitrationChange Change { get; } = change;
    /// <summary>
    /// A null id becomes empty here, but a default struct value skips this initialiser and holds
    /// null.
    /// </summary>
    public string ActiveSourceId { get; } = activeSourceId ?? "";
    public string CancelledSourceId { get; } = cancelledSourceId ?? "";

    /// <summary>
    /// Lists the accepted changes, so a new enum member counts as not accepted until it is added.
    /// </summary>
    public bool Accepted => Change
        is PointerArbitrationChange.Claimed
        or PointerArbitrationChange.ReplacedAndCancelledPrevious
        or PointerArbitrationChange.SelectStarted
        or PointerArbitrationChange.SelectCompleted
        or PointerArbitrationChange.Cancelled
        or PointerArbitrationChange.TrackingLostCancelled;
}
