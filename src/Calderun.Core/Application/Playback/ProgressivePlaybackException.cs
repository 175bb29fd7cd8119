/*
 * Carries a streamed playback failure as a kind, a code, a retry hint and a message, replacing a
 * blank code or message with a fixed default so that readers need no null checks.
 */
using Calderun.Core.Application.Backend;

namespace Calderun.Core.Application.Playback;

/// <summary>Why streamed playback failed.</summary>
public enum ProgressivePlaybackFailureKind
{
    ProviderUnavailable,
    InvalidSource,
    UnsupportedProfile,
    IdentityMismatch,
    SourceExpired,
    RecoveryExhausted,
}

/// <summary>The one failure type of streamed playback, with a stable code and a message that never holds server text.</summary>
public sealed class ProgressivePlaybackException(
    ProgressivePlaybackFailureKind failureKind,
    string? code,
    bool retryable,
    string? safeMessage,
    Exception? innerException = null,
    string? requestId = null)
    : Exception(string.IsNullOrWhiteSpace(safeMessage) ? "Progressive media playback failed." : safeMessage, innerException)
{
    public ProgressivePlaybackFailureKind FailureKind { get; } = failureKind;

    /// <summary>
    /// Text that is not blank is kept exactly as given, without trimming or filtering.
    /// </summary>
    public string Code { get; } = string.IsNullOrWhiteSpace(code) ? "MEDIA_STREAM_ERROR" : code;

    public bool Retryable { get; } = retryable;

    public string RequestId { get; } = BackendRequestRules.SafeRequestId(requestId);

    /// <summary>
    /// Shares its kind with backend failures wrapped by StreamFailures, but there the retry flag
    /// comes from the backend, while here it is fixed to true.
    /// </summary>
    public static ProgressivePlaybackException NoProvider(string safeMessage) =>
        new(ProgressivePlaybackFailureKind.ProviderUnavailable, "MEDIA_STREAM_PROVIDER_UNAVAILABLE", retryable: true, safeMessage);
}
