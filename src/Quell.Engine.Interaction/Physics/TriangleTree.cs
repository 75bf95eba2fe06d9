using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quell.Engine.Physics;

/// <summary>
/// The triangles of a mesh (every sub-mesh) in a bounding-volume hierarchy, in the mesh's local space, for
/// ray casts. Triangles are stored in leaf order as a corner and two edges. Trees are shared by every mesh
/// collider that uses the same mesh and rebuilt when the mesh's revision changes.
/// </summary>
public sealed class TriangleTree
{
    private static readonly ConditionalWeakTable<Mesh, TriangleTree> Cache = new();
    private static readonly object CacheGate = new();

    private readonly object buildGate = new();
    private int preparing;
    private readonly BoundingVolumeHierarchy hierarchy = new();
    private Vector3[] corner = [];
    private Vector3[] edge1 = [];
    private Vector3[] edge2 = [];
    private int[] sourceIndex = [];

    private volatile int revision = -1;

    public int Revision => revision;

    public int TriangleCount => corner.Length;

    public Bounds Bounds { get; private set; }

    /// <summary>
    /// The tree of <paramref name="mesh"/>, built on first use and again after the mesh changes; when a worker is
    /// building it (see <see cref="Prepare"/>), waits for that build instead of starting another.
    /// </summary>
    public static TriangleTree For(Mesh mesh)
    {
        var tree = Shared(mesh);
        if (tree.revision == mesh.Revision) return tree;
        lock (tree.buildGate)
            if (tree.revision != mesh.Revision) tree.Build(mesh);
        return tree;
    }

    /// <summary>
    /// Starts building the tree of <paramref name="mesh"/> on a worker thread unless it is built or being built,
    /// so that the first ray cast does not pay for it. The mesh must not change while the build runs.
    /// </summary>
    public static void Prepare(Mesh mesh)
    {
        var tree = Shared(mesh);
        if (tree.revision == mesh.Revision || Interlocked.Exchange(ref tree.preparing, 1) == 1) return;
        ThreadPool.QueueUserWorkItem(static state =>
        {
            var (tree, mesh) = state;
            try
            {
                lock (tree.buildGate)
                    if (tree.revision != mesh.Revision) tree.Build(mesh);
            }
            catch (Exception error) when (error is not OutOfMemoryException)
            {
                // Left unbuilt: the first query builds it on its own thread and meets the fault there.
            }
            finally
            {
                Volatile.Write(ref tree.preparing, 0);
            }
        }, (tree, mesh), preferLocal: false);
    }

    private static TriangleTree Shared(Mesh mesh)
    {
        lock (CacheGate) return Cache.GetValue(mesh, static _ => new TriangleTree());
    }

    public void Build(Mesh mesh)
    {
        int builtRevision = mesh.Revision;
        var vertices = mesh.Vertices;
        int total = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++) total += mesh.GetIndices(s).Length / 3;
        var mins = new Vector3[total];
        var maxs = new Vector3[total];
        var a = new Vector3[total];
        var b = new Vector3[total];
        var c = new Vector3[total];
        var source = new int[total];
        int n = 0, running = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var indices = mesh.GetIndices(s);
            for (int i = 0; i + 2 < indices.Length; i += 3, running++)
            {
                int ia = indices[i], ib = indices[i + 1], ic = indices[i + 2];
                if ((uint)ia >= (uint)vertices.Length || (uint)ib >= (uint)vertices.Length || (uint)ic >= (uint)vertices.Length) continue;
                a[n] = vertices[ia];
                b[n] = vertices[ib];
                c[n] = vertices[ic];
                mins[n] = Vector3.Min(a[n], Vector3.Min(b[n], c[n]));
                maxs[n] = Vector3.Max(a[n], Vector3.Max(b[n], c[n]));
                source[n] = running;
                n++;
            }
        }
        hierarchy.Build(mins.AsSpan(0, n), maxs.AsSpan(0, n));
        var order = hierarchy.Items;
        corner = new Vector3[n];
        edge1 = new Vector3[n];
        edge2 = new Vector3[n];
        sourceIndex = new int[n];
        // Leaves refer to triangles by position in leaf order, so the triangle data is laid out that way.
        for (int i = 0; i < n; i++)
        {
            int t = order[i];
            corner[i] = a[t];
            edge1[i] = b[t] - a[t];
            edge2[i] = c[t] - a[t];
            sourceIndex[i] = source[t];
        }
        Bounds = n > 0 ? Bounds.FromMinMax(hierarchy.Nodes[0].Min, hierarchy.Nodes[0].Max) : default;
        revision = builtRevision;
    }

    /// <summary>
    /// Nearest triangle along a local-space ray (direction need not be unit; distances are in its units).
    /// Front faces are clockwise seen from the front; with <paramref name="hitBackfaces"/> off only rays
    /// that meet a front face hit. <paramref name="mirrored"/> flips which side is the front.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, bool hitBackfaces, bool mirrored, out float distance, out int triangle, out Vector3 normal)
    {
        var tester = new Tester
        {
            Tree = this,
            Origin = origin,
            Direction = direction,
            CullBack = !hitBackfaces,
            FrontSign = mirrored ? -1f : 1f,
            Best = -1,
        };
        float reach = maxDistance;
        bool hit = hierarchy.Raycast(ref tester, origin, direction, ref reach);
        distance = reach;
        if (!hit || tester.Best < 0)
        {
            triangle = -1;
            normal = default;
            return false;
        }
        triangle = sourceIndex[tester.Best];
        normal = Vector3.Normalize(Vector3.Cross(edge1[tester.Best], edge2[tester.Best]));
        return true;
    }

    /// <summary>The same query by testing every triangle in turn (the baseline the tree is measured against).</summary>
    public bool RaycastBruteForce(Vector3 origin, Vector3 direction, float maxDistance, bool hitBackfaces, out float distance, out int triangle)
    {
        var tester = new Tester { Tree = this, Origin = origin, Direction = direction, CullBack = !hitBackfaces, FrontSign = 1f, Best = -1 };
        float reach = maxDistance;
        for (int i = 0; i < corner.Length; i++) tester.Test(i, ref reach);
        distance = reach;
        triangle = tester.Best >= 0 ? sourceIndex[tester.Best] : -1;
        return tester.Best >= 0;
    }

    private struct Tester : ILeafRaycaster
    {
        public TriangleTree Tree;
        public Vector3 Origin;
        public Vector3 Direction;
        public bool CullBack;
        public float FrontSign;
        public int Best;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Test(int item, ref float maxDistance)
        {
            // Möller–Trumbore. The front face's normal is cross(e1, e2) (clockwise winding in a left-handed
            // space); a ray meets the front when it runs against that normal, which makes det positive here.
            var e1 = Tree.edge1[item];
            var e2 = Tree.edge2[item];
            var p = Vector3.Cross(Direction, e2);
            float det = Vector3.Dot(e1, p) * FrontSign;
            if (CullBack ? det < 1e-12f : MathF.Abs(det) < 1e-12f) return false;
            float inverse = FrontSign / det;
            var s = Origin - Tree.corner[item];
            float u = Vector3.Dot(s, p) * inverse;
            if (u < 0f || u > 1f) return false;
            var q = Vector3.Cross(s, e1);
            float v = Vector3.Dot(Direction, q) * inverse;
            if (v < 0f || u + v > 1f) return false;
            float t = Vector3.Dot(e2, q) * inverse;
            if (t < 0f || t >= maxDistance) return false;
            maxDistance = t;
            Best = item;
            return true;
        }
    }
}
