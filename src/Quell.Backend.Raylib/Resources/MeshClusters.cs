using System.Numerics;
using Quell.Engine;
using Quell.Backend.Raylib.Rendering;

namespace Quell.Backend.Raylib.Resources;

/// <summary>
/// A large static sub-mesh cut into runs of consecutive triangles (in the index buffer's order, which the
/// importer leaves in vertex-cache order, so a run is a compact patch), each with its box, its bounding sphere
/// and the cone of its face normals. The triangles keep their order, so what is drawn is drawn as before. A camera pass then skips the runs that lie outside the view and the runs
/// whose every triangle faces away from the camera, which back-face culling would have thrown away only after
/// the GPU had shaded their vertices and set up their triangles. Both tests are conservative: a run they skip
/// would have produced no pixel.
/// </summary>
internal sealed class MeshClusters
{
    /// <summary>Triangles per run: small enough to follow a model's silhouette, large enough to keep the run list short.</summary>
    public const int TrianglesPerCluster = 64;

    /// <summary>Sub-meshes with fewer triangles are drawn whole.</summary>
    public const int MinimumTriangles = TrianglesPerCluster * 4;

    // Extra margin (as a cosine) before a run counts as facing away, so a triangle that is nearly edge-on and
    // could turn front-facing once the GPU snaps its corners to the pixel grid is still drawn.
    private const float FacingMargin = 0.02f;

    private readonly Cluster[] clusters;

    private MeshClusters(Cluster[] clusters) => this.clusters = clusters;

    public int Count => clusters.Length;

    private readonly struct Cluster
    {
        public required int Offset { get; init; }
        public required int Count { get; init; }
        public required Bounds Box { get; init; }
        public required Vector3 Centre { get; init; }
        public required float Radius { get; init; }
        /// <summary>Mean face direction (unit), or zero when the faces spread too wide to ever face away together.</summary>
        public required Vector3 Axis { get; init; }
        public required float CosSpread { get; init; }
        public required float SinSpread { get; init; }
    }

    /// <summary>Cuts one sub-mesh (indices already checked against the vertex list) into runs; null when it is too small to gain.</summary>
    public static MeshClusters? Build(Vector3[] positions, ReadOnlySpan<uint> indices, int offset)
    {
        int triangles = indices.Length / 3;
        if (triangles < MinimumTriangles) return null;
        var list = new Cluster[(triangles + TrianglesPerCluster - 1) / TrianglesPerCluster];
        for (int c = 0; c < list.Length; c++)
        {
            int first = c * TrianglesPerCluster;
            int count = Math.Min(TrianglesPerCluster, triangles - first);
            list[c] = Describe(positions, indices.Slice(first * 3, count * 3), offset + first * 3);
        }
        return new MeshClusters(list);
    }

    private static Cluster Describe(Vector3[] positions, ReadOnlySpan<uint> indices, int offset)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var normalSum = Vector3.Zero;
        Span<Vector3> normals = stackalloc Vector3[indices.Length / 3];
        int faces = 0;
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            var a = positions[indices[i]];
            var b = positions[indices[i + 1]];
            var c = positions[indices[i + 2]];
            min = Vector3.Min(min, Vector3.Min(a, Vector3.Min(b, c)));
            max = Vector3.Max(max, Vector3.Max(a, Vector3.Max(b, c)));
            // Front faces are clockwise in the scene's left-handed world: cross(b - a, c - a) points out of the front.
            var n = Vector3.Cross(b - a, c - a);
            float length = n.Length();
            if (!(length > 0) || !float.IsFinite(length)) continue; // no area, no pixels
            normals[faces++] = n / length;
            normalSum += n / length;
        }
        var box = Bounds.FromMinMax(min, max);
        var centre = box.Center;
        float radius = 0;
        foreach (uint index in indices) radius = MathF.Max(radius, Vector3.Distance(positions[index], centre));

        var axis = Vector3.Zero;
        float cosSpread = 0, sinSpread = 1;
        float sumLength = normalSum.Length();
        if (faces > 0 && sumLength > 1e-6f)
        {
            axis = normalSum / sumLength;
            float minDot = 1;
            for (int i = 0; i < faces; i++) minDot = MathF.Min(minDot, Vector3.Dot(normals[i], axis));
            if (minDot > 0.05f)
            {
                cosSpread = minDot;
                sinSpread = MathF.Sqrt(MathF.Max(0, 1 - minDot * minDot));
            }
            else axis = Vector3.Zero;
        }
        return new Cluster
        {
            Offset = offset, Count = indices.Length, Box = box, Centre = centre, Radius = radius * 1.0001f + 1e-6f,
            Axis = axis, CosSpread = cosSpread, SinSpread = sinSpread,
        };
    }

    /// <summary>
    /// Writes the index ranges (offsets in indices, counts) worth drawing, neighbouring runs merged; returns how
    /// many. <paramref name="eyeInModel"/> is the camera's position in the mesh's own space (null for an
    /// orthographic camera, which skips the facing test); <paramref name="testFacing"/> is false when the draw
    /// does not cull back faces or the model matrix mirrors.
    /// </summary>
    public int Visible(Vector3? eyeInModel, bool testFacing, bool testBoxes, in Matrix4x4 modelToClip, Span<int> offsets, Span<int> counts)
    {
        int ranges = 0;
        int runStart = -1, runEnd = -1;
        foreach (ref readonly var cluster in clusters.AsSpan())
        {
            bool skip = (testFacing && eyeInModel is { } eye && FacesAway(cluster, eye))
                || (testBoxes && !Frustum.MayBeVisible(cluster.Box, modelToClip));
            if (skip) continue;
            if (cluster.Offset == runEnd) runEnd += cluster.Count;
            else
            {
                if (runStart >= 0) { offsets[ranges] = runStart; counts[ranges] = runEnd - runStart; ranges++; }
                runStart = cluster.Offset;
                runEnd = cluster.Offset + cluster.Count;
            }
        }
        if (runStart >= 0) { offsets[ranges] = runStart; counts[ranges] = runEnd - runStart; ranges++; }
        return ranges;
    }

    /// <summary>
    /// True when every face of the run faces away from <paramref name="eye"/> for every point of the run's
    /// bounding sphere: the angle between the eye-to-centre direction and the cone's axis, plus the cone's
    /// spread, stays below 90° by the sphere's angular size and a margin.
    /// </summary>
    private static bool FacesAway(in Cluster cluster, Vector3 eye)
    {
        if (cluster.Axis == Vector3.Zero) return false;
        var toCentre = cluster.Centre - eye;
        float distance = toCentre.Length();
        if (!(distance > cluster.Radius)) return false;
        float cosAngle = Vector3.Dot(toCentre, cluster.Axis) / distance;
        float sinAngle = MathF.Sqrt(MathF.Max(0, 1 - cosAngle * cosAngle));
        // cos(angle + spread): the smallest cosine between the eye direction and any face normal of the run.
        float cosWorst = cosAngle * cluster.CosSpread - sinAngle * cluster.SinSpread;
        return cosWorst >= cluster.Radius / distance + FacingMargin;
    }

    /// <summary>The most ranges <see cref="Visible"/> can write.</summary>
    public int MaxRanges => (clusters.Length + 1) / 2 + 1;
}
