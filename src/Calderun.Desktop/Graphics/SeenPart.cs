using System.Numerics;
using Calderun.Engine.Maths;

namespace Calderun.Desktop.Graphics;

/// <summary>
/// Finds the texture coordinates of a command that its view can see: the bounds of every triangle that does not lie wholly beyond
/// one side of the view, with the vertices where the vertex shader puts them. It keeps its buffers, so it belongs to one thread.
/// </summary>
internal sealed class SeenPart
{
    private Vector4[] clip = [];
    private Vector2[] uvs = [];

    /// <summary>Empty when nothing of the mesh is in view.</summary>
    public Rect Of(in DrawCommand command)
    {
        var vertices = command.Mesh.Vertices;
        var mapping = command.Mapping;
        if (clip.Length < vertices.Length)
        {
            (clip, uvs) = (new Vector4[vertices.Length], new Vector2[vertices.Length]);
        }

        for (var index = 0; index < vertices.Length; index++)
        {
            var picture = Footprint.PointIn(mapping.Patch, vertices[index].Uv);
            var place = Footprint.PointIn(mapping.Destination, picture);
            var position = mapping.Projection switch
            {
                Projection.Square => new Vector3(place - new Vector2(0.5f), 0),
                Projection.Sphere => Footprint.OnSphere(place),
                _ => vertices[index].Position,
            };
            clip[index] = Vector4.Transform(position, command.ToClip);
            uvs[index] = Footprint.PointIn(mapping.Source, picture);
        }

        var (min, max) = (new Vector2(float.MaxValue), new Vector2(float.MinValue));
        var triangles = command.Mesh.Triangles;
        for (var first = 0; first + 2 < triangles.Length; first += 3)
        {
            var (a, b, c) = (triangles[first], triangles[first + 1], triangles[first + 2]);
            if (!IsBeyondOneSide(clip[a], clip[b], clip[c]))
            {
                (min, max) = (Vector2.Min(min, Vector2.Min(uvs[a], Vector2.Min(uvs[b], uvs[c]))),
                    Vector2.Max(max, Vector2.Max(uvs[a], Vector2.Max(uvs[b], uvs[c]))));
            }
        }

        return min.X > max.X ? default : Rect.FromMinMax(min, max);
    }

    // In clip space the view is -w <= x <= w and -w <= y <= w, in front of the eye.
    private static bool IsBeyondOneSide(Vector4 a, Vector4 b, Vector4 c) =>
        (a.X > a.W && b.X > b.W && c.X > c.W) || (a.X < -a.W && b.X < -b.W && c.X < -c.W)
        || (a.Y > a.W && b.Y > b.W && c.Y > c.W) || (a.Y < -a.W && b.Y < -b.W && c.Y < -c.W)
        || (a.W <= 0 && b.W <= 0 && c.W <= 0);
}
