/*
 * Translates projection names between the wire and the domain, and tests whether a projection or
 * stereo layout is known. The two translations are inverses for the two listed projections.
 */
using Calderun.Core.Domain;

namespace Calderun.Core.Contracts;

/// <summary>The wire names that describe a video; those of its projections differ from the domain's.</summary>
public static class BackendVideoFormats
{
    public const string MimeType = "video/mp4";
    public const string Container = "MP4";
    public const string StreamProtocol = "HTTPS_RANGE_MP4";
    public const string Vr180Projection = "VR180_EQUIRECTANGULAR";
    public const string RectilinearProjection = "RECTILINEAR";

    public static bool IsProjection(string? value) => value is Vr180Projection or RectilinearProjection;

    public static bool IsStereoLayout(string? value) => value is MediaLayouts.SbsLeftRight or "SBS_RL" or "TOP_BOTTOM" or MediaLayouts.Mono;

    /// <summary>
    /// An unlisted name comes back unchanged instead of failing, so a caller that needs a known
    /// projection must ask IsProjection as well.
    /// </summary>
    public static string NormalizeProjection(string wireName) => wireName switch
    {
        RectilinearProjection => MediaProjections.RectilinearPortal,
        Vr180Projection => MediaProjections.Vr180Equirectangular,
        _ => wireName,
    };

    /// <summary>
    /// Unlisted names pass through here too, so this does not prove that the result is a wire name.
    /// </summary>
    public static string WireProjection(string domainName) => domainName switch
    {
        MediaProjections.RectilinearPortal => RectilinearProjection,
        MediaProjections.Vr180Equirectangular => Vr180Projection,
        _ => domainName,
    };
}
