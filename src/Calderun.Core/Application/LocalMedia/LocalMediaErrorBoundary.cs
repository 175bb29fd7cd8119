/*
 * Wraps playback work and replaces its failures with a LocalMediaRuntimeException, which carries a
 * failure kind, the operation and a filtered source but not the exception that was caught.
 * Cancellation and exceptions already of that type pass through unchanged. The exception's
 * constructor calls SafeSource itself, so callers can hand over the raw source.
 */
namespace Calderun.Core.Application.LocalMedia;

/// <summary>Runs local playback work so that callers see only cancellation or a <see cref="LocalMediaRuntimeException"/>.</summary>
public static class LocalMediaErrorBoundary
{
    private const int MaximumSourceLength = 1024;

    /// <summary>The source if it is a plain relative path; URLs and absolute paths must never reach a log.</summary>
    public static string SafeSource(string? source)
    {
        var trimmed = source?.Trim() ?? "";
        // Empty segments fail, which covers null, blank, a leading or trailing slash and "a//b";
        // the colon rule covers URLs and drive letters.
        var isSafe = trimmed.Length <= MaximumSourceLength
            && !trimmed.StartsWith('~')
            && !trimmed.Any(character => character is '\\' or ':' or '?' or '#' || char.IsControl(character))
            && !trimmed.Split('/').Any(segment => segment is "" or "." or "..");
        return isSafe ? trimmed : LocalMediaRuntimeException.UnavailableSource;
    }

    public static string RequireContractRelativeSource(string? source, LocalMediaRuntimeOperation operation)
    {
        var safe = SafeSource(source);
        // SafeSource signals refusal by returning this constant, so a source that is literally
        // that word is refused too.
        return safe != LocalMediaRuntimeException.UnavailableSource
            ? safe
            : throw Create(LocalMediaFailureKind.SourceInvalid, operation, safe);
    }

    public static LocalMediaRuntimeException Create(
        LocalMediaFailureKind failureKind, LocalMediaRuntimeOperation operation, string? source) => new(failureKind, operation, source);

    public static async Task ExecuteAsync(
        Func<Task> action,
        LocalMediaRuntimeOperation operation,
        string? source,
        LocalMediaFailureKind failureKind,
        LocalMediaFailureKind timeoutKind)
    {
        ArgumentNullException.ThrowIfNull(action);
        try
        {
            // Awaited inside the try, so failures after the first suspension are translated as
            // well as those thrown at once.
            await action();
        }
        catch (Exception exception) when (IsUnsafe(exception))
        {
            throw Create(exception is TimeoutException ? timeoutKind : failureKind, operation, source);
        }
    }

    public static async Task<T> ExecuteAsync<T>(
        Func<Task<T>> action,
        LocalMediaRuntimeOperation operation,
        string? source,
        LocalMediaFailureKind failureKind,
        LocalMediaFailureKind timeoutKind)
    {
        ArgumentNullException.ThrowIfNull(action);
        T result = default!;
        // Goes through the overload above to share its translation; once the await returns, result
        // has been set, as a failure would have thrown.
        await ExecuteAsync(async () => { result = await action(); }, operation, source, failureKind, timeoutKind);
        return result;
    }

    /// <summary>
    /// Covers only what is thrown before action returns, so asynchronous work belongs in
    /// ExecuteAsync. A TimeoutException gets failureKind here, like other failures.
    /// </summary>
    public static T Execute<T>(Func<T> action, LocalMediaRuntimeOperation operation, string? source, LocalMediaFailureKind failureKind)
    {
        ArgumentNullException.ThrowIfNull(action);
        try
        {
            return action();
        }
        catch (Exception exception) when (IsUnsafe(exception))
        {
            throw Create(failureKind, operation, source);
        }
    }

    private static bool IsUnsafe(Exception exception) => exception is not (OperationCanceledException or LocalMediaRuntimeException);
}
