namespace Quell.Engine;

/// <summary>
/// Reorders a triangle list so that triangles sharing vertices come close together, after Sander, Nehab and
/// Barczak's "Tipsify" (2007): the same triangles, each keeping its winding, in an order that lets the GPU's
/// vertex cache shade each vertex fewer times. Written here because no maintained .NET library offers it.
/// </summary>
public static class VertexCacheOrder
{
    /// <summary>The cache size the order is made for (vertices); orders for 16–32 suit most GPUs.</summary>
    public const int CacheSize = 24;

    /// <summary>
    /// Returns <paramref name="indices"/> (a triangle list over <paramref name="vertexCount"/> vertices) in the new
    /// order. Triangles naming a vertex outside the range keep their place at the end, unchanged.
    /// </summary>
    public static int[] Optimize(ReadOnlySpan<int> indices, int vertexCount)
    {
        int triangles = indices.Length / 3;
        var result = new int[indices.Length];
        if (triangles == 0 || vertexCount <= 0)
        {
            indices.CopyTo(result);
            return result;
        }
        // Triangles of each vertex, flat (offsets into a shared list).
        var live = new int[vertexCount];
        var bad = new List<int>();
        for (int t = 0; t < triangles; t++)
        {
            bool valid = true;
            for (int c = 0; c < 3; c++) valid &= (uint)indices[3 * t + c] < (uint)vertexCount;
            if (!valid)
            {
                bad.Add(t);
                continue;
            }
            for (int c = 0; c < 3; c++) live[indices[3 * t + c]]++;
        }
        var offsets = new int[vertexCount + 1];
        for (int v = 0; v < vertexCount; v++) offsets[v + 1] = offsets[v] + live[v];
        var fill = (int[])offsets.Clone();
        var adjacency = new int[offsets[vertexCount]];
        var emitted = new bool[triangles];
        foreach (int t in bad) emitted[t] = true;
        for (int t = 0; t < triangles; t++)
        {
            if (emitted[t]) continue;
            for (int c = 0; c < 3; c++) adjacency[fill[indices[3 * t + c]]++] = t;
        }

        var cacheTime = new int[vertexCount];
        var deadEnd = new Stack<int>();
        var candidates = new List<int>();
        int timestamp = CacheSize + 1, cursor = 0, written = 0;
        int fanning = 0;
        while (fanning >= 0)
        {
            candidates.Clear();
            for (int a = offsets[fanning]; a < offsets[fanning + 1]; a++)
            {
                int t = adjacency[a];
                if (emitted[t]) continue;
                emitted[t] = true;
                for (int c = 0; c < 3; c++)
                {
                    int v = indices[3 * t + c];
                    result[written++] = v;
                    deadEnd.Push(v);
                    candidates.Add(v);
                    live[v]--;
                    if (timestamp - cacheTime[v] > CacheSize) cacheTime[v] = timestamp++;
                }
            }
            fanning = NextVertex(candidates, live, cacheTime, timestamp, deadEnd, ref cursor, vertexCount);
        }
        foreach (int t in bad)
            for (int c = 0; c < 3; c++) result[written++] = indices[3 * t + c];
        // A trailing partial triangle is kept as it was.
        for (int i = triangles * 3; i < indices.Length; i++) result[written++] = indices[i];
        return result;
    }

    /// <summary>The next vertex to fan around: a candidate still in the cache with the fewest triangles left, else a dead end, else the next live vertex.</summary>
    private static int NextVertex(List<int> candidates, int[] live, int[] cacheTime, int timestamp, Stack<int> deadEnd, ref int cursor, int vertexCount)
    {
        int best = -1, bestPriority = -1;
        foreach (int v in candidates)
        {
            if (live[v] <= 0) continue;
            int priority = timestamp - cacheTime[v] + 2 * live[v] <= CacheSize ? timestamp - cacheTime[v] : 0;
            if (priority > bestPriority)
            {
                bestPriority = priority;
                best = v;
            }
        }
        if (best >= 0) return best;
        while (deadEnd.Count > 0)
        {
            int v = deadEnd.Pop();
            if (live[v] > 0) return v;
        }
        for (; cursor < vertexCount; cursor++)
            if (live[cursor] > 0) return cursor;
        return -1;
    }

    /// <summary>Average vertices shaded per triangle with a first-in first-out cache of <paramref name="cacheSize"/> (1 to 3; lower is better).</summary>
    public static double AverageCacheMissRatio(ReadOnlySpan<int> indices, int cacheSize = CacheSize)
    {
        var fifo = new Queue<int>();
        var inCache = new HashSet<int>();
        int misses = 0;
        foreach (int v in indices)
        {
            if (inCache.Contains(v)) continue;
            misses++;
            fifo.Enqueue(v);
            inCache.Add(v);
            if (fifo.Count > cacheSize) inCache.Remove(fifo.Dequeue());
        }
        return indices.Length < 3 ? 0 : misses / (double)(indices.Length / 3);
    }
}
