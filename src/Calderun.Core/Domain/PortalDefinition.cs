/*
 * Describes the placement, size, masking and keying of a person's video window as plain fields
 * whose defaults give a usable shape before any content is loaded; no range is enforced here.
 */
namespace Calderun.Core.Domain;

/// <summary>The video window in which a person appears; angles are in degrees and offsets in metres.</summary>
public sealed class PortalDefinition
{
    public MediaDefinition media = new();
    public float centerYaw;
    public float centerPitch;
    public float horizontalFov = 60f;
    public float verticalFov = 70f;
    public float distanceMeters = 1.5f;
    public float personHeightMeters = 1.68f;
    public float scale = 1f;
    public float aspect = 0.5625f;
    public Float3 anchorOffset;
    public float feather = 0.18f;
    public float anchorU = 0.5f;
    public float anchorV = 0.5f;
    public float maskCenterU = 0.5f;
    public float maskCenterV = 0.5f;
    public float keyThreshold = 0.01f;
    public float apertureFeather = 0.03f;
    public bool useBlackKey;
    public float labelOffsetX = 0.36f;
    public float labelOffsetY = 0.05f;
    public float labelOffsetZ = -0.02f;

    /// <summary>
    /// A shallow copy: its numbers can change independently, but media remains the same object in
    /// both portals.
    /// </summary>
    internal PortalDefinition Copy() => (PortalDefinition)MemberwiseClone();
}
