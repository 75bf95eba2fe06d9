using System.Numerics;
using Quell.Engine;

namespace Quell.Render.Tests.Infrastructure;

/// <summary>Small meshes for pixel checks, wound clockwise-front like every scene mesh.</summary>
public static class Shapes
{
    /// <summary>A cube of edge <paramref name="size"/> around the origin, 24 vertices with flat normals and per-face uv.</summary>
    public static Mesh Cube(float size = 1f)
    {
        var faces = new (Vector3 N, Vector3 T1, Vector3 T2)[]
        {
            (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ),
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX),
            (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        };
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var indices = new List<int>();
        float h = size / 2;
        foreach (var (n, t1, t2) in faces)
        {
            int a = vertices.Count;
            // Corners a, b, c, d go -t1-t2, +t1-t2, +t1+t2, -t1+t2: cross(t1, t2) = n makes (a, b, c) clockwise from the front.
            vertices.AddRange([(n - t1 - t2) * h, (n + t1 - t2) * h, (n + t1 + t2) * h, (n - t1 + t2) * h]);
            normals.AddRange([n, n, n, n]);
            uv.AddRange([new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);
            indices.AddRange([a, a + 1, a + 2, a, a + 2, a + 3]);
        }
        var mesh = new Mesh { Name = "cube", Vertices = vertices.ToArray(), Normals = normals.ToArray(), UV = uv.ToArray() };
        mesh.Triangles = indices.ToArray();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A square in the XY plane facing -Z (towards a camera that looks along +Z), uv (0, 0) at its bottom-left.</summary>
    public static Mesh Quad(float size = 1f, bool facingAway = false)
    {
        float h = size / 2;
        var mesh = new Mesh
        {
            Name = "quad",
            Vertices = [new(-h, -h, 0), new(-h, h, 0), new(h, h, 0), new(h, -h, 0)],
            Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            UV = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
        };
        mesh.Triangles = facingAway ? [0, 2, 1, 0, 3, 2] : [0, 1, 2, 0, 2, 3];
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// A UV sphere of radius 1 around the origin (rings × segments quads), triangles in the importer's
    /// vertex-cache order as a loaded model has them.
    /// </summary>
    public static Mesh Sphere(int rings, int segments)
    {
        var vertices = new List<Vector3>();
        var uv = new List<Vector2>();
        for (int r = 0; r <= rings; r++)
        {
            float theta = r / (float)rings * MathF.PI;
            for (int s = 0; s <= segments; s++)
            {
                float phi = s / (float)segments * MathF.Tau;
                vertices.Add(new Vector3(MathF.Sin(theta) * MathF.Cos(phi), -MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi)));
                uv.Add(new Vector2(s / (float)segments, r / (float)rings));
            }
        }
        var indices = new List<int>();
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, b = a + 1, c = a + row, d = c + 1;
                indices.AddRange([a, d, b, a, c, d]);
            }
        var mesh = new Mesh { Name = "sphere", Vertices = vertices.ToArray(), Normals = vertices.ToArray(), UV = uv.ToArray() };
        mesh.Triangles = VertexCacheOrder.Optimize(indices.ToArray(), vertices.Count);
        mesh.RecalculateBounds();
        return mesh;
    }
}
