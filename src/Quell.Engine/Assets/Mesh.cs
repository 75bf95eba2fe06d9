using System.Numerics;

namespace Quell.Engine;

/// <summary>Up to four bone influences of one vertex.</summary>
public record struct BoneWeight(int Bone0, int Bone1, int Bone2, int Bone3, float Weight0, float Weight1, float Weight2, float Weight3);

/// <summary>
/// Triangle geometry: positions, normals, texture coordinates, optional vertex colours, one index list per
/// sub-mesh (one material each), and for skinned meshes the bone weights and bind poses. Triangles are wound
/// clockwise when seen from their front in the scene's left-handed space.
/// </summary>
public sealed class Mesh : Asset
{
    private Vector3[] vertices = [];
    private int[][] subMeshes = [[]];

    public Vector3[] Vertices
    {
        get => vertices;
        set { vertices = value; MarkChanged(); }
    }

    public Vector3[] Normals { get; set; } = [];

    public Vector2[] UV { get; set; } = [];

    public Color[] Colors { get; set; } = [];

    public BoneWeight[] BoneWeights { get; set; } = [];

    /// <summary>Inverse bind matrices, one per bone, row-vector form.</summary>
    public Matrix4x4[] BindPoses { get; set; } = [];

    public int SubMeshCount => subMeshes.Length;

    public int[] GetIndices(int subMesh) => subMeshes[subMesh];

    public void SetIndices(int subMesh, int[] indices)
    {
        if (subMesh >= subMeshes.Length) Array.Resize(ref subMeshes, subMesh + 1);
        for (int i = 0; i < subMeshes.Length; i++) subMeshes[i] ??= [];
        subMeshes[subMesh] = indices;
        MarkChanged();
    }

    /// <summary>All indices of sub-mesh 0; setting it makes a single sub-mesh.</summary>
    public int[] Triangles
    {
        get => subMeshes[0];
        set { subMeshes = [value]; MarkChanged(); }
    }

    public int TriangleCount => subMeshes.Sum(s => s.Length) / 3;

    public bool IsSkinned => BoneWeights.Length == vertices.Length && vertices.Length > 0 && BindPoses.Length > 0;

    public Bounds Bounds { get; set; }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { Bounds = default; return; }
        var min = vertices[0];
        var max = vertices[0];
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals from the triangles (clockwise front faces).</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[vertices.Length];
        foreach (var indices in subMeshes)
        {
            for (int i = 0; i + 2 < indices.Length; i += 3)
            {
                int a = indices[i], b = indices[i + 1], c = indices[i + 2];
                var n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
                normals[a] += n;
                normals[b] += n;
                normals[c] += n;
            }
        }
        for (int i = 0; i < normals.Length; i++)
            normals[i] = normals[i].LengthSquared() > 0 ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        Normals = normals;
        MarkChanged();
    }
}
