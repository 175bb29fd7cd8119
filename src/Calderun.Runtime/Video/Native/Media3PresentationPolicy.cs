using Calderun.Core.Contracts;
using Calderun.Core.Domain;

namespace Calderun.Runtime.Video.Native;

/// <summary>What a native session shows, for its whole life.</summary>
public enum Media3PresentationPurpose
{
    Portal,
    Vr180,
}

/// <summary>For each eye, its part of the decoded frame and the place of that on the layer, from 0 to 1.</summary>
public readonly record struct Media3StereoRects(Rect LeftSource, Rect RightSource, Rect LeftDestination, Rect RightDestination);

/// <summary>Maps stereo layouts onto compositor layers, and knows which devices need a decoder hand-off.</summary>
public static class Media3PresentationPolicy
{
    public const float HardEdgeFeather = 0.0001f;

    public static bool DiagnosticQuadEnabled => Media3ExperimentSettings.SurfaceProofShape == Media3SurfaceProofShape.Quad;

    public static Media3StereoRects RectsFor(string? layout, bool vr180HalfSphere) =>
        StereoRects(layout, Rect.Unit, vr180HalfSphere ? OnFrontHalf(Rect.Unit) : Rect.Unit);

    public static Media3StereoRects PortalRectsFor(string? layout, Vector2 center, Vector2 halfSize, float coveragePadding)
    {
        static Vector2 ClampToPicture(Vector2 point) => Vector2.Clamp(point, Vector2.Zero, Vector2.One);

        var middle = ClampToPicture(center);
        var reach = Vector2.Clamp(halfSize + new Vector2(Math.Clamp(coveragePadding, 0f, 0.25f)), new Vector2(0.001f), new Vector2(0.499f));
        var window = Rect.FromMinMax(ClampToPicture(middle - reach), ClampToPicture(middle + reach));
        return StereoRects(layout, window, OnFrontHalf(window));
    }

    public static bool RequiresForegroundDecoderHandoff(string? deviceModel) =>
        string.Concat((deviceModel ?? "").Trim().ToLowerInvariant().Where(letter => letter is not (' ' or '_' or '-')))
            is "quest2" or "oculusquest2" or "metaquest2" or "hollywood";

    public static Media3PresentationPurpose ResolvePurpose(string? mediaRole, string? contentType) =>
        string.Equals(mediaRole, BackendMediaRoles.PresencePortal, StringComparison.OrdinalIgnoreCase)
            ? Media3PresentationPurpose.Portal
            : Media3PresentationPurpose.Vr180;

    public static bool AudioMayPlay(bool playerPrepared, bool surfaceAttached, bool presentationVisible) =>
        playerPrepared && surfaceAttached && presentationVisible;

    // A picture of 180 degrees covers the middle half of a layer that goes all the way round.
    private static Rect OnFrontHalf(Rect part) => part with { X = (part.X / 2) + 0.25f, Width = part.Width / 2 };

    private static Media3StereoRects StereoRects(string? layout, Rect part, Rect destination)
    {
        if (!string.Equals(layout, MediaLayouts.SbsLeftRight, StringComparison.OrdinalIgnoreCase))
        {
            return new Media3StereoRects(part, part, destination, destination);
        }

        var left = part with { X = part.X / 2, Width = part.Width / 2 };
        return new Media3StereoRects(left, left with { X = left.X + 0.5f }, destination, destination);
    }
}
