/*
 * Carries the values that place a portal, shape its window and key its clip. From copies them out
 * of a person's definition and Clamp returns a copy with the ranged values forced into bounds.
 * Neither From nor PortalOverrideFile limits anything, so Clamp belongs after both. The override
 * file is merged by member name, so renaming a field here also changes that file's format.
 */
using Calderun.Core.Application.LocalMedia;
using Calderun.Core.Domain;

namespace Calderun.Runtime.Headset.Presence;

/// <summary>The look and place of one person's portal. Angles are in degrees; U and V run from 0 to 1 across the clip's 180.</summary>
public sealed record PortalPresentationSettings
{
    public string schemaVersion = "1.0";
    /// <summary>
    /// An override file that names no person inherits this value in the merge, which is how it
    /// passes the comparison of ids.
    /// </summary>
    public string personId = "";

    /// <summary>Empty for a clip that is streamed.</summary>
    public string mediaPath = "";
    public string mediaLayout = MediaLayouts.SbsLeftRight;
    /// <summary>
    /// Clamp leaves yaw and pitch as they are; they are only used as rotations, where a full turn
    /// comes back to the same direction.
    /// </summary>
    public float centerYaw;
    public float centerPitch;
    public float horizontalFov = 60;
    public float verticalFov = 110;
    public float distanceMeters = 2;
    /// <summary>
    /// Multiplied by the scale to give the window's height, and by the aspect for its width: the
    /// defaults give 1.8 m by 1.0125 m.
    /// </summary>
    public float personHeightMeters = 1.8f;
    public float scale = 1;
    public float aspect = 0.5625f;
    public float anchorOffsetX;
    public float anchorOffsetY;
    public float anchorOffsetZ;

    /// <summary>The soft edge of the black key.</summary>
    public float feather = 0.04f;

    /// <summary>With <see cref="anchorV"/>, the point of the clip that is turned toward the window.</summary>
    public float anchorU = 0.5f;
    /// <summary>
    /// V grows upward and U to the right. An anchor at U 0.75 lies at yaw 45 degrees in the clip,
    /// and one at V 0.75 at pitch -45; the hemisphere is turned by the inverse to bring that point
    /// to the window.
    /// </summary>
    public float anchorV = 0.5f;
    public float maskCenterU = 0.5f;
    public float maskCenterV = 0.65f;
    public float keyThreshold = 0.01f;
    public float apertureFeather = 0.03f;
    public bool useBlackKey;

    /// <summary>
    /// Case is ignored, and any other layout, null included, is treated as not mono.
    /// </summary>
    internal bool IsMono => string.Equals(mediaLayout, MediaLayouts.Mono, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// A backend id wins over local files: the local selector is not even asked for a streamed
    /// clip. The person must have a portal with media, since both are read without a null check.
    /// </summary>
    public static PortalPresentationSettings From(PersonDefinition person)
    {
        var portal = person.portal;
        return new PortalPresentationSettings
        {
            personId = person.id,
            mediaPath = IsStreamed(portal.media) ? "" : LocalMediaSourceSelector.Select(portal.media, LocalMediaEnvironment.Headset),
            mediaLayout = portal.media.layout,
            centerYaw = portal.centerYaw,
            centerPitch = portal.centerPitch,
            horizontalFov = portal.horizontalFov,
            verticalFov = portal.verticalFov,
            distanceMeters = portal.distanceMeters,
            personHeightMeters = portal.personHeightMeters,
            scale = portal.scale,
            aspect = portal.aspect,
            anchorOffsetX = portal.anchorOffset.x,
            anchorOffsetY = portal.anchorOffset.y,
            anchorOffsetZ = portal.anchorOffset.z,
            feather = portal.feather,
            anchorU = portal.anchorU,
            anchorV = portal.anchorV,
            maskCenterU = portal.maskCenterU,
            maskCenterV = portal.maskCenterV,
            keyThreshold = portal.keyThreshold,
            apertureFeather = portal.apertureFeather,
            useBlackKey = portal.useBlackKey,
        };
    }

    /// <summary>A copy with every value within its range.</summary>
    public PortalPresentationSettings Clamp() => this with
    {
        horizontalFov = Math.Clamp(horizontalFov, 1, 179),
        verticalFov = Math.Clamp(verticalFov, 1, 179),
        distanceMeters = Math.Clamp(distanceMeters, 0.25f, 10),
        personHeightMeters = Math.Clamp(personHeightMeters, 0.1f, 4),
        scale = Math.Clamp(scale, 0.01f, 10),
        aspect = Math.Clamp(aspect, 0.01f, 10),
        anchorOffsetX = Math.Clamp(anchorOffsetX, -5, 5),
        anchorOffsetY = Math.Clamp(anchorOffsetY, -5, 5),
        anchorOffsetZ = Math.Clamp(anchorOffsetZ, -5, 5),
        feather = Math.Clamp(feather, 0.001f, 0.5f),
        anchorU = Scalar.Clamp01(anchorU),
        anchorV = Scalar.Clamp01(anchorV),
        maskCenterU = Scalar.Clamp01(maskCenterU),
        maskCenterV = Scalar.Clamp01(maskCenterV),
        keyThreshold = Scalar.Clamp01(keyThreshold),
        apertureFeather = Math.Clamp(apertureFeather, 0.001f, 0.5f),
    };

    /// <summary>
    /// Null media and a blank id both count as not streamed.
    /// </summary>
    internal static bool IsStreamed(MediaDefinition? media) => !string.IsNullOrWhiteSpace(media?.backendMediaId);
}
