/*
 * Keeps vertices and indices in two buffers, tied together by a vertex array object. Load fills
 * the buffers and describes the vertex layout, which the vertex array remembers, so Draw has only
 * to bind the array. Load must come before the first Draw and may be called again to replace the
 * contents.
 */
namespace Calderun.Desktop.Graphics;

/// <summary>Triangles in graphics memory. A vertex is a position, texture coordinates and, if it has room, four bytes of colour.</summary>
internal sealed unsafe class GpuGeometry : IDisposable
{
    /// <summary>
    /// Three floats of position take 12 bytes; two floats of texture coordinates after them end at
    /// 20, where the colour starts.
    /// </summary>
    private const int UvOffset = 12;
    private const int ColorOffset = 20;

    private readonly uint array = Gl.Create(Gl.GenVertexArrays);
    private readonly uint vertexBuffer = Gl.Create(Gl.GenBuffers);
    private readonly uint indexBuffer = Gl.Create(Gl.GenBuffers);

    public GpuGeometry Load<TVertex>(ReadOnlySpan<TVertex> vertices, ReadOnlySpan<int> indices)
        where TVertex : unmanaged
    {
        // Bound first, because the element buffer and the attribute layout are recorded in
        // whichever vertex array is current.
        Gl.BindVertexArray(array);
        Fill(Gl.ArrayBuffer, vertexBuffer, vertices);
        Fill(Gl.ElementArrayBuffer, indexBuffer, indices);
        Describe(attribute: 0, count: 3, Gl.Float, sizeof(TVertex), 0);
        Describe(attribute: 1, count: 2, Gl.Float, sizeof(TVertex), UvOffset);
        // A vertex of exactly 20 bytes has no colour, and reading one would run into the next
        // vertex.
        if (sizeof(TVertex) > ColorOffset)
        {
            Describe(attribute: 2, count: 4, Gl.UnsignedByte, sizeof(TVertex), ColorOffset);
        }

        return this;
    }

    public void Draw(int firstIndex, int indexCount)
    {
        Gl.BindVertexArray(array);
        // The offset is in bytes: a first index of 6 becomes 24.
        Gl.DrawElements(Gl.Triangles, indexCount, Gl.UnsignedInt, firstIndex * sizeof(int));
    }

    public void Dispose()
    {
        Gl.Delete(Gl.DeleteVertexArrays, array);
        Gl.Delete(Gl.DeleteBuffers, vertexBuffer);
        Gl.Delete(Gl.DeleteBuffers, indexBuffer);
    }

    private static void Fill<T>(int target, uint buffer, ReadOnlySpan<T> items)
        where T : unmanaged
    {
        Gl.BindBuffer(target, buffer);
        // An empty span pins as null, and the buffer then gets a store of zero bytes.
        fixed (T* first = items)
        {
            Gl.BufferData(target, items.Length * sizeof(T), first, Gl.DynamicDraw);
        }
    }

    private static void Describe(uint attribute, int count, int type, int stride, int offset)
    {
        Gl.EnableVertexAttribArray(attribute);
        // Colour bytes are normalised, so 255 reaches the shader as 1.0; floats are passed as they
        // are.
        Gl.VertexAttribPointer(attribute, count, type, type == Gl.Float ? (byte)0 : (byte)1, stride, offset);
    }
}
