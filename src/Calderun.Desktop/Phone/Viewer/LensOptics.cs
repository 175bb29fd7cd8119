using System.Numerics;
using Calderun.Engine.Maths;
using Calderun.Engine.Rendering;

namespace Calderun.Desktop.Phone.Viewer;

/// <summary>What a viewer's lenses make of a screen. Directions are tangents from the lens's axis; the eyes mirror each other.</summary>
internal sealed class LensOptics
{
    private const float ScreenWidthMetres = 0.125f;

    private readonly ViewerParameters viewer;
    private readonly Vector2 screenMetres;
    private readonly Vector4 field;
    private readonly Vector2 halfView;

    public LensOptics(ViewerParameters viewer, Vector2 screenPixels)
    {
        (this.viewer, ScreenPixels) = (viewer, screenPixels);
        screenMetres = screenPixels / screenPixels.X * ScreenWidthMetres;
        var toEdges = new Vector4(screenMetres.X - viewer.InterLens, viewer.InterLens, screenMetres.Y, screenMetres.Y) / 2;
        var (sin, cos) = Vector4.SinCos(viewer.FieldOfView * Scalar.DegreesToRadians);
        field = Vector4.Min(sin / cos, Magnify(toEdges / viewer.ScreenToLens));
        halfView = new Vector2(MathF.Max(field.X, field.Y), MathF.Max(field.Z, field.W));

        // The correction shrinks all but the middle, so an eye's picture is as fine as the screen only if it is larger than it.
        PixelsPerTangent = screenPixels.X / ScreenWidthMetres * viewer.ScreenToLens;
        var pixels = Vector2.Max(Vector2.One, 2 * halfView * PixelsPerTangent);
        Stereo = new StereoOptics(viewer.InterLens, 2 * MathF.Atan(halfView.Y) * Scalar.RadiansToDegrees, (int)pixels.X, (int)pixels.Y);
    }

    public Vector2 ScreenPixels { get; }

    /// <summary>In the middle of a lens.</summary>
    public float PixelsPerTangent { get; }

    public StereoOptics Stereo { get; }

    public void Describe(Material lensPass)
    {
        lensPass.SetVector("_Screen", screenMetres / viewer.ScreenToLens);
        lensPass.SetFloat("_LensOffset", viewer.InterLens / 2 / viewer.ScreenToLens);
        lensPass.SetVector("_Distortion", viewer.Distortion);
        lensPass.SetVector("_Field", field);
        lensPass.SetVector("_HalfView", halfView);
    }

    private Vector4 Magnify(Vector4 radii) =>
        radii * (Vector4.One + (radii * radii * (new Vector4(viewer.Distortion.X) + (viewer.Distortion.Y * radii * radii))));
}
