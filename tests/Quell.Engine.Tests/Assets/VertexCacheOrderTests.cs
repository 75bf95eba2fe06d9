/*
 * Runs VertexCacheOrder.Optimize over a table of named meshes and compares each result with its
 * input. Triangles brings both lists to one canonical form, so order and starting corner don't
 * matter but winding and repeats do. AverageCacheMissRatio then measures whether the new order
 * shades fewer vertices. Grid and Shuffle generate the larger meshes.
 */
using Quell.Engine;

namespace Quell.Engine.Tests.Assets;

/// <summary>The reordered list must hold exactly the same triangles, each with its own winding, and on meshes with shared vertices shade fewer of them.</summary>
public class VertexCacheOrderTests
{
    /// <summary>
    /// ShouldImprove demands a clear gain; without it the order only must not get worse. The odd
    /// inputs, such as index 9 in a mesh of 4 vertices, have to come back unchanged in content.
    /// </summary>
    private static readonly Dictionary<string, (int[] Indices, int Vertices, bool ShouldImprove)> Meshes = new()
    {
        ["grid of 40 × 40 cells, row by row"] = (Grid(40, 40), 41 * 41, true),
        ["long thin strip, 400 × 2 cells"] = (Grid(400, 2), 401 * 3, false),
        ["one triangle"] = ([0, 1, 2], 3, false),
        ["nothing"] = ([], 0, false),
        ["the same triangle twice and a degenerate one"] = ([0, 1, 2, 0, 1, 2, 3, 3, 3], 4, false),
        ["a triangle naming a vertex that is not there"] = ([0, 1, 2, 2, 1, 9, 1, 3, 2], 4, false),
        ["a trailing partial triangle"] = ([0, 1, 2, 2, 1, 3, 3, 2], 4, false),
        ["shuffled grid"] = (Shuffle(Grid(30, 30)), 31 * 31, true),
    };

    public static TheoryData<string> Names => new(Meshes.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void The_same_triangles_come_back_with_their_windings(string name)
    {
        var (indices, vertices, shouldImprove) = Meshes[name];
        var ordered = VertexCacheOrder.Optimize(indices, vertices);
        Assert.Equal(indices.Length, ordered.Length);
        Assert.Equal(Triangles(indices), Triangles(ordered));
        // Indices beyond the last whole triangle stay at the end as they were: with 8 indices, 8 /
        // 3 * 3 is 6, so the last two are compared.
        Assert.Equal(indices[(indices.Length / 3 * 3)..], ordered[(indices.Length / 3 * 3)..]);
        double before = VertexCacheOrder.AverageCacheMissRatio(indices), after = VertexCacheOrder.AverageCacheMissRatio(ordered);
        // A mesh marked for improvement must lose over a fifth of its ratio; 1e-9 absorbs rounding
        // in the others. A NaN ratio for the empty mesh would fail, since comparisons with NaN are
        // false.
        if (shouldImprove) Assert.True(after < 0.8 * before, $"{name}: {before:0.000} vertices shaded per triangle before, {after:0.000} after");
        else Assert.True(after <= before + 1e-9, $"{name}: worse after ({before:0.000} → {after:0.000})");
    }

    /// <summary>Each triangle as its corners turned so the smallest comes first (same winding, any starting corner), sorted.</summary>
    private static List<(int, int, int)> Triangles(int[] indices)
    {
        var list = new List<(int, int, int)>();
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            // Turning keeps the winding: (5, 2, 7) becomes (2, 7, 5), which stays distinct from
            // the mirrored (2, 5, 7).
            if (b < a && b <= c) (a, b, c) = (b, c, a);
            else if (c < a && c < b) (a, b, c) = (c, a, b);
            list.Add((a, b, c));
        }
        list.Sort();
        return list;
    }

    private static int[] Grid(int width, int height)
    {
        var indices = new List<int>();
        int row = width + 1;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                // The corners are a, b to its right, c one row on and d opposite a. The first cell
                // of a grid 40 wide has 0, 1, 41 and 42, giving (0, 42, 1) and (0, 41, 42), both
                // wound the same way.
                int a = y * row + x, b = a + 1, c = a + row, d = c + 1;
                indices.AddRange([a, d, b, a, c, d]);
            }
        return indices.ToArray();
    }

    private static int[] Shuffle(int[] indices)
    {
        // The fixed seed repeats the same shuffle within a runtime; triangles move whole, so their
        // windings survive.
        var random = new Random(4);
        var triangles = Enumerable.Range(0, indices.Length / 3).OrderBy(_ => random.Next()).ToArray();
        return triangles.SelectMany(t => new[] { indices[3 * t], indices[3 * t + 1], indices[3 * t + 2] }).ToArray();
    }
}
