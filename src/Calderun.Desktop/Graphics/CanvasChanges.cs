/*
 * Compares the triangles a draw list holds now with those read at the previous call, and gives one
 * box around the stretch that differs. Take swaps the two lists, so that the last reading becomes
 * the baseline, and ReadTriangles refills the other. Each call moves the baseline on, so a change
 * is reported once only.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Calderun.Engine.Ui;

namespace Calderun.Desktop.Graphics;

/// <summary>A box along the axes.</summary>
internal readonly record struct Box(Vector3 Min, Vector3 Max)
{
    /// <summary>
    /// Inside out, so that the first point included becomes both corners.
    /// </summary>
    public static Box Empty => new(new Vector3(float.MaxValue), new Vector3(float.MinValue));

    public bool IsEmpty => Min.X > Max.X;

    public Box Including(Vector3 point) => new(Vector3.Min(Min, point), Vector3.Max(Max, point));
}

/// <summary>Finds where a draw list differs from what it was, so that a blinking caret does not redraw its whole panel.</summary>
internal sealed class CanvasChanges
{
    private List<Triangle> before = [];
    private List<Triangle> after = [];
    private int? version;

    /// <summary>A box around every triangle that came, went or changed since the last call.</summary>
    public Box Take(UiDrawList canvas, out bool hasNewGeometry)
    {
        // Null before the first call, which thus reports new geometry. The box can be non-empty
        // while this is false, as new texture content alters only a triangle's look.
        hasNewGeometry = version != canvas.Version;
        version = canvas.Version;
        (before, after) = (after, before);
        ReadTriangles(canvas);

        ReadOnlySpan<Triangle> old = CollectionsMarshal.AsSpan(before), current = CollectionsMarshal.AsSpan(after);
        var sameStart = old.CommonPrefixLength(current);
        old = old[sameStart..];
        current = current[sameStart..];
        // From A B C D to A X C D, the prefix drops A and this drops D and C, leaving B against X.
        while (!old.IsEmpty && !current.IsEmpty && old[^1] == current[^1])
        {
            old = old[..^1];
            current = current[..^1];
        }

        // Old triangles count too, since the place they left must be redrawn.
        return Around(old, Around(current, Box.Empty));
    }

    private static Box Around(ReadOnlySpan<Triangle> triangles, Box box)
    {
        foreach (ref readonly var triangle in triangles)
        {
            box = box.Including(triangle.A.Position).Including(triangle.B.Position).Including(triangle.C.Position);
        }

        return box;
    }

    private void ReadTriangles(UiDrawList canvas)
    {
        var vertices = canvas.Vertices;
        after.Clear();
        foreach (var batch in canvas.Batches)
        {
            var look = HashCode.Combine(batch.Texture, batch.Material, batch.Clip, Frame.ContentStampOf(batch));
            // The index count must be a multiple of three, or the last round throws.
            for (var indices = canvas.Indices.Slice(batch.FirstIndex, batch.IndexCount); !indices.IsEmpty; indices = indices[3..])
            {
                after.Add(new Triangle(vertices[indices[0]], vertices[indices[1]], vertices[indices[2]], look));
            }
        }
    }

    private readonly record struct Triangle(UiVertex A, UiVertex B, UiVertex C, int Look);
}
