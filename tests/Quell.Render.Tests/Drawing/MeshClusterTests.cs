/*
 * Compares the index runs that MeshClusters picks for a view with a direct check of each triangle,
 * using plain arithmetic and no window. The theory builds the clusters of a sphere, asks for the
 * visible runs, marks their triangles as drawn and then works out for itself which triangles face
 * the eye and may be in view. The check is one-sided: drawing too much passes, leaving out a
 * triangle that could show fails. Two views therefore also demand that enough is left out.
 */
using System.Numerics;
using Quell.Backend.Raylib.Resources;
using Quell.Engine;
using Quell.Render.Tests.Infrastructure;

namespace Quell.Render.Tests.Drawing;

/// <summary>
/// The runs a large mesh is drawn in, checked against every triangle: a run left out must hold no triangle that
/// faces the eye and no triangle inside the view.
/// </summary>
public sealed class MeshClusterTests
{
    private static readonly Mesh Sphere = Shapes.Sphere(100, 101);

    public static TheoryData<string, Vector3, Vector3, Vector3> Views => new()
    {
        // name, eye in the mesh's space, where the eye looks, scale of the model
        { "far", new Vector3(0, 4, -11), Vector3.Zero, Vector3.One },
        { "close", new Vector3(0.3f, 0.2f, -1.6f), Vector3.Zero, Vector3.One },
        { "grazing", new Vector3(1.02f, 0, 0), new Vector3(1.02f, 0, 1), Vector3.One },
        { "inside", new Vector3(0.1f, 0.2f, 0), new Vector3(0, 0, 1), Vector3.One },
        { "squashed", new Vector3(2, 3, -5), Vector3.Zero, new Vector3(3, 0.4f, 1) },
        { "looking away", new Vector3(0, 0, -3), new Vector3(0, 0, -6), Vector3.One },
        { "half out of view", new Vector3(2.5f, 0, -3), new Vector3(2.5f, 0, 0), Vector3.One },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void Runs_left_out_hold_no_triangle_that_could_show(string name, Vector3 eye, Vector3 target, Vector3 scale)
    {
        var indices = Sphere.Triangles.Select(i => (uint)i).ToArray();
        // Build returns null for a mesh too small to split, as the last test shows; this sphere is
        // large enough to get clusters.
        var clusters = MeshClusters.Build(Sphere.Vertices, indices, 0)!;
        var model = Matrix4x4.CreateScale(scale);
        // The view matrix needs the eye and target in world space, so both are scaled here.
        // Visible and the facing check below take the unscaled eye, because they work on unscaled
        // vertices.
        var worldEye = Vector3.Transform(eye, model);
        var worldToClip = Matrix4x4.CreateLookAtLeftHanded(worldEye, Vector3.Transform(target, model), Vector3.UnitY)
            * Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(1f, 1.5f, 0.05f, 100f);
        var modelToClip = model * worldToClip;

        // The caller supplies both buffers at their largest size; only the entries below the
        // returned count are read.
        var offsets = new int[clusters.MaxRanges];
        var counts = new int[clusters.MaxRanges];
        int ranges = clusters.Visible(eye, testFacing: true, testBoxes: true, modelToClip, offsets, counts);
        // Offsets and counts are in indices, three to a triangle: a run at offset 6 with count 6
        // marks triangles 2 and 3.
        var drawn = new bool[indices.Length / 3];
        for (int r = 0; r < ranges; r++)
            for (int i = offsets[r]; i < offsets[r] + counts[r]; i += 3) drawn[i / 3] = true;

        int showing = 0, leftOut = 0;
        for (int t = 0; t < drawn.Length; t++)
        {
            Vector3 a = Sphere.Vertices[indices[t * 3]], b = Sphere.Vertices[indices[t * 3 + 1]], c = Sphere.Vertices[indices[t * 3 + 2]];
            // Front faces are clockwise: cross(b - a, c - a) points out of the front.
            bool facing = Vector3.Dot(Vector3.Cross(b - a, c - a), eye - a) > 0;
            bool inView = AnyCornerInView(modelToClip, a, b, c);
            if (facing && inView) showing++;
            if (!drawn[t]) leftOut++;
            Assert.False(facing && inView && !drawn[t], $"{name}: triangle {t} faces the eye inside the view but its run was left out");
        }
        Assert.True(showing == 0 || leftOut < drawn.Length, $"{name}: nothing drawn");
        // More than half of a sphere faces away from an eye outside it; 35% leaves room for runs
        // that hold triangles of both kinds.
        if (name == "far") Assert.True(leftOut > drawn.Length * 0.35, $"far: only {leftOut} of {drawn.Length} triangles left out; the back of the sphere should be");
        if (name == "looking away") Assert.Equal(drawn.Length, leftOut);
    }

    /// <summary>Whether a triangle may reach the view: not all three corners outside one clip plane.</summary>
    private static bool AnyCornerInView(in Matrix4x4 modelToClip, Vector3 a, Vector3 b, Vector3 c)
    {
        // One bit per clip plane, all set at first. A bit survives only if every corner is outside
        // that plane: corners with bits 2, 10 and 2 leave 2, so the triangle is out, while 1, 2
        // and 0 leave 0 and it counts as in view.
        int outside = 0b11_1111;
        foreach (var p in new[] { a, b, c })
        {
            var q = Vector4.Transform(new Vector4(p, 1), modelToClip);
            int bits = (q.X < -q.W ? 1 : 0) | (q.X > q.W ? 2 : 0) | (q.Y < -q.W ? 4 : 0) | (q.Y > q.W ? 8 : 0) | (q.Z < -q.W ? 16 : 0) | (q.Z > q.W ? 32 : 0);
            outside &= bits;
        }
        return outside == 0;
    }

    [Fact]
    public void A_small_mesh_is_drawn_whole()
    {
        var cube = Shapes.Cube();
        Assert.Null(MeshClusters.Build(cube.Vertices, cube.Triangles.Select(i => (uint)i).ToArray(), 0));
    }
}
