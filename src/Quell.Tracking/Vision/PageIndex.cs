using System.Numerics;
using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Quell.Tracking.Vision;

/// <summary>
/// A nearest-neighbour index over the binary descriptors of every page of the active datasets, so that
/// recognising a picture costs one look-up per picture feature instead of a pass over every page.
/// Locality-sensitive hashing by bit sampling: each of <see cref="Tables"/> tables keys a descriptor by a fixed
/// random choice of its bits, and a query compares itself (Hamming distance) only with the descriptors that
/// share a key with it in some table. The library's LSH matcher was measured at half a second per picture for
/// 100 pages, far from the frame budget, hence this small dedicated index. Read-only after construction, so
/// queries may come from any one thread at a time.
/// </summary>
internal sealed class PageIndex
{
    public const int Tables = 8;
    private const int MaxDistance = 64;
    private const int MaxBucketScan = 160;
    private readonly ulong[] words;
    private readonly int[] pageOf;
    private readonly int[] featureOf;
    private readonly int bits;
    private readonly int[][] bitPositions = new int[Tables][];
    private readonly int[][] bucketStart = new int[Tables][];
    private readonly int[][] entries = new int[Tables][];

    public PageIndex(IReadOnlyList<TargetImage> pages)
    {
        Pages = pages;
        int total = pages.Sum(p => p.Features.Count);
        words = new ulong[total * 4];
        pageOf = new int[total];
        featureOf = new int[total];
        int at = 0;
        for (int p = 0; p < pages.Count; p++)
        {
            var f = pages[p].Features;
            var source = MemoryMarshal.Cast<byte, ulong>(f.Descriptors.AsSpan());
            source.CopyTo(words.AsSpan(at * 4));
            for (int i = 0; i < f.Count; i++)
            {
                pageOf[at + i] = p;
                featureOf[at + i] = i;
            }
            at += f.Count;
        }
        Count = total;
        // About eight descriptors per bucket, whatever the dataset's size.
        bits = Math.Clamp((int)Math.Round(Math.Log2(Math.Max(1, total) / 8.0)), 6, 20);
        var random = new Random(20261222);
        for (int t = 0; t < Tables; t++)
            bitPositions[t] = Enumerable.Range(0, 256).OrderBy(_ => random.Next()).Take(bits).ToArray();
        Parallel.For(0, Tables, BuildTable);
    }

    public IReadOnlyList<TargetImage> Pages { get; }

    public int Count { get; }

    public bool IsEmpty => Count == 0;

    private void BuildTable(int t)
    {
        int buckets = 1 << bits;
        var keys = new int[Count];
        var start = new int[buckets + 1];
        for (int i = 0; i < Count; i++)
        {
            keys[i] = Key(words.AsSpan(i * 4, 4), bitPositions[t]);
            start[keys[i] + 1]++;
        }
        for (int b = 0; b < buckets; b++) start[b + 1] += start[b];
        var fill = (int[])start.Clone();
        var list = new int[Count];
        for (int i = 0; i < Count; i++) list[fill[keys[i]]++] = i;
        bucketStart[t] = start;
        entries[t] = list;
    }

    private static int Key(ReadOnlySpan<ulong> descriptor, int[] positions)
    {
        int key = 0;
        for (int b = 0; b < positions.Length; b++)
        {
            int bit = positions[b];
            key |= (int)((descriptor[bit >> 6] >> (bit & 63)) & 1UL) << b;
        }
        return key;
    }

    /// <summary>The best and second-best page feature for one query descriptor (page −1 when none within reach).</summary>
    public readonly record struct Neighbours(int Page, int Feature, int Distance, int SecondPage, int SecondDistance);

    /// <summary>For every row of <paramref name="descriptors"/> (32-byte binary descriptors), its two nearest page features.</summary>
    public Neighbours[] Query(Mat descriptors)
    {
        if (IsEmpty || descriptors.Empty()) return Array.Empty<Neighbours>();
        int n = descriptors.Rows;
        var query = new byte[n * PageFeatures.DescriptorBytes];
        using (var continuous = descriptors.Clone()) Marshal.Copy(continuous.Data, query, 0, query.Length);
        var words = MemoryMarshal.Cast<byte, ulong>(query.AsSpan());
        var result = new Neighbours[n];
        var seen = new int[Count];
        for (int q = 0; q < n; q++)
        {
            var d = words.Slice(q * 4, 4);
            int best = -1, bestDistance = int.MaxValue, secondPage = -1, secondDistance = int.MaxValue;
            int stamp = q + 1;
            for (int t = 0; t < Tables; t++)
            {
                int key = Key(d, bitPositions[t]);
                int from = bucketStart[t][key], to = bucketStart[t][key + 1];
                // Crowded buckets hold the most common patterns; they say little about which page this is.
                if (to - from > MaxBucketScan) continue;
                var list = entries[t];
                for (int e = from; e < to; e++)
                {
                    int id = list[e];
                    if (seen[id] == stamp) continue;
                    seen[id] = stamp;
                    int distance = Distance(d, id);
                    if (distance < bestDistance)
                    {
                        if (best >= 0)
                        {
                            secondDistance = bestDistance;
                            secondPage = pageOf[best];
                        }
                        best = id;
                        bestDistance = distance;
                    }
                    else if (distance < secondDistance)
                    {
                        secondDistance = distance;
                        secondPage = pageOf[id];
                    }
                }
            }
            result[q] = best >= 0 && bestDistance <= MaxDistance
                ? new Neighbours(pageOf[best], featureOf[best], bestDistance, secondPage, secondDistance)
                : new Neighbours(-1, -1, int.MaxValue, -1, int.MaxValue);
        }
        return result;
    }

    private int Distance(ReadOnlySpan<ulong> d, int id)
    {
        int o = id * 4;
        return BitOperations.PopCount(d[0] ^ words[o]) + BitOperations.PopCount(d[1] ^ words[o + 1])
            + BitOperations.PopCount(d[2] ^ words[o + 2]) + BitOperations.PopCount(d[3] ^ words[o + 3]);
    }

}
