using Calderun.Core.Application.Diagnostics;
using Calderun.Core.Application.Playback;

namespace Calderun.Runtime.Video.Native;

/// <summary>Turns the codes of a native session and its player into failures that are safe to show and to log.</summary>
public static class Media3Failure
{
    public static ProgressivePlaybackException Create(string? code) =>
        new(ProgressivePlaybackFailureKind.ProviderUnavailable, LogWord.Of(code), retryable: true, "Media3 progressive playback failed.");
}
