using System.Numerics;
using Calderun.Engine.Maths;

namespace Calderun.Engine.Rendering;

/// <summary>Draws a ribbon between two world points, turned toward the eye; u runs along it and v across.</summary>
public sealed class LineRenderer(Material? material = null) : MeshRenderer(Mesh.Quad, material)
{
    public Vector3 Start { get; set; }

    public Vector3 End { get; set; }

    public float Width { get; set; } = 0.005f;

    public override Matrix4x4 LocalToWorld(Vector3 eyePosition)
    {
        var along = End - Start;
        var across = Vector3.Cross(along, Start - eyePosition).Normalized * Width;
        return Matrix4x4.Create(new Vector4(along, 0), new Vector4(across, 0), Vector4.Zero, new Vector4((Start + End) / 2, 1));
    }
}
