/*
 * Turns the exception that ended a catalogue load into three separate answers: a fixed sentence
 * for the viewer, a short category, and the kind of recovery issue. Each method is a switch on the
 * exception's type, tried from top to bottom, and none passes on the exception's own message. A
 * null failure reaches the last arm.
 */
using Calderun.Core.Application.Backend;
using Calderun.Core.Application.Recovery;
using Calderun.Core.Contracts;
using Calderun.Core.Domain;

namespace Calderun.Core.Application.Catalog;

/// <summary>The catalogue was read, but holds nobody who can be shown.</summary>
public sealed class NoPublishedPersonsException() : Exception("The active Catalog contains no published People.");

/// <summary>What the viewer and the log are told about a failed load, in place of the failure's own text.</summary>
public static class CatalogLoadFailure
{
    public static string SafeSummary(Exception? failure) => failure switch
    {
        NoPublishedPersonsException => "No published People are available. Please retry.",
        QorvBackendException { Kind: QorvBackendFailureKind.Timeout } => "Catalog service timed out. Please retry.",
        QorvBackendException => "Catalog service is unavailable. Please retry.",
        _ => "Catalog data could not be verified. Please retry.",
    };

    /// <summary>
    /// A back-end failure is named after its enum member in upper case, so Timeout gives "TIMEOUT"
    /// and StreamUnavailable gives "STREAMUNAVAILABLE". Renaming a member therefore changes the
    /// category.
    /// </summary>
    public static string SafeCategory(Exception? failure) => failure switch
    {
        NoPublishedPersonsException => "NO_CONTENT",
        QorvBackendException backend => backend.Kind.ToString().ToUpperInvariant(),
        BackendContractException or ContentContractException => "CONTRACT",
        _ => "INTERNAL",
    };

    /// <summary>
    /// Being disconnected outranks the exception, even a contract breach.
    /// </summary>
    public static RecoveryIssueKind ClassifyLoadFailure(Exception? failure, bool disconnected) => failure switch
    {
        _ when disconnected => RecoveryIssueKind.NetworkUnavailable,
        BackendContractException or ContentContractException => RecoveryIssueKind.CatalogIncompatible,
        QorvBackendException { IsOutage: true } => RecoveryIssueKind.ServiceTemporarilyUnavailable,
        _ => RecoveryIssueKind.CatalogUnavailable,
    };
}
