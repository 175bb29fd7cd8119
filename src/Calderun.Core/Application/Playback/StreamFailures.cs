/*
 * Builds the playback failures thrown by request selection, source checking and backend calls,
 * which keeps their codes and messages together. The factory methods return the exception and
 * leave the throwing to the caller, so they fit into throw expressions. MapBackendFailuresAsync
 * wraps a whole call and translates backend and contract exceptions; playback failures raised
 * inside the call pass through as they are.
 */
using Calderun.Core.Application.Backend;
using Calderun.Core.Contracts;

namespace Calderun.Core.Application.Playback;

/// <summary>The failures with which opening or renewing a stream can end.</summary>
internal static class StreamFailures
{
    public static ProgressivePlaybackException UnsupportedProfile() => new(
        ProgressivePlaybackFailureKind.UnsupportedProfile,
        "MEDIA_STREAM_PROFILE_UNSUPPORTED",
        retryable: false,
        "The selected STREAM media profile is not supported by this client.");

    /// <summary>
    /// Serves the checks on a first open as well as those on a renewal.
    /// </summary>
    public static ProgressivePlaybackException IdentityMismatch() => new(
        ProgressivePlaybackFailureKind.IdentityMismatch,
        "MEDIA_STREAM_IDENTITY_MISMATCH",
        retryable: false,
        "The renewed STREAM source differs from the selected Catalog media identity.");

    public static ProgressivePlaybackException InvalidSource(string safeMessage) =>
        Invalid("MEDIA_STREAM_SOURCE_INVALID", safeMessage, null);

    public static ProgressivePlaybackException InvalidCatalogIdentity(Exception cause) =>
        Invalid("MEDIA_STREAM_CATALOG_IDENTITY_INVALID", "The selected Catalog media identity is invalid.", cause);

    public static ProgressivePlaybackException InvalidManifestIdentity(Exception cause) =>
        Invalid("MEDIA_STREAM_IDENTITY_INVALID", "The STREAM media identity is invalid.", cause);

    /// <summary>Waits for a call to the content API, and reports its failures as playback failures.</summary>
    public static async Task<T> MapBackendFailuresAsync<T>(Func<Task<T>> call)
    {
        try
        {
            // The await must stay inside the try, since returning the task would let its failure
            // bypass the catches. Calling the delegate here also covers exceptions thrown before
            // it returns a task.
            return await call().ConfigureAwait(false);
        }
        catch (QorvBackendException failure)
        {
            throw WrapBackend(failure);
        }
        catch (BackendContractException breach)
        {
            throw Invalid("MEDIA_STREAM_CONTRACT_INVALID", "The media service returned an invalid STREAM contract.", breach);
        }
    }

    private static ProgressivePlaybackException WrapBackend(QorvBackendException failure)
    {
        // StreamUnavailable alone becomes InvalidSource; the other kinds become
        // ProviderUnavailable. The backend's own message is reachable only through the inner
        // exception, while its code, retry flag and request ID are carried over.
        var (kind, safeMessage) = failure.Kind == QorvBackendFailureKind.StreamUnavailable
            ? (ProgressivePlaybackFailureKind.InvalidSource, "STREAM is unavailable for the selected Catalog media.")
            : (ProgressivePlaybackFailureKind.ProviderUnavailable, "The media service could not complete the STREAM request.");
        return new ProgressivePlaybackException(kind, failure.Code, failure.Retryable, safeMessage, failure, failure.RequestId);
    }

    /// <summary>
    /// Retryable is fixed to false here, unlike in wrapped backend failures, which keep the
    /// backend's flag.
    /// </summary>
    private static ProgressivePlaybackException Invalid(string code, string safeMessage, Exception? cause) =>
        new(ProgressivePlaybackFailureKind.InvalidSource, code, retryable: false, safeMessage, cause);
}
