using OpenCvSharp;

namespace Quell.Benchmarks.Tracking;

/// <summary>
/// The plain pipelines' vote over one index of every page: each picture feature's nearest page feature counts
/// for its page when it passes the ratio test against the second nearest, which may lie on any page.
/// </summary>
internal static class CrossPageVotes
{
    /// <summary>Matches grouped by page, as (picture feature, feature within its page).</summary>
    public static Dictionary<int, List<(int Query, int Train)>> Collect(DMatch[][] pairs, float ratio, IReadOnlyList<int> pageOfRow, IReadOnlyList<int> firstRowOf)
    {
        var votes = new Dictionary<int, List<(int Query, int Train)>>();
        foreach (var pair in pairs)
        {
            if (pair.Length == 0) continue;
            if (pair.Length > 1 && pair[0].Distance > ratio * pair[1].Distance) continue;
            int page = pageOfRow[pair[0].TrainIdx];
            if (!votes.TryGetValue(page, out var list)) votes[page] = list = new();
            list.Add((pair[0].QueryIdx, pair[0].TrainIdx - firstRowOf[page]));
        }
        return votes;
    }
}
