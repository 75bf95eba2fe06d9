using System.Numerics;
using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Quell.Tracking.Vision;

/// <summary>
/// One index over the binary descriptors of every page of the active datasets, so that recognising a picture
/// costs about the same for ten pages or ten thousand. A <see cref="BinaryVocabulary"/> tree trained on the pages
/// themselves, deep enough for at most about <see cref="FeaturesPerLeaf"/> page features per leaf (up to 65,536 leaves), sorts every page
/// feature into a leaf; the descriptors are kept leaf by leaf in one contiguous array. A picture feature walks
/// the tree to its leaf (and the nearest sibling leaf) and is compared with the page features there only: its
/// nearest one votes for its page, weighted by how clearly it beats the nearest feature of any other page (a
/// soft ratio test, so the common patterns of printed text count for little). The best-voted pages form the
/// shortlist, and <see cref="Match"/> then pairs the picture's features with one page's own, grouped under the
/// tree's top-level nodes, with a ratio test inside the page. Read-only after construction, so queries may
/// come from any thread.
/// </summary>
internal sealed class PageIndex
{
    /// <summary>Page features per leaf, at most, that the tree is made deep enough for (while it may grow).</summary>
    public const int FeaturesPerLeaf = 100;

    private const int MaxDepth = 4;

    /// <summary>Training descriptors per leaf, at most.</summary>
    private const int TrainingPerLeaf = 16;

    private const int MaxVoteDistance = 64;
    private const float VoteRatio = 0.8f;
    private const int Words64 = PageFeatures.DescriptorBytes / 8;
    private readonly BinaryVocabulary vocabulary;
    private readonly int[] leafStart;
    private readonly ulong[] leafDescriptors;
    private readonly int[] entryPage;
    private readonly ushort[] entryFeature;
    private readonly ushort[][] sortedWords;
    private readonly ushort[][] featureOrder;

    /// <summary>Per page, where each top-level node's features start in its sorted words (and the end).</summary>
    private readonly ushort[][] groupStart;
    private readonly int matchLevel;

    public PageIndex(IReadOnlyList<TargetImage> pages)
    {
        Pages = pages;
        Count = pages.Sum(p => Math.Min(p.Features.Count, ushort.MaxValue));
        double levels = Math.Log(Math.Max(1.0, Count / (double)FeaturesPerLeaf)) / Math.Log(BinaryVocabulary.Branching);
        int depth = Math.Clamp((int)Math.Ceiling(levels), 1, MaxDepth);
        vocabulary = BinaryVocabulary.Train(Sample(pages, Count, (1 << (4 * depth)) * TrainingPerLeaf), depth);
        matchLevel = Math.Min(1, vocabulary.Depth - 1);
        int wordCount = vocabulary.WordCount;
        sortedWords = new ushort[pages.Count][];
        featureOrder = new ushort[pages.Count][];
        groupStart = new ushort[pages.Count][];
        int shift = 4 * (vocabulary.Depth - matchLevel), groups = (wordCount >> shift) + 1;
        var pageWords = new ushort[pages.Count][];
        Parallel.For(0, pages.Count, p =>
        {
            var f = pages[p].Features;
            int n = Math.Min(f.Count, ushort.MaxValue);
            var descriptors = MemoryMarshal.Cast<byte, ulong>(f.Descriptors.AsSpan());
            var words = new ushort[n];
            for (int i = 0; i < n; i++) words[i] = (ushort)vocabulary.Quantize(descriptors.Slice(i * Words64, Words64));
            pageWords[p] = words;
            var sorted = (ushort[])words.Clone();
            var order = new ushort[n];
            for (int i = 0; i < n; i++) order[i] = (ushort)i;
            Array.Sort(sorted, order);
            sortedWords[p] = sorted;
            featureOrder[p] = order;
            var starts = new ushort[groups + 1];
            for (int g = 0; g <= groups; g++) starts[g] = (ushort)LowerBound(sorted, g << shift);
            groupStart[p] = starts;
        });

        // Every page feature, leaf by leaf.
        leafStart = new int[wordCount + 1];
        foreach (var words in pageWords)
            foreach (var w in words) leafStart[w + 1]++;
        for (int w = 0; w < wordCount; w++) leafStart[w + 1] += leafStart[w];
        leafDescriptors = new ulong[Count * Words64];
        entryPage = new int[Count];
        entryFeature = new ushort[Count];
        var fill = leafStart.ToArray();
        for (int p = 0; p < pages.Count; p++)
        {
            var words = pageWords[p];
            var descriptors = MemoryMarshal.Cast<byte, ulong>(pages[p].Features.Descriptors.AsSpan());
            for (int i = 0; i < words.Length; i++)
            {
                int at = fill[words[i]]++;
                descriptors.Slice(i * Words64, Words64).CopyTo(leafDescriptors.AsSpan(at * Words64, Words64));
                entryPage[at] = p;
                entryFeature[at] = (ushort)i;
            }
        }
    }

    public IReadOnlyList<TargetImage> Pages { get; }

    /// <summary>Page features in the index.</summary>
    public int Count { get; }

    public bool IsEmpty => Count == 0;

    public int WordCount => vocabulary.WordCount;

    /// <summary>Bytes the index holds beside the pages' own features.</summary>
    public long Bytes
        => vocabulary.Bytes + (long)leafStart.Length * sizeof(int) + (long)Count * (PageFeatures.DescriptorBytes + sizeof(int) + 3 * sizeof(ushort))
            + (long)Pages.Count * (3 * 24 + (groupStart.Length > 0 ? groupStart[0].Length * sizeof(ushort) : 0));

    private static ulong[] Sample(IReadOnlyList<TargetImage> pages, int total, int wanted)
    {
        int stride = Math.Max(1, (int)Math.Ceiling(total / (double)wanted));
        var sample = new List<ulong>(Math.Min(total, wanted) * Words64 + Words64);
        int k = 0;
        foreach (var page in pages)
        {
            var descriptors = MemoryMarshal.Cast<byte, ulong>(page.Features.Descriptors.AsSpan());
            int n = Math.Min(page.Features.Count, ushort.MaxValue);
            for (int i = 0; i < n; i++, k++)
                if (k % stride == 0)
                    for (int w = 0; w < Words64; w++) sample.Add(descriptors[i * Words64 + w]);
        }
        return sample.ToArray();
    }

    /// <summary>A picture's descriptors (32-byte rows) with their leaves.</summary>
    public Query Prepare(Mat descriptors)
    {
        int n = descriptors.Empty() ? 0 : descriptors.Rows;
        var bytes = new byte[n * PageFeatures.DescriptorBytes];
        if (n > 0)
        {
            if (descriptors.Cols != PageFeatures.DescriptorBytes || descriptors.Type() != MatType.CV_8UC1)
                throw new ArgumentException($"descriptors must be {PageFeatures.DescriptorBytes}-byte rows", nameof(descriptors));
            if (descriptors.IsContinuous()) Marshal.Copy(descriptors.Data, bytes, 0, bytes.Length);
            else
                using (var continuous = descriptors.Clone())
                    Marshal.Copy(continuous.Data, bytes, 0, bytes.Length);
        }
        return Prepare(bytes);
    }

    /// <summary>Descriptors given as bytes, 32 per feature, with their leaves.</summary>
    public Query Prepare(byte[] descriptorBytes)
    {
        var d = MemoryMarshal.Cast<byte, ulong>(descriptorBytes.AsSpan()).ToArray();
        int n = d.Length / Words64;
        var words = new int[n];
        var siblings = new int[n];
        for (int i = 0; i < n; i++) words[i] = vocabulary.Quantize(d.AsSpan(i * Words64, Words64), out siblings[i]);
        return new Query(d, words, siblings);
    }

    /// <summary>A picture's features as the index sees them: descriptors, leaves and next-nearest leaves.</summary>
    public sealed record Query(ulong[] Descriptors, int[] Words, int[] Siblings)
    {
        public int Count => Words.Length;
    }

    /// <summary>
    /// The <paramref name="count"/> pages with most votes from the picture's features, best first, leaving out
    /// <paramref name="skip"/>; pages without votes are not listed.
    /// </summary>
    public List<(int Page, float Score)> Shortlist(Query query, int count, IReadOnlySet<int>? skip = null, int threads = 1)
    {
        var result = new List<(int Page, float Score)>(count + 1);
        if (IsEmpty || query.Count == 0 || count <= 0) return result;
        // Fixed shares of the picture's features, so the sums (and the list) do not depend on the threads' timing.
        int chunks = Math.Clamp(threads, 1, Math.Max(1, query.Count / 64));
        var votes = new float[chunks][];
        if (chunks == 1) votes[0] = Vote(query, 0, query.Count);
        else Parallel.For(0, chunks, new ParallelOptions { MaxDegreeOfParallelism = chunks },
            c => votes[c] = Vote(query, (int)((long)c * query.Count / chunks), (int)((long)(c + 1) * query.Count / chunks)));
        var total = votes[0];
        for (int c = 1; c < chunks; c++)
            for (int p = 0; p < total.Length; p++) total[p] += votes[c][p];
        for (int p = 0; p < total.Length; p++)
        {
            float s = total[p];
            if (s <= 0 || (result.Count == count && s <= result[^1].Score) || (skip is not null && skip.Contains(p))) continue;
            int at = result.Count;
            while (at > 0 && result[at - 1].Score < s) at--;
            result.Insert(at, (p, s));
            if (result.Count > count) result.RemoveAt(count);
        }
        return result;
    }

    /// <summary>Each page's votes from the picture features <paramref name="from"/> to <paramref name="to"/>.</summary>
    private float[] Vote(Query query, int from, int to)
    {
        var votes = new float[Pages.Count];
        for (int q = from; q < to; q++)
        {
            int bestPage = -1, best = int.MaxValue, other = int.MaxValue;
            Scan(query.Descriptors, q, query.Words[q], ref bestPage, ref best, ref other);
            if (query.Siblings[q] != query.Words[q]) Scan(query.Descriptors, q, query.Siblings[q], ref bestPage, ref best, ref other);
            if (bestPage < 0 || best > MaxVoteDistance) continue;
            // 1 when the nearest feature passes the ratio test against every other page, falling to 0 as the two draw level.
            float weight = other == int.MaxValue ? 1f : Math.Clamp((other - best) / ((1 - VoteRatio) * other), 0f, 1f);
            votes[bestPage] += weight;
        }
        return votes;
    }

    /// <summary>Updates the nearest page feature in one leaf, and the nearest on any other page.</summary>
    private unsafe void Scan(ulong[] queries, int q, int leaf, ref int bestPage, ref int best, ref int other)
    {
        int from = leafStart[leaf], to = leafStart[leaf + 1];
        fixed (ulong* all = leafDescriptors)
        fixed (ulong* d = &queries[q * Words64])
        {
            ulong d0 = d[0], d1 = d[1], d2 = d[2], d3 = d[3];
            ulong* e = all + (long)from * Words64;
            for (int i = from; i < to; i++, e += Words64)
            {
                int distance = BitOperations.PopCount(d0 ^ e[0]) + BitOperations.PopCount(d1 ^ e[1])
                    + BitOperations.PopCount(d2 ^ e[2]) + BitOperations.PopCount(d3 ^ e[3]);
                if (distance >= other) continue;
                int page = entryPage[i];
                if (distance < best)
                {
                    if (page != bestPage) other = best;
                    best = distance;
                    bestPage = page;
                }
                else if (page != bestPage) other = distance;
            }
        }
    }

    /// <summary>
    /// Picture features matched to features of one page: for each, the nearest page feature under the same
    /// top-level node, kept when within <paramref name="maxDistance"/> bits and clearly nearer than the next
    /// one on that page (<paramref name="ratio"/>).
    /// </summary>
    public unsafe List<(int Query, int Train, int Distance)> Match(Query query, int page, float ratio, int maxDistance)
    {
        var matches = new List<(int Query, int Train, int Distance)>();
        var order = featureOrder[page];
        if (order.Length == 0) return matches;
        var starts = groupStart[page];
        int shift = 4 * (vocabulary.Depth - matchLevel);
        fixed (byte* pageBytes = Pages[page].Features.Descriptors)
        fixed (ulong* queries = query.Descriptors)
        fixed (ushort* features = order)
        {
            var pageDescriptors = (ulong*)pageBytes;
            for (int q = 0; q < query.Count; q++)
            {
                int group = query.Words[q] >> shift;
                int from = starts[group], to = starts[group + 1];
                ulong* d = queries + q * Words64;
                ulong d0 = d[0], d1 = d[1], d2 = d[2], d3 = d[3];
                int best = -1, bestDistance = int.MaxValue, secondDistance = int.MaxValue;
                for (int e = from; e < to; e++)
                {
                    int feature = features[e];
                    ulong* f = pageDescriptors + feature * Words64;
                    int distance = BitOperations.PopCount(d0 ^ f[0]) + BitOperations.PopCount(d1 ^ f[1])
                        + BitOperations.PopCount(d2 ^ f[2]) + BitOperations.PopCount(d3 ^ f[3]);
                    if (distance < bestDistance)
                    {
                        secondDistance = bestDistance;
                        bestDistance = distance;
                        best = feature;
                    }
                    else if (distance < secondDistance) secondDistance = distance;
                }
                if (best >= 0 && bestDistance <= maxDistance && (secondDistance == int.MaxValue || bestDistance < ratio * secondDistance))
                    matches.Add((q, best, bestDistance));
            }
        }
        return matches;
    }

    private static int LowerBound(ushort[] sorted, int value)
    {
        int lo = 0, hi = sorted.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (sorted[mid] < value) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }
}
