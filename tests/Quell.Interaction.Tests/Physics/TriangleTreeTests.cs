/*
 * Tests the triangle tree on small meshes made in code. A seeded random terrain is cast against
 * both the tree and a loop over every triangle, while smaller meshes check that the tree follows a
 * changed index list and drops unusable triangles. One test goes through a mesh collider instead,
 * to cover the reported triangle index and the facing under a mirrored scale.
 */
using Quell.Engine.Physics;

namespace Quell.Interaction.Tests.Physics;

public class TriangleTreeTests
{
    /// <summary>A bumpy grid of triangles facing -Z, wound clockwise as seen from -Z.</summary>
    internal static Mesh Terrain(int cells, int seed = 7)
    {
        var random = new Random(seed);
        var vertices = new List<Vector3>();
        for (int y = 0; y <= cells; y++)
            for (int x = 0; x <= cells; x++)
                vertices.Add(new Vector3(x, y, (float)random.NextDouble() * 0.5f));
        var indices = new List<int>();
        int row = cells + 1;
        for (int y = 0; y < cells; y++)
            for (int x = 0; x < cells; x++)
            {
                // Vertices are stored row by row, so the next row is cells + 1 further on. With 4
                // cells, the cell at x 1, y 2 has a = 2 * 5 + 1 = 11, b = 16, c = 17 and d = 12.
                // Its two triangles share the diagonal from a to c.
                int a = y * row + x, b = a + row, c = b + 1, d = a + 1;
                indices.AddRange([a, b, c, a, c, d]);
            }
        var mesh = new Mesh { Vertices = vertices.ToArray(), Triangles = indices.ToArray() };
        mesh.RecalculateBounds();
        return mesh;
    }

    [Fact]
    public void The_tree_finds_the_same_nearest_triangle_as_testing_every_triangle()
    {
        var mesh = Terrain(60);
        var tree = TriangleTree.For(mesh);
        Assert.Equal(60 * 60 * 2, tree.TriangleCount);
        var random = new Random(3);
        int hits = 0;
        for (int i = 0; i < 500; i++)
        {
            // Origins spread from -5 to 65, past the edges of the 60 wide grid, but targets lie
            // inside it at 0.25, the middle of the height range, so most rays hit.
            var origin = new Vector3((float)random.NextDouble() * 70 - 5, (float)random.NextDouble() * 70 - 5, -10);
            var target = new Vector3((float)random.NextDouble() * 60, (float)random.NextDouble() * 60, 0.25f);
            var direction = Vector3.Normalize(target - origin);
            bool a = tree.Raycast(origin, direction, float.PositiveInfinity, false, false, out float da, out int ta, out _);
            bool b = tree.RaycastBruteForce(origin, direction, float.PositiveInfinity, false, out float db, out int tb);
            Assert.Equal(b, a);
            // After a miss on both sides there is no distance or triangle to compare.
            if (!a) continue;
            hits++;
            Assert.Equal(db, da, 4);
            Assert.Equal(tb, ta);
        }
        // Guards against a run that passes only because both methods keep missing.
        Assert.True(hits > 400, $"only {hits} of 500 rays hit");
    }

    [Fact]
    public void A_changed_mesh_is_built_again()
    {
        var mesh = Terrain(4);
        var first = TriangleTree.For(mesh);
        Assert.Equal(32, first.TriangleCount);
        // Keeps the first 6 indices, which are 2 triangles. The mesh object is the same one, so a
        // tree remembered by object alone would still report 32.
        mesh.Triangles = mesh.Triangles[..6];
        var second = TriangleTree.For(mesh);
        Assert.Equal(2, second.TriangleCount);
    }

    [Fact]
    public void A_mesh_collider_reports_the_triangle_it_hit_and_a_mirrored_object_keeps_its_front()
    {
        using var test = new TestScene();
        var quad = RaycastTests.Quad();
        Assert.True(quad.Raycast(new Ray(new Vector3(0.25f, -0.25f, -3), Vector3.UnitZ), out var hit));
        Assert.Equal(1, hit.TriangleIndex);
        // Mirroring X flips the winding in world space: the face seen from -Z is now the back.
        quad.Transform.LocalScale = new Vector3(-1, 1, 1);
        Assert.False(quad.Raycast(new Ray(new Vector3(0, 0, -3), Vector3.UnitZ), out _));
        Assert.True(quad.Raycast(new Ray(new Vector3(0, 0, 3), -Vector3.UnitZ), out var back));
        // The normal must point towards +Z, the side the ray came from.
        Assert.True(back.Normal.Z > 0.99f, $"normal {back.Normal}");
    }

    [Fact]
    public void Out_of_range_indices_are_skipped()
    {
        // The second triangle names vertex 99 of a mesh with 3 vertices, so only the first one
        // counts.
        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitY, Vector3.UnitX], Triangles = [0, 1, 2, 0, 1, 99] };
        Assert.Equal(1, TriangleTree.For(mesh).TriangleCount);
    }
}
