using Calderun.Core.Application.Geometry;
using Calderun.Engine.Rendering;
using Calderun.Runtime.Video;

namespace Calderun.Scenes.Headset;

/// <summary>The surface for a VR180 picture. It is far enough away that all depth comes from the picture's two halves.</summary>
internal static class Vr180Hemisphere
{
    public static Mesh Mesh { get; } =
        Vr180HemisphereGeometry.Build(horizontalSegments: 48, verticalSegments: 48, radius: 50).ToMesh("VR180 Hemisphere");
}
