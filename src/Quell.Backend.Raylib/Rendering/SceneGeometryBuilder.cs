/*
 * Turns sprites, view rectangles and line renderers into indexed triangles held in CPU arrays that
 * are reused from one shape to the next. Each public build method first calls Reset, which sizes
 * the arrays and clears the counts, then appends vertices and indices through the shared counters.
 * The result is read through Vertices and Indices, and holds one shape at a time. Read both spans
 * before building the next shape, because that build overwrites or replaces the arrays behind
 * them.
 */
using System.Numerics;
using Quell.Engine;
using Quell.Backend.Raylib.Resources;

namespace Quell.Backend.Raylib.Rendering;

/// <summary>Builds the geometry the renderer makes itself each frame: sprite quads, line ribbons and view quads.</summary>
internal sealed class SceneGeometryBuilder
{
    private StaticVertex[] vertices = new StaticVertex[64];
    private uint[] indices = new uint[96];
    private int vertexCount;
    private int indexCount;
    private readonly List<Vector3> points = new();

    public ReadOnlySpan<StaticVertex> Vertices => vertices.AsSpan(0, vertexCount);

    public ReadOnlySpan<uint> Indices => indices.AsSpan(0, indexCount);

    /// <summary>
    /// Growth at least doubles an array and drops its old contents, which is fine only because the
    /// counts restart at zero. Vertex and QuadIndices do not grow the arrays, so the needs passed
    /// here must cover everything the shape appends.
    /// </summary>
    private void Reset(int vertexNeed, int indexNeed)
    {
        if (vertices.Length < vertexNeed) vertices = new StaticVertex[Math.Max(vertexNeed, vertices.Length * 2)];
        if (indices.Length < indexNeed) indices = new uint[Math.Max(indexNeed, indices.Length * 2)];
        vertexCount = indexCount = 0;
    }

    private void Vertex(Vector3 position, Vector2 uv, uint colour, Vector3 normal)
        => vertices[vertexCount++] = new StaticVertex { Position = position, Normal = normal, TexCoord = uv, Color = colour };

    private void QuadIndices(uint a)
    {
        indices[indexCount++] = a; indices[indexCount++] = a + 1; indices[indexCount++] = a + 2;
        indices[indexCount++] = a; indices[indexCount++] = a + 2; indices[indexCount++] = a + 3;
    }

    /// <summary>A sprite's quad in its object's plane (x right, y up), its pivot at the origin.</summary>
    public void Sprite(Sprite sprite, Color colour, bool flipX, bool flipY)
    {
        Reset(4, 6);
        var size = sprite.WorldSize;
        // Puts the pivot at the origin: size (2, 1) with pivot (0.5, 0.5) spans (-1, -0.5) to (1,
        // 0.5).
        var min = new Vector2(-sprite.Pivot.X * size.X, -sprite.Pivot.Y * size.Y);
        var max = min + size;
        float tw = sprite.Texture.Width, th = sprite.Texture.Height;
        float u0 = sprite.Rect.X / tw, v0 = sprite.Rect.Y / th, u1 = sprite.Rect.XMax / tw, v1 = sprite.Rect.YMax / th;
        // Flipping swaps texture coordinates, not corners, so the quad's placement about its pivot
        // and its winding stay the same.
        if (flipX) (u0, u1) = (u1, u0);
        if (flipY) (v0, v1) = (v1, v0);
        uint c = GpuMesh.Pack(colour);
        var back = -Vector3.UnitZ;
        Vertex(new Vector3(min.X, min.Y, 0), new Vector2(u0, v0), c, back);
        Vertex(new Vector3(max.X, min.Y, 0), new Vector2(u1, v0), c, back);
        Vertex(new Vector3(max.X, max.Y, 0), new Vector2(u1, v1), c, back);
        Vertex(new Vector3(min.X, max.Y, 0), new Vector2(u0, v1), c, back);
        QuadIndices(0);
    }

    /// <summary>A quad over the whole view in clip space at clip depth <paramref name="depth"/>, showing <paramref name="uv"/> of a texture.</summary>
    public void Quad(Rect uv, float depth = 0f)
    {
        Reset(4, 6);
        uint white = 0xFFFFFFFF;
        Vertex(new Vector3(-1, -1, depth), new Vector2(uv.XMin, uv.YMin), white, Vector3.Zero);
        Vertex(new Vector3(1, -1, depth), new Vector2(uv.XMax, uv.YMin), white, Vector3.Zero);
        Vertex(new Vector3(1, 1, depth), new Vector2(uv.XMax, uv.YMax), white, Vector3.Zero);
        Vertex(new Vector3(-1, 1, depth), new Vector2(uv.XMin, uv.YMax), white, Vector3.Zero);
        QuadIndices(0);
    }

    /// <summary>A ribbon through the line's points in world space, turned to face the camera.</summary>
    public void Line(LineRenderer line, Vector3 cameraPosition)
    {
        points.Clear();
        if (line.UseWorldSpace) points.AddRange(line.Positions);
        else
        {
            var toWorld = line.Transform.LocalToWorld;
            foreach (var p in line.Positions) points.Add(Vector3.Transform(p, toWorld));
        }
        // Repeating the first point closes the ribbon with an ordinary segment, whose length then
        // counts towards the total.
        if (line.Loop && points.Count > 2) points.Add(points[0]);
        int n = points.Count;
        Reset(n * 2, (n - 1) * 6);
        float total = 0;
        for (int i = 1; i < n; i++) total += Vector3.Distance(points[i - 1], points[i]);
        float along = 0;
        for (int i = 0; i < n; i++)
        {
            if (i > 0) along += Vector3.Distance(points[i - 1], points[i]);
            float t = total > 0 ? along / total : 0;
            // Clamping the neighbours gives end points a one-sided direction, while inner points
            // use the line from previous to next, so adjoining segments share one edge.
            var previous = points[Math.Max(0, i - 1)];
            var next = points[Math.Min(n - 1, i + 1)];
            var tangent = next - previous;
            tangent = tangent.LengthSquared() > 1e-12f ? Vector3.Normalize(tangent) : Vector3.UnitX;
            var toCamera = cameraPosition - points[i];
            var side = Vector3.Cross(tangent, toCamera.LengthSquared() > 1e-12f ? Vector3.Normalize(toCamera) : -Vector3.UnitZ);
            // The cross product vanishes when the line points at the camera, so world up is tried,
            // then X for a vertical line; normalising a zero vector would give NaN.
            if (side.LengthSquared() < 1e-12f) side = Vector3.Cross(tangent, Vector3.UnitY);
            if (side.LengthSquared() < 1e-12f) side = Vector3.UnitX;
            side = Vector3.Normalize(side) * (float.Lerp(line.StartWidth, line.EndWidth, t) * 0.5f);
            uint c = GpuMesh.Pack(Color.Lerp(line.StartColor, line.EndColor, t));
            Vertex(points[i] - side, new Vector2(t, 0), c, Vector3.Zero);
            Vertex(points[i] + side, new Vector2(t, 1), c, Vector3.Zero);
        }
        // Each point owns vertices 2i and 2i + 1, so segment 1 yields triangles 2, 3, 5 and 2, 5,
        // 4. Fewer than two points yield no indices.
        for (int i = 0; i + 1 < n; i++)
        {
            uint a = (uint)(i * 2);
            indices[indexCount++] = a; indices[indexCount++] = a + 1; indices[indexCount++] = a + 3;
            indices[indexCount++] = a; indices[indexCount++] = a + 3; indices[indexCount++] = a + 2;
        }
    }
}
