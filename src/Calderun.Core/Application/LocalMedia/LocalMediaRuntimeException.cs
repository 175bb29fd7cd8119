/*
 * Describes a playback failure by kind, operation and filtered source, and renders them as one
 * line of text. Message is computed from the properties, so NotFound in Story for videos/a.mp4
 * reads "code=LOCAL_MEDIA_NOT_FOUND category=LOCAL_MEDIA operation=STORY source=videos/a.mp4".
 */
namespace Calderun.Core.Application.LocalMedia;

/// <summary>The ways in which playing a local file can fail.</summary>
public enum LocalMediaFailureKind
{
    SourceInvalid,
    ResolutionFailed,
    NotFound,
    PrepareFailed,
    PrepareTimeout,
    FirstFrameFailed,
    FirstFrameTimeout,
    FormatUnsupported,
}

/// <summary>Who was playing a local file.</summary>
public enum LocalMediaRuntimeOperation
{
    Portal,
    Story,
}

/// <summary>A failure of local playback that is safe to log: a stable code, no underlying exception and no unsafe path.</summary>
public sealed class LocalMediaRuntimeException : Exception
{
    public const string CategoryName = "LOCAL_MEDIA";
    /// <summary>
    /// Doubles as the value by which SafeSource reports a refused source, so it must stay distinct
    /// from real paths.
    /// </summary>
    public const string UnavailableSource = "unavailable";

    public LocalMediaRuntimeException(LocalMediaFailureKind failureKind, LocalMediaRuntimeOperation operation, string? source)
    {
        FailureKind = failureKind;
        RuntimeOperation = operation;
        // Fills the Source property inherited from Exception; a null or refused source becomes
        // UnavailableSource, so Message has a value to print.
        Source = LocalMediaErrorBoundary.SafeSource(source);
    }

    public LocalMediaFailureKind FailureKind { get; }

    public LocalMediaRuntimeOperation RuntimeOperation { get; }

    public string Category { get; } = CategoryName;

    /// <summary>
    /// Anything other than Portal reads as STORY, so a new operation needs its own case here.
    /// </summary>
    public string Operation => RuntimeOperation == LocalMediaRuntimeOperation.Portal ? "PORTAL" : "STORY";

    /// <summary>
    /// A new failure kind gets the generic code until it has an arm here.
    /// </summary>
    public string Code => FailureKind switch
    {
        LocalMediaFailureKind.SourceInvalid => "LOCAL_MEDIA_SOURCE_INVALID",
        LocalMediaFailureKind.ResolutionFailed => "LOCAL_MEDIA_RESOLUTION_FAILED",
        LocalMediaFailureKind.NotFound => "LOCAL_MEDIA_NOT_FOUND",
        LocalMediaFailureKind.PrepareFailed => "LOCAL_MEDIA_PREPARE_FAILED",
        LocalMediaFailureKind.PrepareTimeout => "LOCAL_MEDIA_PREPARE_TIMEOUT",
        LocalMediaFailureKind.FirstFrameFailed => "LOCAL_MEDIA_FIRST_FRAME_FAILED",
        LocalMediaFailureKind.FirstFrameTimeout => "LOCAL_MEDIA_FIRST_FRAME_TIMEOUT",
        LocalMediaFailureKind.FormatUnsupported => "LOCAL_MEDIA_FORMAT_UNSUPPORTED",
        _ => "LOCAL_MEDIA_FAILURE",
    };

    public override string Message => $"code={Code} category={Category} operation={Operation} source={Source}";
}
