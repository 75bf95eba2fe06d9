using System.Numerics;
using Quell.Engine;
using Quell.Backend.Raylib.Native;

namespace Quell.Backend.Raylib.Resources;

/// <summary>
/// A mesh on the GPU: one vertex array over one interleaved vertex buffer and one 32-bit index buffer that
/// holds every sub-mesh back to back. Skinned meshes carry four bone indices and weights per vertex.
/// </summary>
internal sealed class GpuMesh : IDisposable
{
    private uint vao;
    private uint vertexBuffer;
    private uint indexBuffer;
    private readonly (int Offset, int Count)[] subMeshes;
    private MeshClusters?[] clusters = [];
    private float[] longestEdges = [];
    // Range lists handed to the driver; shared because every mesh draws on the render thread.
    private static int[] rangeOffsets = new int[64];
    private static int[] rangeCounts = new int[64];
    private static nint[] rangeStarts = new nint[64];

    private GpuMesh(uint vao, uint vertexBuffer, uint indexBuffer, (int, int)[] subMeshes, bool skinned, int vertexCount)
    {
        this.vao = vao;
        this.vertexBuffer = vertexBuffer;
        this.indexBuffer = indexBuffer;
        this.subMeshes = subMeshes;
        Skinned = skinned;
        VertexCount = vertexCount;
    }

    public bool Skinned { get; }

    /// <summary>False when the mesh has no vertex colours (every vertex white), so a program that ignores them draws it the same.</summary>
    public bool HasColours { get; private init; } = true;

    public int VertexCount { get; }

    public int SubMeshCount => subMeshes.Length;

    public int Revision { get; set; } = -1;

    public long LastUsedFrame { get; set; }

    public static GpuMesh Upload(Mesh mesh)
    {
        var vertices = mesh.Vertices;
        bool skinned = mesh.IsSkinned;
        byte[] data = Interleave(mesh, skinned);

        var ranges = new (int, int)[mesh.SubMeshCount];
        int total = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            int count = mesh.GetIndices(s).Length / 3 * 3;
            ranges[s] = (total, count);
            total += count;
        }
        var indices = new uint[Math.Max(total, 1)];
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var source = mesh.GetIndices(s);
            var (offset, count) = ranges[s];
            for (int i = 0; i < count; i++)
            {
                int index = source[i];
                // An index outside the vertex list would read past the buffer on the GPU.
                indices[offset + i] = (uint)index < (uint)vertices.Length ? (uint)index : 0u;
            }
        }
        // Skinned meshes move under their bones, so only static ones are cut into runs.
        var clusters = new MeshClusters?[skinned ? 0 : ranges.Length];
        for (int s = 0; s < clusters.Length; s++)
            clusters[s] = MeshClusters.Build(vertices, indices.AsSpan(ranges[s].Item1, ranges[s].Item2), ranges[s].Item1);
        var longest = new float[ranges.Length];
        for (int s = 0; s < ranges.Length; s++) longest[s] = LongestEdge(vertices, indices.AsSpan(ranges[s].Item1, ranges[s].Item2));
        var gpu = Create(data, indices, ranges, skinned, vertices.Length, dynamic: false, hasColours: mesh.Colors.Length > 0);
        gpu.clusters = clusters;
        gpu.longestEdges = longest;
        return gpu;
    }

    /// <summary>The longest triangle edge of a sub-mesh in the mesh's own units (infinity when unknown).</summary>
    public float LongestEdge(int subMesh) => (uint)subMesh < (uint)longestEdges.Length ? longestEdges[subMesh] : float.PositiveInfinity;

    private static float LongestEdge(Vector3[] positions, ReadOnlySpan<uint> indices)
    {
        float longest = 0;
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            var a = positions[indices[i]];
            var b = positions[indices[i + 1]];
            var c = positions[indices[i + 2]];
            longest = MathF.Max(longest, MathF.Max(Vector3.DistanceSquared(a, b), MathF.Max(Vector3.DistanceSquared(b, c), Vector3.DistanceSquared(c, a))));
        }
        return float.IsFinite(longest) ? MathF.Sqrt(longest) : float.PositiveInfinity;
    }

    /// <summary>True when the sub-mesh is large enough to be drawn in culled runs (<see cref="DrawCulled"/>).</summary>
    public bool HasClusters(int subMesh) => (uint)subMesh < (uint)clusters.Length && clusters[subMesh] is not null;

    /// <summary>
    /// Draws the runs of a sub-mesh that may show (see <see cref="MeshClusters.Visible"/>) in one multi-draw
    /// call; a sub-mesh without runs is drawn whole. Returns the indices drawn.
    /// </summary>
    public unsafe int DrawCulled(int subMesh, Vector3? eyeInModel, bool testFacing, bool testBoxes, in Matrix4x4 modelToClip)
    {
        if (!HasClusters(subMesh))
        {
            Draw(subMesh);
            return IndexCount(subMesh);
        }
        var set = clusters[subMesh]!;
        if (rangeOffsets.Length < set.MaxRanges)
        {
            rangeOffsets = new int[set.MaxRanges];
            rangeCounts = new int[set.MaxRanges];
            rangeStarts = new nint[set.MaxRanges];
        }
        int ranges = set.Visible(eyeInModel, testFacing, testBoxes, modelToClip, rangeOffsets, rangeCounts);
        if (ranges == 0) return 0;
        int drawn = 0;
        for (int i = 0; i < ranges; i++)
        {
            rangeStarts[i] = (nint)rangeOffsets[i] * sizeof(uint);
            drawn += rangeCounts[i];
        }
        Rlgl.EnableVertexArray(vao);
        fixed (int* counts = rangeCounts)
        fixed (nint* starts = rangeStarts)
            Gl.MultiDrawElements(Gl.Triangles, counts, Gl.UnsignedInt, (void**)starts, ranges);
        Rlgl.DisableVertexArray();
        return drawn;
    }

    /// <summary>Geometry built by the renderer itself (sprites, lines, quads).</summary>
    public static GpuMesh FromVertices(ReadOnlySpan<StaticVertex> vertices, ReadOnlySpan<uint> indices)
    {
        var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(vertices).ToArray();
        return Create(bytes, indices.ToArray(), [(0, indices.Length)], skinned: false, vertices.Length, dynamic: false);
    }

    private static unsafe GpuMesh Create(byte[] vertexData, uint[] indices, (int, int)[] ranges, bool skinned, int vertexCount, bool dynamic, bool hasColours = true)
    {
        uint vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        uint vbo;
        fixed (byte* data = vertexData) vbo = Rlgl.LoadVertexBuffer(data, vertexData.Length, dynamic);
        VertexLayout.Describe(skinned);
        uint ebo;
        fixed (uint* data = indices) ebo = Rlgl.LoadVertexBufferElement(data, indices.Length * sizeof(uint), dynamic);
        Rlgl.DisableVertexArray();
        return new GpuMesh(vao, vbo, ebo, ranges, skinned, vertexCount) { HasColours = hasColours };
    }

    private static byte[] Interleave(Mesh mesh, bool skinned)
    {
        var positions = mesh.Vertices;
        var normals = mesh.Normals;
        var uvs = mesh.UV;
        var colours = mesh.Colors;
        var weights = mesh.BoneWeights;
        int n = positions.Length;
        var data = new byte[n * (skinned ? VertexLayout.SkinnedStride : VertexLayout.StaticStride)];
        if (skinned)
        {
            var span = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, SkinnedVertex>(data.AsSpan());
            for (int i = 0; i < n; i++)
            {
                ref var v = ref span[i];
                Fill(ref v.Position, ref v.Normal, ref v.TexCoord, ref v.Color, i, positions, normals, uvs, colours);
                var w = weights[i];
                v.BoneIds = new Vector4(w.Bone0, w.Bone1, w.Bone2, w.Bone3);
                v.BoneWeights = new Vector4(w.Weight0, w.Weight1, w.Weight2, w.Weight3);
            }
        }
        else
        {
            var span = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, StaticVertex>(data.AsSpan());
            for (int i = 0; i < n; i++)
            {
                ref var v = ref span[i];
                Fill(ref v.Position, ref v.Normal, ref v.TexCoord, ref v.Color, i, positions, normals, uvs, colours);
            }
        }
        return data;
    }

    private static void Fill(ref Vector3 position, ref Vector3 normal, ref Vector2 uv, ref uint colour, int i,
        Vector3[] positions, Vector3[] normals, Vector2[] uvs, Engine.Color[] colours)
    {
        position = positions[i];
        normal = i < normals.Length ? normals[i] : Vector3.UnitY;
        uv = i < uvs.Length ? uvs[i] : Vector2.Zero;
        colour = i < colours.Length ? Pack(colours[i]) : 0xFFFFFFFFu;
    }

    public static uint Pack(Engine.Color c)
    {
        var b = c.ToColor32();
        return b.R | ((uint)b.G << 8) | ((uint)b.B << 16) | ((uint)b.A << 24);
    }

    /// <summary>Draws one sub-mesh with whatever program and state are bound.</summary>
    public unsafe void Draw(int subMesh)
    {
        if ((uint)subMesh >= (uint)subMeshes.Length) return;
        var (offset, count) = subMeshes[subMesh];
        if (count == 0) return;
        Rlgl.EnableVertexArray(vao);
        Gl.DrawElements(Gl.Triangles, count, Gl.UnsignedInt, (void*)((nint)offset * sizeof(uint)));
        Rlgl.DisableVertexArray();
    }

    public int IndexCount(int subMesh) => (uint)subMesh < (uint)subMeshes.Length ? subMeshes[subMesh].Count : 0;

    public void Dispose()
    {
        if (vao == 0) return;
        Rlgl.UnloadVertexArray(vao);
        Rlgl.UnloadVertexBuffer(vertexBuffer);
        Rlgl.UnloadVertexBuffer(indexBuffer);
        vao = vertexBuffer = indexBuffer = 0;
    }
}
