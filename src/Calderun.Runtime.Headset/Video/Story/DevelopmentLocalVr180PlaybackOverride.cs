/*
 * Looks for a marker file in the diagnostics folder, checks that it describes the requested media,
 * and then resolves the local file it names. Resolve handles the marker and Locate the file; both
 * answer with an Outcome, which the longer TryResolve turns into a log line and its out values.
 * The shorter TryResolve is the one that asks Enabled first.
 */
using System.Diagnostics.CodeAnalysis;
using Calderun.Core.Application.Downloads;
using Calderun.Core.Domain;
using Calderun.Engine.Hosting;
using Calderun.Engine.Storage;
using Calderun.Storage;

namespace Calderun.Runtime.Headset.Video.Story;

/// <summary>Lets a development device play a streamed story from a local copy of the very same variant.</summary>
public static class DevelopmentLocalVr180PlaybackOverride
{
    public const string DiagnosticFolder = "QorvDiagnostics";
    public const string MarkerFileName = "local-vr180-override.json";

    /// <summary>Switched off in this build.</summary>
    public static bool Enabled => false;

    private static StringComparison PathComparison =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    public static bool TryResolve(MediaDefinition? media, AppFolders folders, Log log, [NotNullWhen(true)] out string? localPath)
    {
        // Needed because the && below skips the call that would assign it while Enabled is false.
        localPath = null;
        return Enabled && TryResolve(media, folders.Data, log, out localPath, out _);
    }

    /// <summary>The failure code says why a marker that exists was not followed; the log tells it too, with what was absorbed.</summary>
    public static bool TryResolve(
        MediaDefinition? media, string? persistentDataPath, Log log, [NotNullWhen(true)] out string? localPath, out string? failureCode)
    {
        // The default outcome has neither path nor code, so missing media or a blank data path
        // fails without a warning, just as an absent marker does.
        var (path, code, cause) = media is null || string.IsNullOrWhiteSpace(persistentDataPath)
            ? default
            : Resolve(media, Path.GetFullPath(Path.Combine(persistentDataPath, DiagnosticFolder)));
        if (code is not null)
        {
            log.Warning($"QORV_PHASE03_LOCAL_OVERRIDE result=refused code={code} exception_type={cause?.GetType().Name ?? "none"}");
        }

        (localPath, failureCode) = (path, code);
        return localPath is not null;
    }

    private static Outcome Resolve(MediaDefinition media, string root)
    {
        var markerPath = Path.Combine(root, MarkerFileName);
        if (FileKinds.Of(markerPath) == FileKind.Missing)
        {
            return default;
        }

        Marker? marker;
        try
        {
            marker = LenientJson.Read<Marker>(DataFile.ReadText(markerPath, LenientJson.MaximumFileBytes));
        }
        catch (Exception failure)
        {
            // Whatever goes wrong in reading or parsing ends as a refusal, so a damaged marker
            // does not throw into the caller.
            return new(null, "MARKER_UNREADABLE", failure);
        }

        return marker?.Describes(media) == true ? Locate(marker, root) : new(null, "IDENTITY_MISMATCH");
    }

    private static Outcome Locate(Marker marker, string root)
    {
        // Checked before GetFullPath, which throws on a null character.
        if (string.IsNullOrWhiteSpace(marker.relativePath) || marker.relativePath.AsSpan().ContainsAny(Path.GetInvalidPathChars()))
        {
            return new(null, "PATH_INVALID");
        }

        var path = Path.GetFullPath(marker.relativePath, root);
        // GetFullPath has already collapsed ".." and lets a rooted path replace the root. The
        // added separator matters: with root /data/QorvDiagnostics, "../QorvDiagnostics2/a.mp4"
        // becomes /data/QorvDiagnostics2/a.mp4, which would pass a test against the bare root.
        if (!path.StartsWith(root + Path.DirectorySeparatorChar, PathComparison))
        {
            return new(null, "PATH_OUTSIDE_DIAGNOSTIC_ROOT");
        }

        try
        {
            // Describes has already matched byteSize to the media, so a partly copied file is
            // refused here by its length.
            return new FileInfo(path) is { Exists: true } file && file.Length == marker.byteSize
                ? new(path, null)
                : new(null, "FILE_MISSING_OR_SIZE_MISMATCH");
        }
        catch (Exception failure) when (CacheFiles.IsStorageFailure(failure))
        {
            return new(null, "FILE_UNREADABLE", failure);
        }
    }

    /// <summary>
    /// Both null means there was no override to follow; otherwise either the path or the code is
    /// set, and Cause only comes with a code.
    /// </summary>
    private readonly record struct Outcome(string? Path, string? FailureCode, Exception? Cause = null);

    private sealed class Marker
    {
        public string mediaId = "";
        public string variantId = "";
        public string assetVersion = "";
        public string checksumSha256 = "";
        /// <summary>
        /// A marker that gives no size keeps -1 and fails the byteSize &gt; 0 test.
        /// </summary>
        public long byteSize = -1;
        public string relativePath = "";

        /// <summary>
        /// Ids and version must match exactly, while the checksum may differ in letter case. A size
        /// of 0 on both sides does not count as a match.
        /// </summary>
        public bool Describes(MediaDefinition media) =>
            (mediaId, variantId, assetVersion) == (media.backendMediaId, media.backendVariantId, media.backendAssetVersion)
            && string.Equals(checksumSha256, media.backendChecksumSha256, StringComparison.OrdinalIgnoreCase)
            && byteSize > 0
            && byteSize == media.backendSizeBytes;
    }
}
