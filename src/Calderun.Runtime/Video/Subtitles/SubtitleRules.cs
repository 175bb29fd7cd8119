/*
 * Holds the size limit and the checks that the cache, the download and both parsers share, along
 * with the codes that stand for failures.
 */
using Calderun.Core.Application.Backend;
using Calderun.Core.Contracts;

namespace Calderun.Runtime.Video.Subtitles;

/// <summary>Which tracks and documents the client takes, and what it says when it cannot.</summary>
public static class SubtitleRules
{
    public const int MaximumDocumentBytes = 2 * 1024 * 1024;

    public static bool IsValidSize(long bytes) => bytes is >= 1 and <= MaximumDocumentBytes;

    /// <summary>
    /// No answer gives an empty list, and the pattern drops null tracks too.
    /// </summary>
    public static IReadOnlyList<DeliveredSubtitleTrack> UsableTracks(ExperienceSubtitleTracks? answer) =>
        [.. answer?.Tracks.Where(track => track is { Format: "WEBVTT", Version: > 0, TimelineDurationMilliseconds: > 0 }) ?? []];

    public static string SafeCode(Exception failure) => failure switch
    {
        SubtitleStorageException storage => storage.Code,
        QorvBackendException backend => string.IsNullOrWhiteSpace(backend.Code) ? "SUBTITLE_ERROR" : backend.Code,
        BackendContractException => "SUBTITLE_CONTRACT_INVALID",
        FormatException => "SUBTITLE_FORMAT_INVALID",
        _ => "SUBTITLE_INTERNAL",
    };

    /// <summary>
    /// Throws a FormatException for null, empty or oversized bytes, which SafeCode turns into
    /// SUBTITLE_FORMAT_INVALID.
    /// </summary>
    internal static byte[] RequireDocument(byte[]? bytes) =>
        bytes is not null && IsValidSize(bytes.Length) ? bytes : throw new FormatException("Subtitle document size is invalid.");
}
