using System.Numerics;
using System.Runtime.InteropServices;
using Calderun.Engine.Maths;
using Calderun.Engine.Rendering;

namespace Calderun.Engine.Ui;

/// <summary>A corner of a UI triangle, laid out as the renderer uploads it. Its alpha is straight.</summary>
[StructLayout(LayoutKind.Sequential)]
public readonly record struct UiVertex(Vector3 Position, Vector2 Uv, Color32 Color);

/// <summary>
/// A canvas-local position p is visible if (RowX · (p, 1), RowY · (p, 1)) lies in <see cref="Bounds"/> and, when there is a
/// <see cref="Radius"/>, in the rounded box <see cref="Round"/>.
/// </summary>
public readonly record struct UiClip(Vector4 RowX, Vector4 RowY, Rect Bounds, Rect Round, float Radius);

/// <summary>Triangles that are drawn alike: in plain colour, from an image, or from a page of the glyph atlas.</summary>
public readonly record struct UiBatch(int FirstIndex, int IndexCount, Texture? Texture, bool IsGlyphs, Material? Material, UiClip? Clip);

/// <summary>All that a canvas draws, in its own space and in drawing order.</summary>
public sealed class UiDrawList
{
    private readonly List<UiVertex> vertices = [];
    private readonly List<int> indices = [];
    private readonly List<UiBatch> batches = [];

    /// <summary>Changes only when the triangles or batches have.</summary>
    public int Version { get; private set; }

    public ReadOnlySpan<UiVertex> Vertices => CollectionsMarshal.AsSpan(vertices);

    public ReadOnlySpan<int> Indices => CollectionsMarshal.AsSpan(indices);

    public ReadOnlySpan<UiBatch> Batches => CollectionsMarshal.AsSpan(batches);

    /// <summary>The box around every vertex.</summary>
    public (Vector3 Min, Vector3 Max) Bounds { get; private set; }

    public void CopyFrom(UiDrawList other) => Replace(other.Vertices, other.Indices, other.Batches);

    internal void Replace(ReadOnlySpan<UiVertex> newVertices, ReadOnlySpan<int> newIndices, ReadOnlySpan<UiBatch> newBatches)
    {
        if (MemoryMarshal.AsBytes(newVertices).SequenceEqual(MemoryMarshal.AsBytes(Vertices))
            && newIndices.SequenceEqual(Indices) && newBatches.SequenceEqual(Batches))
        {
            return;
        }

        Refill(vertices, newVertices);
        Refill(indices, newIndices);
        Refill(batches, newBatches);
        Bounds = Enclose(newVertices);
        Version++;
    }

    private static void Refill<T>(List<T> list, ReadOnlySpan<T> items)
    {
        list.Clear();
        list.AddRange(items);
    }

    private static (Vector3, Vector3) Enclose(ReadOnlySpan<UiVertex> corners)
    {
        var min = corners.IsEmpty ? Vector3.Zero : corners[0].Position;
        var max = min;
        foreach (var corner in corners)
        {
            (min, max) = (Vector3.MinNative(min, corner.Position), Vector3.MaxNative(max, corner.Position));
        }

        return (min, max);
    }
}
