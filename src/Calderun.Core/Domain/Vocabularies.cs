namespace Calderun.Core.Domain;

/// <summary>How a person can be presented.</summary>
public static class PresenceModes
{
    public const string StereoPortal = "STEREO_PORTAL";
}

/// <summary>The producers of a content manifest.</summary>
public static class ContentSources
{
    public const string LegacyManifest = "LEGACY_MANIFEST";
    public const string LocalPersonProfiles = "LOCAL_PERSON_PROFILES";
}

/// <summary>How the eyes' pictures are packed into a video frame.</summary>
public static class MediaLayouts
{
    public const string SbsLeftRight = "SBS_LR";
    public const string Mono = "MONO";
}

/// <summary>How a video frame maps onto the viewer's surroundings.</summary>
public static class MediaProjections
{
    public const string RectilinearPortal = "RECTILINEAR_PORTAL";
    public const string Vr180Equirectangular = "VR180_EQUIRECT";
}

/// <summary>The video codecs that content may use.</summary>
public static class VideoCodecs
{
    public const string H265 = "H265";
}

/// <summary>The kinds of transition between a portal and its story.</summary>
public static class TransitionProfiles
{
    public const string PortalExpansion = "PORTAL_EXPANSION";
}

/// <summary>The easing curves of a transition.</summary>
public static class TransitionEasings
{
    public const string Linear = "LINEAR";
    public const string EaseInOutCubic = "EASE_IN_OUT_CUBIC";
}

/// <summary>Whether an experience must be paid for.</summary>
public static class ExperienceAccessTypes
{
    public const string Free = "FREE";
    public const string Paid = "PAID";
}

/// <summary>Whether an experience is visible to viewers.</summary>
public static class ExperiencePublicationStates
{
    public const string Published = "PUBLISHED";
    public const string Unpublished = "UNPUBLISHED";
}

/// <summary>How a person's experiences are ordered.</summary>
public static class ExperienceSortModes
{
    public const string Manual = "MANUAL";
    public const string NewestFirst = "NEWEST_FIRST";
}
