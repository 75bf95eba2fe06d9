using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quell.Engine.Physics;

/// <summary>
/// Receives the items of the leaves a ray reaches, nearest box first. A struct implementation keeps the
/// traversal free of allocations and virtual calls.
/// </summary>
public interface ILeafRaycaster
{
    /// <summary>
    /// Tests the item at <paramref name="position"/> in leaf order (<see cref="BoundingVolumeHierarchy.Items"/>
    /// maps it to the index the tree was built from); on a nearer hit lowers <paramref name="maxDistance"/> and returns true.
    /// </summary>
    bool Test(int position, ref float maxDistance);
}

/// <summary>
/// A bounding-volume hierarchy over axis-aligned boxes, stored flat: node 0 is the root, an inner node's
/// children sit at <c>First</c> and <c>First + 1</c>, a leaf lists <c>Count</c> items of <see cref="Items"/>
/// from <c>First</c>. Users lay their item data out in leaf order so that leaves read it in sequence. Built top-down by binned surface-area splitting; rays walk it front to back and stop
/// at boxes farther than the nearest hit found so far.
/// </summary>
public sealed class BoundingVolumeHierarchy
{
    private const int LeafSize = 4;
    private const int Bins = 12;
    private const int MaxDepth = 60;

    public struct Node
    {
        public Vector3 Min;
        public Vector3 Max;
        /// <summary>First child (inner node) or first item index in <see cref="Items"/> (leaf).</summary>
        public int First;
        /// <summary>Item count of a leaf; 0 for an inner node.</summary>
        public int Count;
    }

    private Node[] nodes = [];
    private int nodeCount;
    private int[] items = [];
    private int[] parents = [];
    /// <summary>The leaf holding each item, by the index the tree was built from.</summary>
    private int[] leafOf = [];

    public ReadOnlySpan<Node> Nodes => nodes.AsSpan(0, nodeCount);

    /// <summary>Item indices in leaf order.</summary>
    public ReadOnlySpan<int> Items => items;

    public int ItemCount => items.Length;

    /// <summary>Builds the tree over the boxes <paramref name="mins"/>[i]..<paramref name="maxs"/>[i].</summary>
    public void Build(ReadOnlySpan<Vector3> mins, ReadOnlySpan<Vector3> maxs)
    {
        int count = mins.Length;
        if (items.Length != count) items = new int[count];
        for (int i = 0; i < count; i++) items[i] = i;
        var centroids = new Vector3[count];
        for (int i = 0; i < count; i++) centroids[i] = (mins[i] + maxs[i]) * 0.5f;
        int capacity = Math.Max(1, 2 * count);
        if (nodes.Length < capacity)
        {
            nodes = new Node[capacity];
            parents = new int[capacity];
        }
        if (leafOf.Length != count) leafOf = new int[count];
        nodeCount = 1;
        parents[0] = -1;
        if (count == 0)
        {
            nodes[0] = new Node { Min = Vector3.Zero, Max = Vector3.Zero, First = 0, Count = 0 };
            return;
        }
        Subdivide(0, 0, count, mins, maxs, centroids, 0);
    }

    /// <summary>
    /// Recomputes every box from new item boxes (indexed as at <see cref="Build"/>), keeping the tree's shape:
    /// much cheaper than a rebuild when items moved a little. Children always sit after their parent, so one
    /// backward pass visits children before parents.
    /// </summary>
    public void Refit(ReadOnlySpan<Vector3> mins, ReadOnlySpan<Vector3> maxs)
    {
        for (int n = nodeCount - 1; n >= 0; n--)
        {
            ref var node = ref nodes[n];
            if (node.Count > 0)
            {
                var min = new Vector3(float.PositiveInfinity);
                var max = new Vector3(float.NegativeInfinity);
                for (int i = node.First; i < node.First + node.Count; i++)
                {
                    min = Vector3.Min(min, mins[items[i]]);
                    max = Vector3.Max(max, maxs[items[i]]);
                }
                node.Min = min;
                node.Max = max;
            }
            else if (items.Length > 0)
            {
                node.Min = Vector3.Min(nodes[node.First].Min, nodes[node.First + 1].Min);
                node.Max = Vector3.Max(nodes[node.First].Max, nodes[node.First + 1].Max);
            }
        }
    }

    /// <summary>
    /// Brings the boxes on the path from <paramref name="item"/>'s leaf to the root up to date with its new box
    /// (indexed as at <see cref="Build"/>), keeping the tree's shape: the cost of one moved item is its leaf and
    /// its ancestors, and the walk stops early at the first ancestor whose box does not change.
    /// </summary>
    public void RefitItem(int item, ReadOnlySpan<Vector3> mins, ReadOnlySpan<Vector3> maxs)
    {
        int n = leafOf[item];
        ref var leaf = ref nodes[n];
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (int i = leaf.First; i < leaf.First + leaf.Count; i++)
        {
            min = Vector3.Min(min, mins[items[i]]);
            max = Vector3.Max(max, maxs[items[i]]);
        }
        if (min == leaf.Min && max == leaf.Max) return;
        leaf.Min = min;
        leaf.Max = max;
        for (n = parents[n]; n >= 0; n = parents[n])
        {
            ref var node = ref nodes[n];
            min = Vector3.Min(nodes[node.First].Min, nodes[node.First + 1].Min);
            max = Vector3.Max(nodes[node.First].Max, nodes[node.First + 1].Max);
            if (min == node.Min && max == node.Max) return;
            node.Min = min;
            node.Max = max;
        }
    }

    private void Subdivide(int nodeIndex, int first, int count, ReadOnlySpan<Vector3> mins, ReadOnlySpan<Vector3> maxs, Vector3[] centroids, int depth)
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        var cmin = min;
        var cmax = max;
        for (int i = first; i < first + count; i++)
        {
            int item = items[i];
            min = Vector3.Min(min, mins[item]);
            max = Vector3.Max(max, maxs[item]);
            cmin = Vector3.Min(cmin, centroids[item]);
            cmax = Vector3.Max(cmax, centroids[item]);
        }
        ref var node = ref nodes[nodeIndex];
        node.Min = min;
        node.Max = max;
        if (count <= LeafSize || depth >= MaxDepth)
        {
            node.First = first;
            node.Count = count;
            for (int i = first; i < first + count; i++) leafOf[items[i]] = nodeIndex;
            return;
        }
        var extent = cmax - cmin;
        int axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        float lo = Component(cmin, axis), span = Component(extent, axis);
        if (span <= 1e-12f)
        {
            // Every centroid in one spot: split the list in halves.
            SplitNode(nodeIndex, first, count, count / 2, mins, maxs, centroids, depth);
            return;
        }
        int split = BinnedSplit(first, count, axis, lo, span, mins, maxs, centroids);
        SplitNode(nodeIndex, first, count, split, mins, maxs, centroids, depth);
    }

    private void SplitNode(int nodeIndex, int first, int count, int leftCount, ReadOnlySpan<Vector3> mins, ReadOnlySpan<Vector3> maxs, Vector3[] centroids, int depth)
    {
        if (leftCount <= 0 || leftCount >= count) leftCount = count / 2;
        int left = nodeCount;
        nodeCount += 2;
        nodes[nodeIndex].First = left;
        nodes[nodeIndex].Count = 0;
        parents[left] = parents[left + 1] = nodeIndex;
        Subdivide(left, first, leftCount, mins, maxs, centroids, depth + 1);
        Subdivide(left + 1, first + leftCount, count - leftCount, mins, maxs, centroids, depth + 1);
    }

    /// <summary>Chooses the bin boundary of least surface-area cost and partitions the items there; returns the left count.</summary>
    private int BinnedSplit(int first, int count, int axis, float lo, float span, ReadOnlySpan<Vector3> mins, ReadOnlySpan<Vector3> maxs, Vector3[] centroids)
    {
        Span<int> binCount = stackalloc int[Bins];
        Span<Vector3> binMin = stackalloc Vector3[Bins];
        Span<Vector3> binMax = stackalloc Vector3[Bins];
        binCount.Clear();
        binMin.Fill(new Vector3(float.PositiveInfinity));
        binMax.Fill(new Vector3(float.NegativeInfinity));
        float scale = Bins / span;
        for (int i = first; i < first + count; i++)
        {
            int item = items[i];
            int b = Math.Min(Bins - 1, (int)((Component(centroids[item], axis) - lo) * scale));
            binCount[b]++;
            binMin[b] = Vector3.Min(binMin[b], mins[item]);
            binMax[b] = Vector3.Max(binMax[b], maxs[item]);
        }
        Span<float> leftArea = stackalloc float[Bins - 1];
        Span<int> leftN = stackalloc int[Bins - 1];
        var accMin = new Vector3(float.PositiveInfinity);
        var accMax = new Vector3(float.NegativeInfinity);
        int n = 0;
        for (int b = 0; b < Bins - 1; b++)
        {
            n += binCount[b];
            if (binCount[b] > 0) { accMin = Vector3.Min(accMin, binMin[b]); accMax = Vector3.Max(accMax, binMax[b]); }
            leftN[b] = n;
            leftArea[b] = n > 0 ? HalfArea(accMin, accMax) : 0f;
        }
        accMin = new Vector3(float.PositiveInfinity);
        accMax = new Vector3(float.NegativeInfinity);
        n = 0;
        float bestCost = float.PositiveInfinity;
        int bestBin = -1;
        for (int b = Bins - 1; b > 0; b--)
        {
            n += binCount[b];
            if (binCount[b] > 0) { accMin = Vector3.Min(accMin, binMin[b]); accMax = Vector3.Max(accMax, binMax[b]); }
            int left = leftN[b - 1];
            if (left == 0 || n == 0) continue;
            float cost = leftArea[b - 1] * left + HalfArea(accMin, accMax) * n;
            if (cost < bestCost) { bestCost = cost; bestBin = b; }
        }
        if (bestBin < 0) return count / 2;
        int write = first;
        for (int i = first; i < first + count; i++)
        {
            int item = items[i];
            int b = Math.Min(Bins - 1, (int)((Component(centroids[item], axis) - lo) * scale));
            if (b < bestBin)
            {
                (items[i], items[write]) = (items[write], items[i]);
                write++;
            }
        }
        return write - first;
    }

    /// <summary>Walks the tree along the ray, front to back, calling <paramref name="tester"/> for every item in reach.</summary>
    public bool Raycast<T>(ref T tester, Vector3 origin, Vector3 direction, ref float maxDistance) where T : struct, ILeafRaycaster
    {
        if (items.Length == 0) return false;
        var inverse = SafeInverse(direction);
        Span<int> stack = stackalloc int[128];
        int top = 0;
        bool hit = false;
        var all = nodes;
        if (!Slab(all[0].Min, all[0].Max, origin, inverse, maxDistance, out _)) return false;
        stack[top++] = 0;
        while (top > 0)
        {
            ref var node = ref all[stack[--top]];
            if (node.Count > 0)
            {
                int end = node.First + node.Count;
                for (int i = node.First; i < end; i++)
                    hit |= tester.Test(i, ref maxDistance);
                continue;
            }
            int a = node.First, b = node.First + 1;
            bool hitA = Slab(all[a].Min, all[a].Max, origin, inverse, maxDistance, out float tA);
            bool hitB = Slab(all[b].Min, all[b].Max, origin, inverse, maxDistance, out float tB);
            if (hitA && hitB)
            {
                // Push the farther child first so the nearer one is visited next.
                if (tA <= tB) { stack[top++] = b; stack[top++] = a; }
                else { stack[top++] = a; stack[top++] = b; }
            }
            else if (hitA) stack[top++] = a;
            else if (hitB) stack[top++] = b;
            if (top > stack.Length - 2) throw new InvalidOperationException("bounding-volume hierarchy deeper than its traversal stack");
        }
        return hit;
    }

    /// <summary>Ray against box; <paramref name="entry"/> is the distance at which the ray enters it (0 when it starts inside).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Slab(Vector3 min, Vector3 max, Vector3 origin, Vector3 inverseDirection, float maxDistance, out float entry)
    {
        var t1 = (min - origin) * inverseDirection;
        var t2 = (max - origin) * inverseDirection;
        var tmin = Vector3.Min(t1, t2);
        var tmax = Vector3.Max(t1, t2);
        float near = MathF.Max(MathF.Max(tmin.X, tmin.Y), MathF.Max(tmin.Z, 0f));
        float far = MathF.Min(MathF.Min(tmax.X, tmax.Y), MathF.Min(tmax.Z, maxDistance));
        entry = near;
        return near <= far;
    }

    /// <summary>
    /// 1 / direction, with zero components replaced by a tiny value of the same sign, so that slab tests never
    /// meet 0 · ∞ (a NaN) when the ray runs along a face plane.
    /// </summary>
    public static Vector3 SafeInverse(Vector3 direction)
    {
        static float Inverse(float d) => 1f / (MathF.Abs(d) < 1e-20f ? (d < 0 ? -1e-20f : 1e-20f) : d);
        return new Vector3(Inverse(direction.X), Inverse(direction.Y), Inverse(direction.Z));
    }

    private static float HalfArea(Vector3 min, Vector3 max)
    {
        var d = max - min;
        return d.X * d.Y + d.Y * d.Z + d.Z * d.X;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
}
