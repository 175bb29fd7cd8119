using Calderun.Core.Domain;

namespace Calderun.Core.Contracts;

/// <summary>The versions of the content API's contract that this client speaks.</summary>
public static class BackendContentContract
{
    public const string ContractVersion = "1.2.0-internal";
    public const string LegacyDownloadContractVersion = "1.1.0-internal";

    public static bool IsSupportedVersion(string? value) => value is ContractVersion or LegacyDownloadContractVersion;
}

/// <summary>The wire names of the stream qualities.</summary>
public static class BackendStreamQualities
{
    public const string Auto = StreamQualityNames.Auto;
    public const string High = StreamQualityNames.High;
    public const string Fallback = StreamQualityNames.Fallback;
    public const string Mobile4K = StreamQualityNames.Mobile4K;

    /// <summary>Whether a server may select this quality.</summary>
    public static bool IsSelected(string? value) => value is High or Fallback or Mobile4K;

    /// <summary>Whether a client may request this quality.</summary>
    public static bool IsRequested(string? value) => value is Auto || IsSelected(value);
}

/// <summary>The wire names of what a media asset is for, and the kind of media that each role needs.</summary>
public static class BackendMediaRoles
{
    public const string Avatar = "AVATAR";
    public const string ExperiencePoster = "EXPERIENCE_POSTER";
    public const string PresencePortal = "PRESENCE_PORTAL";
    public const string ExperienceVideo = "EXPERIENCE_VIDEO";

    public const string ImageKind = "IMAGE";
    public const string VideoKind = "VIDEO";

    public static bool IsKnown(string? role) => IsImage(role) || role is PresencePortal or ExperienceVideo;

    public static bool IsImage(string? role) => role is Avatar or ExperiencePoster;

    public static string KindOf(string? role) => IsImage(role) ? ImageKind : VideoKind;

    public static bool AcceptsMimeType(string? role, string? mimeType) =>
        mimeType?.StartsWith(IsImage(role) ? "image/" : "video/", StringComparison.OrdinalIgnoreCase) == true;
}
