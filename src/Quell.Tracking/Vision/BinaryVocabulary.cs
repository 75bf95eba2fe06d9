using System.Numerics;

namespace Quell.Tracking.Vision;

/// <summary>
/// A tree of binary words for 256-bit descriptors: <see cref="Branching"/> children per node, <see cref="Depth"/>
/// levels, each node's centre the bitwise majority of the training descriptors below it (k-medians in Hamming
/// space). A descriptor's word is the leaf it reaches by always stepping to the nearest child, so quantising
/// costs <c>Branching × Depth</c> distances whatever the number of pages. Words are numbered so that the words
/// under one node at any level form one contiguous range. The library has no binary k-medians tree (its
/// k-means clusters floats), hence this one. Read-only after construction.
/// </summary>
internal sealed class BinaryVocabulary
{
    public const int Branching = 16;
    private const int BranchBits = 4;
    private const int Iterations = 6;
    private const int NodeSample = Branching * 1000;
    private const int Words64 = PageFeatures.DescriptorBytes / 8;

    /// <summary>Node centres, level by level (level 1 first): level l holds Branching^l nodes of 4 ulongs.</summary>
    private readonly ulong[][] centres;

    private BinaryVocabulary(int depth, ulong[][] centres)
    {
        Depth = depth;
        this.centres = centres;
    }

    public int Depth { get; }

    public int WordCount => 1 << (BranchBits * Depth);

    /// <summary>Bytes held by the node centres.</summary>
    public long Bytes => centres.Sum(c => (long)c.Length * sizeof(ulong));

    /// <summary>The word's ancestor at <paramref name="level"/> (0: the root, for which every word is one group).</summary>
    public int Ancestor(int word, int level) => word >> (BranchBits * (Depth - level));

    /// <summary>
    /// Trains a tree of <paramref name="depth"/> levels on <paramref name="descriptors"/> (4 ulongs each); each
    /// node's centres are found on at most <see cref="NodeSample"/> of its descriptors, then all of them are
    /// assigned. Deterministic for the same input.
    /// </summary>
    public static BinaryVocabulary Train(ReadOnlySpan<ulong> descriptors, int depth)
    {
        int n = descriptors.Length / Words64;
        var data = descriptors.ToArray();
        var centres = new ulong[depth][];
        for (int l = 0; l < depth; l++) centres[l] = new ulong[(1 << (BranchBits * (l + 1))) * Words64];
        // members of the current level's nodes, as one permutation with a start per node
        var members = Enumerable.Range(0, n).ToArray();
        var starts = new[] { 0, n };
        for (int level = 0; level < depth; level++)
        {
            int nodes = 1 << (BranchBits * level);
            var nextStarts = new int[nodes * Branching + 1];
            var levelCentres = centres[level];
            Parallel.For(0, nodes, node =>
            {
                var slice = members.AsSpan(starts[node], starts[node + 1] - starts[node]);
                var childStarts = Cluster(data, slice, levelCentres.AsSpan(node * Branching * Words64, Branching * Words64), seed: node * 7919 + level);
                for (int c = 0; c < Branching; c++) nextStarts[node * Branching + c + 1] = starts[node] + childStarts[c + 1];
            });
            nextStarts[0] = 0;
            starts = nextStarts;
        }
        return new BinaryVocabulary(depth, centres);
    }

    /// <summary>
    /// Splits <paramref name="members"/> into <see cref="Branching"/> clusters, writing their centres and
    /// reordering the members cluster by cluster; the result holds each cluster's start within the slice.
    /// </summary>
    private static int[] Cluster(ulong[] data, Span<int> members, Span<ulong> centres, int seed)
    {
        int n = members.Length;
        var starts = new int[Branching + 1];
        if (n == 0)
        {
            centres.Clear();
            return starts;
        }
        // Seeds: members spread evenly through a shuffled order (members beyond n repeat, leaving empty words).
        var random = new Random(seed);
        var order = members.ToArray();
        random.Shuffle(order);
        for (int c = 0; c < Branching; c++) data.AsSpan(order[c * n / Branching % n] * Words64, Words64).CopyTo(centres.Slice(c * Words64, Words64));
        var assignment = new int[n];
        var counts = new int[Branching * 256];
        var sizes = new int[Branching];
        int stride = Math.Max(1, n / NodeSample);
        for (int iteration = 0; iteration < Iterations; iteration++)
        {
            bool last = iteration == Iterations - 1;
            for (int i = 0; i < n; i += last ? 1 : stride) assignment[i] = Nearest(data.AsSpan(members[i] * Words64, Words64), centres, Branching);
            if (last) break;
            Array.Clear(counts);
            Array.Clear(sizes);
            for (int i = 0; i < n; i += stride)
            {
                int c = assignment[i];
                sizes[c]++;
                var d = data.AsSpan(members[i] * Words64, Words64);
                var bits = counts.AsSpan(c * 256, 256);
                for (int w = 0; w < Words64; w++)
                {
                    ulong word = d[w];
                    while (word != 0)
                    {
                        int b = BitOperations.TrailingZeroCount(word);
                        bits[w * 64 + b]++;
                        word &= word - 1;
                    }
                }
            }
            for (int c = 0; c < Branching; c++)
            {
                if (sizes[c] == 0) continue;
                var bits = counts.AsSpan(c * 256, 256);
                for (int w = 0; w < Words64; w++)
                {
                    ulong word = 0;
                    for (int b = 0; b < 64; b++)
                        if (bits[w * 64 + b] * 2 > sizes[c]) word |= 1UL << b;
                    centres[c * Words64 + w] = word;
                }
            }
        }
        // Stable reorder by cluster.
        for (int i = 0; i < n; i++) starts[assignment[i] + 1]++;
        for (int c = 0; c < Branching; c++) starts[c + 1] += starts[c];
        var fill = starts.ToArray();
        var sorted = new int[n];
        for (int i = 0; i < n; i++) sorted[fill[assignment[i]]++] = members[i];
        sorted.CopyTo(members);
        return starts;
    }

    public static int Nearest(ReadOnlySpan<ulong> d, ReadOnlySpan<ulong> centres, int count)
    {
        int best = 0, bestDistance = int.MaxValue;
        for (int c = 0; c < count; c++)
        {
            int distance = Distance(d, centres.Slice(c * Words64, Words64));
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = c;
            }
        }
        return best;
    }

    /// <summary>The word of one descriptor (4 ulongs).</summary>
    public int Quantize(ReadOnlySpan<ulong> descriptor)
    {
        int node = 0;
        for (int level = 0; level < Depth; level++)
        {
            int first = node * Branching;
            node = first + Nearest(descriptor, centres[level].AsSpan(first * Words64, Branching * Words64), Branching);
        }
        return node;
    }

    /// <summary>The word of one descriptor, and the next-nearest leaf under the same parent (for a second probe).</summary>
    public int Quantize(ReadOnlySpan<ulong> descriptor, out int sibling)
    {
        int node = 0;
        sibling = 0;
        for (int level = 0; level < Depth; level++)
        {
            int first = node * Branching;
            var children = centres[level].AsSpan(first * Words64, Branching * Words64);
            int best = 0, second = 0, bestDistance = int.MaxValue, secondDistance = int.MaxValue;
            for (int c = 0; c < Branching; c++)
            {
                int distance = Distance(descriptor, children.Slice(c * Words64, Words64));
                if (distance < bestDistance)
                {
                    second = best;
                    secondDistance = bestDistance;
                    best = c;
                    bestDistance = distance;
                }
                else if (distance < secondDistance)
                {
                    second = c;
                    secondDistance = distance;
                }
            }
            sibling = first + second;
            node = first + best;
        }
        return node;
    }

    public static int Distance(ReadOnlySpan<ulong> a, ReadOnlySpan<ulong> b)
        => BitOperations.PopCount(a[0] ^ b[0]) + BitOperations.PopCount(a[1] ^ b[1])
            + BitOperations.PopCount(a[2] ^ b[2]) + BitOperations.PopCount(a[3] ^ b[3]);
}
