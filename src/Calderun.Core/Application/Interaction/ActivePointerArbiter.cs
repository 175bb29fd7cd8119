/*
 * Tracks which input source owns the pointer and whether it is pressed, and answers each request
 * with the change made and the ids now active and displaced. An ordinary claim goes through
 * TryClaim, which applies the hysteresis; a press goes through TryBeginSelect, which claims at
 * once when nothing is pressed. TryEndSelect and Cancel act only for the active source, and Cancel
 * leaves the arbiter empty, so the next claim need not wait.
 */
using Calderun.Core.Domain;

namespace Calderun.Core.Application.Interaction;

/// <summary>Keeps exactly one pointer active, with a hysteresis so that two of them cannot flicker between each other.</summary>
public sealed class ActivePointerArbiter
{
    private readonly double claimHysteresisSeconds;
    private double lastClaimTimestamp = double.NegativeInfinity;

    public ActivePointerArbiter(double claimHysteresisSeconds)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(claimHysteresisSeconds, 0);
        this.claimHysteresisSeconds = claimHysteresisSeconds;
    }

    public string ActiveSourceId { get; private set; } = "";

    public QorvInputModality ActiveModality { get; private set; }

    /// <summary>Only the active source can be pressed.</summary>
    public bool HasPressedSource { get; private set; }

    public PointerArbitrationResult TryClaim(string sourceId, QorvInputModality modality, double timestamp, bool explicitActivation = false)
    {
        // A repeated claim by the owner leaves the timestamp alone, so the hysteresis runs from
        // when it took over.
        if (IsActive(sourceId))
        {
            return Result(PointerArbitrationChange.None);
        }

        var previous = ActiveSourceId;
        // A press holds off other sources of the same modality, even with explicit activation; a
        // source of another modality can still take over and drop the press.
        var blockedByPress = HasPressedSource && modality == ActiveModality;
        // With a hysteresis of 0.25 and a last claim at 10.0, a rival is rejected at 10.125 and
        // accepted at 10.25.
        var isDue = explicitActivation || previous.Length == 0 || timestamp - lastClaimTimestamp >= claimHysteresisSeconds;
        if (blockedByPress || !isDue)
        {
            return Result(PointerArbitrationChange.InactiveSourceRejected);
        }

        Activate(sourceId, modality);
        lastClaimTimestamp = timestamp;
        return previous.Length == 0
            ? Result(PointerArbitrationChange.Claimed)
            : Result(PointerArbitrationChange.ReplacedAndCancelledPrevious, previous);
    }

    public PointerArbitrationResult TryBeginSelect(string sourceId, QorvInputModality modality, double timestamp)
    {
        var isActive = IsActive(sourceId);
        if (HasPressedSource)
        {
            return Result(isActive ? PointerArbitrationChange.DuplicateSelectRejected : PointerArbitrationChange.InactiveSourceRejected);
        }

        // Nothing is pressed here and the activation is explicit, so the claim cannot be rejected.
        // HasPressedSource must be set afterwards because Activate clears it.
        var claim = TryClaim(sourceId, modality, timestamp, explicitActivation: true);
        HasPressedSource = true;
        return Result(PointerArbitrationChange.SelectStarted, claim.CancelledSourceId);
    }

    public PointerArbitrationResult TryEndSelect(string sourceId)
    {
        if (!IsActive(sourceId) || !HasPressedSource)
        {
            return Result(PointerArbitrationChange.InactiveSourceRejected);
        }

        HasPressedSource = false;
        return Result(PointerArbitrationChange.SelectCompleted);
    }

    public PointerArbitrationResult Cancel(string sourceId, bool trackingLost)
    {
        if (!IsActive(sourceId))
        {
            return Result(PointerArbitrationChange.InactiveSourceRejected);
        }

        Activate("", QorvInputModality.Unknown);
        return Result(trackingLost ? PointerArbitrationChange.TrackingLostCancelled : PointerArbitrationChange.Cancelled, sourceId);
    }

    private bool IsActive(string sourceId) => string.IsNullOrWhiteSpace(sourceId)
        ? throw new ArgumentException("A pointer source id is required.", nameof(sourceId))
        : sourceId == ActiveSourceId;

    private void Activate(string sourceId, QorvInputModality modality) =>
        (ActiveSourceId, ActiveModality, HasPressedSource) = (sourceId, modality, false);

    /// <summary>
    /// Reads ActiveSourceId when called, so state must be changed before the result is built.
    /// </summary>
    private PointerArbitrationResult Result(PointerArbitrationChange change, string? cancelledSourceId = null) =>
        new(change, ActiveSourceId, cancelledSourceId);
}
