/*
 * Checks the three things that are said about a failed catalogue load: the summary for the viewer,
 * the category and the kind of recovery issue. Each row names a failure, Failure turns the name
 * into an exception or null, and three CatalogLoadFailure methods judge that same value. Only the
 * last of them also takes the network state into account.
 */
using System.Globalization;
using Calderun.Core.Application.Backend;
using Calderun.Core.Application.Catalog;
using Calderun.Core.Application.Recovery;
using Calderun.Core.Contracts;
using Calderun.Core.Domain;
using static Calderun.Core.Application.Recovery.RecoveryIssueKind;

namespace Calderun.Core.Tests.Application.Catalog;

public sealed class CatalogLoadFailureTests
{
    /// <summary>
    /// Used when there is no exception at all as well as for contract and unexpected ones, so
    /// details such as "$.persons is required." never reach the summary.
    /// </summary>
    private const string Unverified = "Catalog data could not be verified. Please retry.";
    /// <summary>
    /// Shared by an unreachable service and the HTTP error answers, whatever their status; the
    /// status shows in the recovery kind instead.
    /// </summary>
    private const string Unavailable = "Catalog service is unavailable. Please retry.";

    /// <summary>
    /// Statuses 429 and 500 count as temporary, 499 and 422 do not. Being offline overrides the
    /// kind only: a contract failure turns from CatalogIncompatible into NetworkUnavailable, while
    /// its summary and category stay the same.
    /// </summary>
    [Theory]
    [InlineData("none", false, Unverified, "INTERNAL", CatalogUnavailable)]
    [InlineData("internal", false, Unverified, "INTERNAL", CatalogUnavailable)]
    [InlineData("no persons", false, "No published People are available. Please retry.", "NO_CONTENT", CatalogUnavailable)]
    [InlineData("time-out", false, "Catalog service timed out. Please retry.", "TIMEOUT", ServiceTemporarilyUnavailable)]
    [InlineData("unreachable", false, Unavailable, "TRANSPORT", ServiceTemporarilyUnavailable)]
    [InlineData("http 429", false, Unavailable, "HTTP", ServiceTemporarilyUnavailable)]
    [InlineData("http 499", false, Unavailable, "HTTP", CatalogUnavailable)]
    [InlineData("http 500", false, Unavailable, "HTTP", ServiceTemporarilyUnavailable)]
    [InlineData("stream 422", false, Unavailable, "STREAMUNAVAILABLE", CatalogUnavailable)]
    [InlineData("contract", false, Unverified, "CONTRACT", CatalogIncompatible)]
    [InlineData("content", false, Unverified, "CONTRACT", CatalogIncompatible)]
    [InlineData("contract", true, Unverified, "CONTRACT", NetworkUnavailable)]
    [InlineData("none", true, Unverified, "INTERNAL", NetworkUnavailable)]
    public void A_failure_is_told_by_its_type_and_status_and_an_offline_device_by_its_network(
        string failure, bool offline, string summary, string category, RecoveryIssueKind kind)
    {
        // A name such as "http 429" is cut after its five-character prefix to give the status 429.
        // "internal" matches no arm and so becomes the unexpected InvalidOperationException.
        var exception = Failure(failure);

        Assert.Equal(
            (summary, category, kind),
            (CatalogLoadFailure.SafeSummary(exception), CatalogLoadFailure.SafeCategory(exception),
                CatalogLoadFailure.ClassifyLoadFailure(exception, offline)));
    }

    // The error answers are not retryable: that flag decides only the handshake's retries, never what the viewer is told.
    private static Exception? Failure(string name) => name switch
    {
        "none" => null,
        "no persons" => new NoPublishedPersonsException(),
        "time-out" => QorvBackendException.TimedOut(),
        "unreachable" => QorvBackendException.Unreachable(),
        _ when name.StartsWith("http ", StringComparison.Ordinal) =>
            QorvBackendException.ErrorAnswer(int.Parse(name[5..], CultureInfo.InvariantCulture), "HTTP_ERROR", false, null),
        "stream 422" => QorvBackendException.ErrorAnswer(422, "DELIVERY_MODE_UNAVAILABLE", false, null),
        "contract" => new BackendContractException("$.persons is required."),
        "content" => new ContentContractException("Backend Catalog envelope is invalid."),
        _ => new InvalidOperationException("Sequence contains no elements."),
    };
}
