/*
 * Checks which actions a recovery screen offers for a given issue, by asking RecoveryPresentation
 * once with and once without a loaded catalogue.
 */
using Calderun.Core.Application.Recovery;

namespace Calderun.Core.Tests.Application.Recovery;

public sealed class RecoveryPresentationTests
{
    /// <summary>
    /// For a lost network or an incompatible catalogue, browsing on is offered only if a catalogue
    /// is held. A playback failure allows it even without one and adds the way back to the person,
    /// while a failed start forbids both even with one.
    /// </summary>
    [Theory]
    [InlineData(RecoveryIssueKind.NetworkUnavailable, false, RecoveryAction.Retry, RecoveryAction.CheckNetwork, false, false)]
    [InlineData(RecoveryIssueKind.NetworkUnavailable, true, RecoveryAction.Retry, RecoveryAction.ContinueBrowsing, true, false)]
    [InlineData(RecoveryIssueKind.CatalogIncompatible, false, RecoveryAction.Retry, RecoveryAction.None, false, false)]
    [InlineData(RecoveryIssueKind.CatalogIncompatible, true, RecoveryAction.ContinueBrowsing, RecoveryAction.Retry, true, false)]
    [InlineData(RecoveryIssueKind.PlaybackUnavailable, false, RecoveryAction.Retry, RecoveryAction.ReturnToPerson, true, true)]
    [InlineData(RecoveryIssueKind.AppInitializationFailed, true, RecoveryAction.Retry, RecoveryAction.RestartApplication, false, false)]
    public void The_ways_out_depend_on_whether_a_catalogue_is_held(
        RecoveryIssueKind kind, bool hasCatalog, RecoveryAction primary, RecoveryAction secondary, bool canContinue, bool canReturn)
    {
        var shown = RecoveryPresentation.For(kind, chinese: false, hasCatalog);

        Assert.Equal((primary, secondary, canContinue, canReturn), (shown.Primary, shown.Secondary, shown.CanContinue, shown.CanReturn));
    }
}
