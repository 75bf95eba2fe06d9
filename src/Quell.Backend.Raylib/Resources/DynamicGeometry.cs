/*
 * Draws geometry that changes from call to call through one reusable set of GPU buffers. Each draw
 * makes sure the buffers are large enough, overwrites them from the start and issues one indexed
 * triangle call. Nothing is allocated until the first non-empty draw.
 */
using Quell.Backend.Raylib.Native;

namespace Quell.Backend.Raylib.Resources;

/// <summary>
/// A streaming vertex array for geometry the renderer builds every frame (sprite quads, line ribbons, the
/// camera picture). Buffers grow to the largest batch seen and are reused.
/// </summary>
internal sealed class DynamicGeometry : IDisposable
{
    private uint vao;
    private uint vertexBuffer;
    private uint indexBuffer;
    /// <summary>
    /// Counted in vertices, not bytes, and meaningful only while vao is non-zero.
    /// </summary>
    private int vertexCapacity;
    private int indexCapacity;

    public bool IsAllocated => vao != 0;

    public unsafe void Draw(ReadOnlySpan<StaticVertex> vertices, ReadOnlySpan<uint> indices)
    {
        if (vertices.Length == 0 || indices.Length == 0) return;
        Ensure(vertices.Length, indices.Length);
        Rlgl.EnableVertexArray(vao);
        fixed (StaticVertex* v = vertices) Rlgl.UpdateVertexBuffer(vertexBuffer, v, vertices.Length * VertexLayout.StaticStride, 0);
        fixed (uint* i = indices) Rlgl.UpdateVertexBufferElements(indexBuffer, i, indices.Length * sizeof(uint), 0);
        // The null pointer means byte offset 0 in the index buffer that the vertex array holds.
        Gl.DrawElements(Gl.Triangles, indices.Length, Gl.UnsignedInt, null);
        Rlgl.DisableVertexArray();
    }

    private unsafe void Ensure(int vertices, int indices)
    {
        if (vao != 0 && vertices <= vertexCapacity && indices <= indexCapacity) return;
        // Outgrowing either buffer replaces both; their contents can go because Draw uploads the
        // whole batch afterwards.
        Dispose();
        // A batch of 65 vertices and 60 indices gets room for 128 and 96.
        vertexCapacity = Math.Max(64, NextPowerOfTwo(vertices));
        indexCapacity = Math.Max(96, NextPowerOfTwo(indices));
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        vertexBuffer = Rlgl.LoadVertexBuffer(null, vertexCapacity * VertexLayout.StaticStride, true);
        VertexLayout.Describe(skinned: false);
        // Loaded while the vertex array is bound, because that array records the index buffer
        // binding.
        indexBuffer = Rlgl.LoadVertexBufferElement(null, indexCapacity * sizeof(uint), true);
        Rlgl.DisableVertexArray();
    }

    private static int NextPowerOfTwo(int n)
    {
        int p = 1;
        while (p < n) p <<= 1;
        return p;
    }

    public void Dispose()
    {
        if (vao == 0) return;
        Rlgl.UnloadVertexArray(vao);
        Rlgl.UnloadVertexBuffer(vertexBuffer);
        Rlgl.UnloadVertexBuffer(indexBuffer);
        // Zero ids make a second call do nothing and let Ensure allocate afresh.
        vao = vertexBuffer = indexBuffer = 0;
    }
}
