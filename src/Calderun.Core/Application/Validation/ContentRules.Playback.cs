/*
 * Checks portals, stories and transitions, and adds each breach to the Issues list that the whole
 * class shares. CheckPerson runs all three checks for a person, while CheckStory and
 * CheckTransition can also be run alone for one item. Portal and story both pass their media
 * through CheckMedia and add picture rules of their own. The path argument is the prefix of every
 * finding, extended by the member at fault. A local profile must also meet the rules on story id
 * and title, transition settings and a stereo portal.
 */
using Calderun.Core.Domain;

namespace Calderun.Core.Application.Validation;

/// <summary>The rules for what is played: portals, stories, transitions and their media.</summary>
internal sealed partial class ContentRules
{
    public void CheckStory(StoryDefinition? story, string path)
    {
        // A missing story and a story without media give the same single finding, because the
        // rules below need both.
        if (story?.media is not { } media)
        {
            Report(path, "Story media is required.");
            return;
        }

        Require(!isLocalProfile || !IsBlank(story.id), path + ".id", "Story id is required.");
        Require(!isLocalProfile || !LocalizedText.IsBlank(story.title), path + ".title", "Story title is required.");
        // Zero passes; only a negative duration is refused.
        Require(story.durationSeconds is not < 0, path + ".durationSeconds", "Story duration cannot be negative.");
        CheckMedia(media, path + ".media");
        Require(IsOneOf(media.layout, MediaLayouts.SbsLeftRight), path + ".media.layout", "Story must use SBS left-right stereo.");
        Require(
            IsOneOf(media.projection, MediaProjections.Vr180Equirectangular),
            path + ".media.projection", "Story must use the VR180 equirectangular projection profile.");
        // Positive infinity is greater than 0, so the finite test is needed as well; a value that
        // is not a number already fails the comparison.
        Require(
            media.frameRate > 0 && float.IsFinite(media.frameRate),
            path + ".media.frameRate", "Story frame rate must be a positive finite value.");
    }

    public void CheckTransition(TransitionDefinition? transition, PortalDefinition? portal, string path)
    {
        // Settings must be present for every source, but their values are checked only for local
        // profiles.
        Require(transition is not null, path, "Transition settings are required.");
        if (transition is null || !isLocalProfile)
        {
            return;
        }

        Require(
            IsOneOf(transition.profile, TransitionProfiles.PortalExpansion),
            path + ".profile", "Transition profile must be PORTAL_EXPANSION.");
        Require(
            IsOneOf(transition.easing, TransitionEasings.Linear, TransitionEasings.EaseInOutCubic),
            path + ".easing", "Transition easing is unsupported.");
        Require(
            transition is { durationMs: > 0, occlusionDurationMs: > 0 },
            path + ".duration", "Transition and occlusion durations must be positive.");
        Require(
            IsFieldOfView(transition.maximumHorizontalFov) && IsFieldOfView(transition.maximumVerticalFov),
            path + ".coverage", "Maximum coverage FOV must be greater than 0 and no more than 180 degrees.");
        // The test is written as a negation so that a null portal passes: comparing with null
        // yields false. With a portal of 90 degrees, a maximum of 80 is reported and a maximum of
        // 90 is accepted.
        Require(
            !(transition.maximumHorizontalFov < portal?.horizontalFov || transition.maximumVerticalFov < portal?.verticalFov),
            path + ".coverage", "Maximum coverage FOV cannot be smaller than the Presence Portal FOV.");
        Require(IsFeather(transition.coverageFeather), path + ".coverageFeather", "Coverage feather must be between 0 and 0.5.");
        Require(transition.occlusionStart is not (< 0 or >= 1), path + ".occlusionStart", "Occlusion start must be in [0, 1).");
    }

    // These refuse only numbers outside the range: a value that is not a number passes.
    private static bool IsFieldOfView(float degrees) => degrees is not (<= 0 or > 180);

    private static bool IsFeather(float width) => width is not (< 0 or > 0.5f);

    private static bool IsUnit(float value) => value is not (< 0 or > 1);

    /// <summary>
    /// Refuses text with a scheme separator, a drive root such as "C:/" or "C:\", and a leading "/"
    /// or "~". "media/clip.mp4" passes, and so does the empty string, which lets unset paths
    /// through.
    /// </summary>
    private static bool IsPortable(string path) =>
        !path.Contains("://", StringComparison.Ordinal)
        && !(path is [var drive, ':', '/' or '\\', ..] && char.IsLetter(drive))
        && path is not ['/' or '~', ..];

    private void CheckPortal(PortalDefinition? portal, string path)
    {
        if (portal?.media is null)
        {
            Report(path, "Portal media is required.");
            return;
        }

        CheckMedia(portal.media, path + ".media");
        CheckPortalPicture(portal.media, path + ".media");
        Require(IsFeather(portal.feather), path + ".feather", "Feather must be between 0 and 0.5.");
        Require(
            IsFieldOfView(portal.horizontalFov) && IsFieldOfView(portal.verticalFov),
            path + ".fov", "Portal FOV must be greater than 0 and no more than 180 degrees.");
        // Negating "zero or less" keeps the leniency of the range helpers: a value that is not a
        // number passes.
        Require(
            !(portal.distanceMeters <= 0 || portal.personHeightMeters <= 0 || portal.scale <= 0 || portal.aspect <= 0),
            path + ".layout", "Portal distance, person height, scale, and aspect must be positive.");
        Require(IsUnit(portal.anchorU) && IsUnit(portal.anchorV), path + ".anchor", "VR180 anchor UV must be between 0 and 1.");
        Require(
            IsUnit(portal.maskCenterU) && IsUnit(portal.maskCenterV),
            path + ".maskCenter", "Portal mask center UV must be between 0 and 1.");
        Require(IsUnit(portal.keyThreshold), path + ".keyThreshold", "Key threshold must be between 0 and 1.");
        Require(IsFeather(portal.apertureFeather), path + ".apertureFeather", "Aperture feather must be between 0 and 0.5.");
    }

    /// <summary>
    /// A local portal must be stereo, while other sources may also use mono. The last rule ties the
    /// two properties together: mono with VR180 is refused for every source. In a local profile
    /// that pair gives two findings at the same layout path, one from each rule.
    /// </summary>
    private void CheckPortalPicture(MediaDefinition media, string path)
    {
        var isStereo = IsOneOf(media.layout, MediaLayouts.SbsLeftRight);
        var isVr180 = IsOneOf(media.projection, MediaProjections.Vr180Equirectangular);
        if (isLocalProfile)
        {
            Require(isStereo, path + ".layout", "Portal must use SBS left-right stereo.");
        }
        else
        {
            Require(
                isStereo || IsOneOf(media.layout, MediaLayouts.Mono),
                path + ".layout", "Backend Portal layout must be MONO or SBS_LR.");
        }

        Require(
            isVr180 || IsOneOf(media.projection, MediaProjections.RectilinearPortal),
            path + ".projection", "Portal projection must be RECTILINEAR_PORTAL or VR180_EQUIRECT.");
        Require(isStereo || !isVr180, path + ".layout", "VR180 Portal requires SBS left-right stereo.");
    }

    private void CheckMedia(MediaDefinition media, string path)
    {
        // One of three sources is enough: the headset path, the plain path or at least one stream
        // variant. An editor proxy path alone does not count. The finding is placed on headsetPath
        // whichever source was expected.
        Require(
            !IsBlank(media.headsetPath) || !IsBlank(media.path) || media.backendStreamVariants is [_, ..],
            path + ".headsetPath", "A local media path or backend STREAM source is required.");
        CheckLocalPath(media.headsetPath, path + ".headsetPath");
        CheckLocalPath(media.editorProxyPath, path + ".editorProxyPath");
        CheckLocalPath(media.path, path + ".path");
        Require(media is { width: > 0, height: > 0 }, path, "Media dimensions must be positive.");
    }

    /// <summary>
    /// A null path becomes empty and passes, since whether a source exists at all is settled in
    /// CheckMedia. Surrounding spaces are trimmed first, so they cannot hide a leading "/".
    /// </summary>
    private void CheckLocalPath(string? value, string path) =>
        Require(IsPortable(value?.Trim() ?? ""), path, "Local media paths in a profile must be portable relative paths.");
}
