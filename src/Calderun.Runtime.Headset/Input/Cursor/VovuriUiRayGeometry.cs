using Calderun.Engine.Ui;

namespace Calderun.Runtime.Headset.Input.Cursor;

/// <summary>Where the cursor lies on a panel, how large it is, and what it looks like.</summary>
public static class VovuriUiRayGeometry
{
    public const float CursorAngularDiameterDegrees = 1;
    public const float SurfaceOffsetMeters = 0.0005f;

    private const float NearestMeters = 0.05f;
    private const float FarthestMeters = 6.1f;
    private const float SmallestDiameterMeters = 0.01f;
    private const float LargestDiameterMeters = 0.04f;

    /// <summary>Whether both the ray and what the UI says it hit fall on the panel's rectangle.</summary>
    public static bool IsInsideCurrentPanel(RectNode? panel, Ray ray, float maximumDistance, Vector3 uiHit) =>
        panel is { ActiveInHierarchy: true }
        && float.IsFinite(maximumDistance)
        && panel.TryProject(ray, out var point, out var distance)
        && distance <= maximumDistance
        && panel.Rect.Contains(point)
        && panel.Rect.Contains(panel.InverseTransformPoint(uiHit).XY);

    /// <summary>Places the cursor a hair off the panel on the viewer's side, sized to look the same at any distance.</summary>
    public static bool TryBuild(Vector3 hit, Quaternion panelRotation, Vector3 viewer, out Pose pose, out float diameter)
    {
        (pose, diameter) = (Pose.Identity, 0);
        var distance = Vector3.Distance(hit, viewer);
        if (!panelRotation.IsRotation || distance is not (>= NearestMeters and <= FarthestMeters))
        {
            return false;
        }

        var rotation = Quaternion.Normalize(panelRotation);
        var normal = rotation * Vector3.Forward;
        pose = new Pose(hit + (SurfaceOffsetMeters * (Vector3.Dot(viewer - hit, normal) < 0 ? -normal : normal)), rotation);
        var perMeter = 2 * MathF.Tan(CursorAngularDiameterDegrees / 2 * Scalar.DegreesToRadians);
        diameter = Math.Clamp(distance * perMeter, SmallestDiameterMeters, LargestDiameterMeters);
        return true;
    }

    /// <summary>A light dot and an orange ring on a dark disc. The radius is 1 at the middle of the picture's edge.</summary>
    public static Color CursorPixel(float radius) => radius switch
    {
        >= 0.95f => Color.Clear,
        < 0.2f => new Color(0.96f, 0.96f, 0.92f),
        >= 0.46f and < 0.72f => new Color(1, 0.53f, 0.16f),
        _ => new Color(0.06f, 0.05f, 0.04f, Scalar.SmoothStep(0.96f, 0, Scalar.InverseLerp(0.88f, 0.95f, radius))),
    };
}
