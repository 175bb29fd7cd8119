/*
 * Chooses the composition offset from the authored value and, in debug builds, from a JSON file
 * that can replace it. Resolve first brings the authored value into order, then tries the file,
 * and reports either the file's offset or the authored one with the reason for falling back.
 * Nothing is kept between calls, so a changed file counts at the next call.
 */
using System.Globalization;
using System.Text.Json;
using Calderun.Core.Domain;
using Calderun.Engine.Storage;
using Calderun.Storage;

namespace Calderun.Runtime.Headset.Ui.Overview.Layout;

/// <summary>The file with which a developer tries another composition offset.</summary>
public sealed class PersonOverviewCalibrationOverride
{
    /// <summary>
    /// Stays false when the file leaves it out, and the offset beside it is then reported but not
    /// applied.
    /// </summary>
    public bool enabled;
    public float overviewCompositionOffsetDegrees;
}

/// <summary>The composition offset to use, and where it came from. The override is NaN when none was read.</summary>
public sealed record PersonOverviewCompositionResolution(
    float ProfileValue, float OverrideValue, float FinalValue, bool OverrideApplied, string OverridePath, string FallbackReason);

/// <summary>Decides by how many degrees the gap between the overview's panels is turned away from the portal.</summary>
public static class PersonOverviewCompositionCalibration
{
    public const float MinimumOffsetDegrees = -30;
    public const float MaximumOffsetDegrees = 30;
    public const string DebugDirectoryName = "QorvDebug";
    public const string OverrideFileName = "overview-calibration.json";
    public const string AuditFileName = "final-frame-audit.json";

    public static string DefaultOverridePath(AppFolders folders) => Path.Combine(folders.Data, DebugDirectoryName, OverrideFileName);

    public static string DefaultAuditPath(AppFolders folders) => Path.Combine(folders.Data, DebugDirectoryName, AuditFileName);

    /// <summary>Never fails: any problem with the override file leaves the authored value in force.</summary>
    public static PersonOverviewCompositionResolution Resolve(
        PersonOverviewVisualComposition? authored, bool debugBuild, string overridePath)
    {
        var profile = SanitizeProfileOffset(authored?.overviewCompositionOffsetDegrees ?? 0);
        // The build is tested first, so a release build never looks at the path.
        if (!debugBuild || FileKinds.Of(overridePath) == FileKind.Missing)
        {
            return Authored(debugBuild ? "file-missing" : "release-build");
        }

        try
        {
            // The order of the cases matters: a disabled file is reported as disabled even if its
            // number is out of range. With 5 authored, a file offset of 12 gives 12, while 40
            // gives 5 and keeps 40 as the override value.
            return LenientJson.Read<PersonOverviewCalibrationOverride>(DataFile.ReadText(overridePath, LenientJson.MaximumFileBytes)) switch
            {
                null => Authored("json-null"),
                { enabled: false } file => Authored("override-disabled", file.overviewCompositionOffsetDegrees),
                { overviewCompositionOffsetDegrees: var offset } when IsInRange(offset) =>
                    new(profile, offset, offset, true, overridePath, ""),
                var file => Authored("override-out-of-range", file.overviewCompositionOffsetDegrees),
            };
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or JsonException)
        {
            // The reason names the kind of error but leaves out its message.
            return Authored($"read-failed:{exception.GetType().Name}");
        }

        PersonOverviewCompositionResolution Authored(string reason, float unused = float.NaN) =>
            new(profile, unused, profile, OverrideApplied: false, overridePath, reason);
    }

    /// <summary>
    /// An offset outside the range becomes 0 and is not clamped: 45 gives 0, not 30. NaN fails both
    /// comparisons and gives 0 too.
    /// </summary>
    public static float SanitizeProfileOffset(float value) => IsInRange(value) ? value : 0;

    public static bool IsNormalizedAnchor(float value) => value is >= 0 and <= 1;

    public static float VisualCorridorMidpoint(float personCardInnerEdgeViewportX, float experienceInnerEdgeViewportX) =>
        (personCardInnerEdgeViewportX + experienceInnerEdgeViewportX) / 2;

    /// <summary>
    /// Up to three decimals, with a point in any culture: 4.65 stays 4.65, and 5 gets no decimals.
    /// </summary>
    public static string Format(float value) => float.IsNaN(value) ? "unavailable" : value.ToString("0.###", CultureInfo.InvariantCulture);

    private static bool IsInRange(float offset) => offset is >= MinimumOffsetDegrees and <= MaximumOffsetDegrees;
}
