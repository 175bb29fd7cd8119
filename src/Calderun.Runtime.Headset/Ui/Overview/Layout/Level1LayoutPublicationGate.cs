/*
 * Decides when a layout may be published and remembers the last one that was. A snapshot turns its
 * checks into one reason string, and TryBegin opens an attempt when that string is empty, no
 * attempt is open and the pair is not the one last published. The caller must then end the attempt
 * with Commit or Abort, or TryBegin keeps returning false until Reset.
 */
namespace Calderun.Runtime.Headset.Ui.Overview.Layout;

/// <summary>All that must hold before the layout of the modal and the navigation may be published.</summary>
public readonly record struct Level1LayoutReadinessSnapshot(
    bool OpenXrFocusedStable,
    bool PersonActive,
    bool OverviewBound,
    bool PostBindLayoutCommitted,
    bool ReferencesValid,
    bool GeometryValid,
    int FocusEpoch,
    int LayoutCycle,
    bool LocaleReady)
{
    /// <summary>
    /// Reads the reason, so both answers rest on one list of checks. Focus epoch 0 passes, layout
    /// cycle 0 does not.
    /// </summary>
    public bool IsReady => UnavailableReason.Length == 0;

    /// <summary>Names the first check that fails; empty when ready.</summary>
    public string UnavailableReason => this switch
    {
        { OpenXrFocusedStable: false } => "openxr-not-focused-stable",
        { PersonActive: false } => "person-not-active",
        { OverviewBound: false } => "overview-not-bound",
        { PostBindLayoutCommitted: false } => "post-bind-layout-not-committed",
        { ReferencesValid: false } => "layout-references-invalid",
        { GeometryValid: false } => "layout-geometry-invalid",
        { LocaleReady: false } => "locale-not-ready",
        { FocusEpoch: < 0 } => "focus-epoch-invalid",
        { LayoutCycle: <= 0 } => "layout-cycle-invalid",
        _ => "",
    };
}

/// <summary>Lets each pair of an epoch and a layout cycle be published once, one attempt at a time.</summary>
public sealed class Level1LayoutPublicationGate
{
    public bool AttemptInProgress { get; private set; }

    /// <summary>
    /// A ready snapshot has an epoch of at least 0, so this start value matches none.
    /// </summary>
    public int PublishedFocusEpoch { get; private set; } = int.MinValue;

    public int PublishedLayoutCycle { get; private set; } = int.MinValue;

    public int SuccessfulPublicationCount { get; private set; }

    /// <summary>
    /// Only the latest pair is kept: once (3, 1) and then (3, 2) are committed, (3, 1) no longer
    /// counts as published.
    /// </summary>
    public bool IsPublished(int epoch, int layoutCycle) => (epoch, layoutCycle) == (PublishedFocusEpoch, PublishedLayoutCycle);

    public bool TryBegin(Level1LayoutReadinessSnapshot readiness)
    {
        if (!readiness.IsReady || AttemptInProgress || IsPublished(readiness.FocusEpoch, readiness.LayoutCycle))
        {
            return false;
        }

        AttemptInProgress = true;
        return true;
    }

    public void Commit(int epoch, int layoutCycle)
    {
        LayoutRule.Require(AttemptInProgress, "No Level 1 layout publication attempt is active.");
        (PublishedFocusEpoch, PublishedLayoutCycle, AttemptInProgress) = (epoch, layoutCycle, false);
        SuccessfulPublicationCount++;
    }

    /// <summary>
    /// Leaves the published pair and the count as they were, so the same pair can be tried again.
    /// </summary>
    public void Abort() => AttemptInProgress = false;

    public void Reset() =>
        (PublishedFocusEpoch, PublishedLayoutCycle, AttemptInProgress, SuccessfulPublicationCount) = (int.MinValue, int.MinValue, false, 0);
}
