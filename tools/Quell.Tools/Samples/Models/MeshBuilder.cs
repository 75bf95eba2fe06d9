/*
 * Generates boxes, frustums, discs, spheres and tori as indexed triangles in four lists that a
 * mesh writer can copy out. The shape methods compute points and normals in a local frame, pass
 * them through AddVertex, which applies the placement, and join the returned indices with
 * AddTriangle, which settles the winding. Shapes accumulate in the same lists, so one builder can
 * hold several of them under one material, and the shape methods return the builder for chaining.
 * Indices refer to the whole builder, not to the latest shape.
 */
using System.Numerics;

namespace Quell.Tools.Samples.Models;

/// <summary>
/// Collects the triangles of one mesh part in glTF's convention (right-handed, Y up, counter-clockwise front
/// faces, outward normals). Each shape is added through a placement matrix, so parts can be built in their
/// own frame and put where they belong.
/// </summary>
public sealed class MeshBuilder
{
    /// <summary>
    /// Positions, Normals and TexCoords run in parallel: entry i of each describes vertex i. Code
    /// that adds to one must add to the other two, as AddVertex does, or later vertices get the
    /// wrong normals and texture coordinates.
    /// </summary>
    public List<Vector3> Positions { get; } = new();
    public List<Vector3> Normals { get; } = new();
    public List<Vector2> TexCoords { get; } = new();
    /// <summary>
    /// Three entries per triangle, each an index into the vertex lists.
    /// </summary>
    public List<int> Indices { get; } = new();

    public int VertexCount => Positions.Count;

    /// <summary>
    /// Returns the new vertex's index for use in AddTriangle. Normals ignore the translation and
    /// are brought back to unit length; they stay perpendicular to the surface under rotation,
    /// translation and uniform scale.
    /// </summary>
    private int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Matrix4x4 placement)
    {
        Positions.Add(Vector3.Transform(position, placement));
        Normals.Add(Vector3.Normalize(Vector3.TransformNormal(normal, placement)));
        TexCoords.Add(uv);
        return Positions.Count - 1;
    }

    /// <summary>Adds a triangle, turning it counter-clockwise as seen from the side its normals point to.</summary>
    private void AddTriangle(int a, int b, int c)
    {
        // The cross product gives the side from which a, b, c runs counter-clockwise. For (0,0,0),
        // (1,0,0), (0,1,0) that is +Z: normals along +Z keep the order, normals along -Z swap b
        // and c. The test uses placed vertices, so callers need not care about corner order, even
        // under a mirroring placement.
        var facing = Normals[a] + Normals[b] + Normals[c];
        var cross = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
        if (Vector3.Dot(cross, facing) >= 0) Indices.AddRange([a, b, c]);
        else Indices.AddRange([a, c, b]);
    }

    /// <summary>An axis-aligned box of <paramref name="size"/> centred on the origin of its placement.</summary>
    public MeshBuilder Box(Vector3 size, Matrix4x4 placement)
    {
        // Every face has four vertices of its own, because corners shared between faces would need
        // three different normals. A box therefore adds 24 vertices and 36 indices.
        var h = size / 2;
        Span<Vector3> axes = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ];
        for (int axis = 0; axis < 3; axis++)
        {
            for (int sign = -1; sign <= 1; sign += 2)
            {
                var n = axes[axis] * sign;
                var u = axes[(axis + 1) % 3];
                var v = axes[(axis + 2) % 3];
                // For size (2, 4, 6) and the +X face, centre is (1, 0, 0), du is (0, 2, 0) and dv
                // is (0, 0, 3), so the corners are (1, ±2, ±3).
                var centre = n * Component(h, axis);
                var du = u * Component(h, (axis + 1) % 3);
                var dv = v * Component(h, (axis + 2) % 3);
                int a = AddVertex(centre - du - dv, n, new Vector2(0, 0), placement);
                int b = AddVertex(centre + du - dv, n, new Vector2(1, 0), placement);
                int c = AddVertex(centre + du + dv, n, new Vector2(1, 1), placement);
                int d = AddVertex(centre - du + dv, n, new Vector2(0, 1), placement);
                AddTriangle(a, b, c);
                AddTriangle(a, c, d);
            }
        }
        return this;
    }

    /// <summary>
    /// Reads a vector's component by number; anything but 0 or 1 gives Z.
    /// </summary>
    private static float Component(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    /// <summary>A closed frustum along +Y from y = 0 to <paramref name="height"/> (a cone when the top radius is 0).</summary>
    public MeshBuilder Frustum(float bottomRadius, float topRadius, float height, int segments, Matrix4x4 placement)
    {
        // How far the side normals tip upwards. Radii 3 and 1 over height 4 give 0.5, so a normal
        // is the outward direction plus half of +Y, normalised; equal radii give 0 and level
        // normals. The height must not be zero, as it is the divisor.
        float slope = (bottomRadius - topRadius) / height;
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var n0 = Vector3.Normalize(d0 + Vector3.UnitY * slope);
            var n1 = Vector3.Normalize(d1 + Vector3.UnitY * slope);
            // Segments do not share vertices, so the last one can end at u = 1 where the first
            // starts at 0. With 4 segments it covers 0.75 to 1 and the texture does not run
            // backwards across the seam.
            float u0 = (float)i / segments, u1 = (float)(i + 1) / segments;
            int b0 = AddVertex(d0 * bottomRadius, n0, new Vector2(u0, 1), placement);
            int b1 = AddVertex(d1 * bottomRadius, n1, new Vector2(u1, 1), placement);
            int t0 = AddVertex(d0 * topRadius + Vector3.UnitY * height, n0, new Vector2(u0, 0), placement);
            int t1 = AddVertex(d1 * topRadius + Vector3.UnitY * height, n1, new Vector2(u1, 0), placement);
            AddTriangle(b0, b1, t1);
            // On a cone t0 and t1 are the same point, so this triangle would have no area. The top
            // disc is left out for the same reason.
            if (topRadius > 0) AddTriangle(b0, t1, t0);
        }
        // Matrices apply from left to right: the half turn about X makes the disc face -Y first,
        // and the caller's placement follows. The cap has its own vertices, which keeps the rim a
        // hard edge.
        Disc(bottomRadius, segments, Matrix4x4.CreateRotationX(MathF.PI) * placement);
        if (topRadius > 0) Disc(topRadius, segments, Matrix4x4.CreateTranslation(0, height, 0) * placement);
        return this;
    }

    /// <summary>A flat disc in the XZ plane facing +Y.</summary>
    public MeshBuilder Disc(float radius, int segments, Matrix4x4 placement)
    {
        // A fan around the centre vertex. The texture coordinates cut a circle of radius 0.5 from
        // the middle of the map, so the rim point at angle 0 gets (1, 0.5).
        int centre = AddVertex(Vector3.Zero, Vector3.UnitY, new Vector2(0.5f, 0.5f), placement);
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            int p0 = AddVertex(new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)) * radius, Vector3.UnitY, new Vector2(0.5f + MathF.Cos(a0) / 2, 0.5f + MathF.Sin(a0) / 2), placement);
            int p1 = AddVertex(new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)) * radius, Vector3.UnitY, new Vector2(0.5f + MathF.Cos(a1) / 2, 0.5f + MathF.Sin(a1) / 2), placement);
            AddTriangle(centre, p0, p1);
        }
        return this;
    }

    /// <summary>A UV sphere; u runs once around the Y axis and v from the north pole (0) to the south pole (1).</summary>
    public MeshBuilder Sphere(float radius, int segments, int rings, Matrix4x4 placement)
    {
        // Index arithmetic below counts from here, so the sphere can follow other shapes in the
        // same builder.
        int start = VertexCount;
        for (int r = 0; r <= rings; r++)
        {
            float v = (float)r / rings, polar = v * MathF.PI;
            // Runs to segments inclusive: the last column repeats the first one's positions with u
            // = 1 instead of 0. With 40 segments and 24 rings this makes 41 * 25 = 1025 vertices.
            for (int s = 0; s <= segments; s++)
            {
                float u = (float)s / segments, azimuth = u * MathF.Tau;
                var n = new Vector3(MathF.Sin(polar) * MathF.Cos(azimuth), MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(azimuth));
                AddVertex(n * radius, n, new Vector2(u, v), placement);
            }
        }
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                // Vertices lie row by row, segments + 1 to a row; b is the next one along and c
                // the one below. With 4 segments and start 0, r = 1 and s = 2 give a = 7, b = 8, c
                // = 12, d = 13.
                int a = start + r * (segments + 1) + s, b = a + 1, c = a + segments + 1, d = c + 1;
                // In the first row a and b both sit on the north pole, and in the last row c and d
                // both sit on the south pole. The two conditions drop the triangles that would
                // collapse there.
                if (r > 0) AddTriangle(a, b, d);
                if (r < rings - 1) AddTriangle(a, d, c);
            }
        }
        return this;
    }

    /// <summary>A torus around the Y axis.</summary>
    public MeshBuilder Torus(float radius, float tube, int segments, int sides, Matrix4x4 placement)
    {
        int start = VertexCount;
        for (int s = 0; s <= segments; s++)
        {
            float a = s * MathF.Tau / segments;
            var ring = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            for (int k = 0; k <= sides; k++)
            {
                float b = k * MathF.Tau / sides;
                // Angle b goes around the tube: 0 points away from the Y axis, a quarter turn
                // points up. Radius 0.047 with tube 0.0025 puts the outer edge at 0.0495 and the
                // inner edge at 0.0445.
                var n = ring * MathF.Cos(b) + Vector3.UnitY * MathF.Sin(b);
                AddVertex(ring * radius + n * tube, n, new Vector2((float)s / segments, (float)k / sides), placement);
            }
        }
        for (int s = 0; s < segments; s++)
        {
            for (int k = 0; k < sides; k++)
            {
                // Here the tube index runs fastest, so b is one step around the tube and c one
                // step around the ring. With 10 sides, s = 2 and k = 3 give a = 25, b = 26, c =
                // 36, d = 37.
                int a = start + s * (sides + 1) + k, b = a + 1, c = a + sides + 1, d = c + 1;
                AddTriangle(a, c, d);
                AddTriangle(a, d, b);
            }
        }
        return this;
    }
}
