using System.Numerics;
using Calderun.Desktop.Graphics;
using Calderun.Engine.Hosting;
using Calderun.Engine.Rendering;

namespace Calderun.Desktop.Phone;

/// <summary>
/// Finds the film that lies behind all else, and tells a pass that reads it along each point's ray where each view's rays go: this
/// spares drawing the film's hemisphere, whose many small triangles have their edges shaded twice without a graphics card.
/// </summary>
internal static class FilmAlongRays
{
    /// <summary>The plain film on its hemisphere, opaque and behind all else, that the camera sees; null when there is none.</summary>
    public static MeshRenderer? FilmOf(EngineHost host, Camera camera)
    {
        foreach (var renderer in host.Drawables.Renderers)
        {
            if (renderer is { SideBySideVideo: not null, VideoHemisphereRadius: not null, IsVisible: true } && camera.Sees(renderer.Node)
                && renderer.Material.Shader is { Queue: RenderQueue.Background, Blend: BlendMode.Opaque })
            {
                return renderer;
            }
        }

        return null;
    }

    /// <summary>Answers whether a pole of the film's sphere lies in or near the view of any of the views.</summary>
    public static bool Describe(ReadOnlySpan<Material> passes, MeshRenderer film, Camera camera, ReadOnlySpan<View> views)
    {
        var clear = camera.ClearColor;
        var radius = film.VideoHemisphereRadius!.Value;
        var isNearPole = false;
        foreach (ref readonly var view in views)
        {
            var localToWorld = film.LocalToWorld(view.Viewpoint.Pose.Position);
            Matrix4x4.Invert(localToWorld * view.WorldToClip, out var clipToFilm);
            Matrix4x4.Invert(localToWorld, out var worldToFilm);

            // Points of equal depth in clip space are of equal depth from the eye, so the ray between two depths changes evenly.
            Vector3 RayAt(float x, float y) => At(x, y, 0.5f) - At(x, y, 0);
            Vector3 At(float x, float y, float z)
            {
                var point = Vector4.Transform(new Vector4(x, y, z, 1), clipToFilm);
                return point.AsVector3() / point.W;
            }

            var (eye, middle) = (Vector3.Transform(view.Viewpoint.Pose.Position, worldToFilm), RayAt(0, 0));
            var (across, up) = (RayAt(1, 0) - middle, RayAt(0, 1) - middle);
            isNearPole |= IsNearView(new Vector3(0, radius, 0) - eye, middle, across, up)
                || IsNearView(new Vector3(0, -radius, 0) - eye, middle, across, up);
            var name = view.Eye == Eye.Left ? "_Left" : "_Right";
            foreach (var pass in passes)
            {
                pass.SetTexture("_Film", film.SideBySideVideo);
                pass.SetVector("_Background", new Vector4(clear.R * clear.A, clear.G * clear.A, clear.B * clear.A, 1));
                pass.SetVector(name + "Eye", new Vector4(eye, eye.LengthSquared() - (radius * radius)));
                pass.SetVector(name + "Ray", new Vector4(middle, 0));
                pass.SetVector(name + "RayX", new Vector4(across, 0));
                pass.SetVector(name + "RayY", new Vector4(up, 0));
            }
        }

        return isNearPole;
    }

    // Whether a direction from the eye is within the view, or less than 2.3 times as far again beyond its edge. Longitude turns
    // faster nearer a pole, and from there what a grid interpolates would stray by more than a texel. The view's rays are
    // middle + x * across + y * up for x and y from -1 to 1, so the direction's x and y come from solving for them.
    private static bool IsNearView(Vector3 direction, Vector3 middle, Vector3 across, Vector3 up)
    {
        const float Reach = 3.3f;
        var volume = Vector3.Dot(middle, Vector3.Cross(across, up));
        var ahead = Vector3.Dot(direction, Vector3.Cross(across, up)) / volume;
        var x = Vector3.Dot(middle, Vector3.Cross(direction, up)) / volume / ahead;
        var y = Vector3.Dot(middle, Vector3.Cross(across, direction)) / volume / ahead;
        return ahead > 0 && MathF.Abs(x) < Reach && MathF.Abs(y) < Reach;
    }
}
