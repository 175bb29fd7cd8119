namespace Calderun.Runtime.Headset.Presence;

/// <summary>Where a portal stands for a viewer, and how its hemisphere is turned so that the clip's anchor lies in the window.</summary>
public readonly record struct PortalPlacement(Pose Window, Vector3 AnchorDirection, Quaternion ProjectionRotation)
{
    public static PortalPlacement For(PortalPresentationSettings settings, Vector3 origin, Vector3 facing)
    {
        var ahead = Quaternion.AngleAxis(settings.centerYaw, Vector3.Up) * (facing.Level ?? Vector3.Forward);
        var right = Vector3.Cross(Vector3.Up, ahead).Normalized;
        var position = origin + (ahead * (settings.distanceMeters + settings.anchorOffsetZ))
            + (right * settings.anchorOffsetX) + (Vector3.Up * settings.anchorOffsetY);
        var pitched = Quaternion.AngleAxis(-settings.centerPitch, right) * ahead;
        var anchorInClip = Quaternion.Euler(pitch: (0.5f - settings.anchorV) * 180, yaw: (settings.anchorU - 0.5f) * 180, roll: 0);
        return new PortalPlacement(
            new Pose(position, Quaternion.LookRotation(-ahead)),
            pitched,
            Quaternion.LookRotation(pitched) * Quaternion.Inverse(anchorInClip));
    }
}
