using System.Numerics;
using Quell.Tracking.Vision;

namespace Quell.Tracking.Authoring;

/// <summary>
/// How well a page picture can be recognised and followed, 0 to 5 stars, from its features: how many there are,
/// how evenly they cover the page, and how many look alike (repeated patterns confuse matching).
/// </summary>
public sealed record TrackabilityRating(string Target, int Stars, int FeatureCount, double Spread, double Repetition, IReadOnlyList<string> Advice)
{
    private const int GridCells = 6;
    private const int AlikeDistance = 40;

    /// <summary>
    /// Rates every page. Pages that share one picture (a dataset may name a picture for several targets) are
    /// rated once, and their ratings share that one's figures and advice.
    /// </summary>
    public static IReadOnlyList<TrackabilityRating> RateAll(IReadOnlyList<TargetImage> pages)
    {
        var rated = new Dictionary<PageFeatures, TrackabilityRating>(ReferenceEqualityComparer.Instance);
        var ratings = new TrackabilityRating[pages.Count];
        for (int i = 0; i < pages.Count; i++)
        {
            var page = pages[i];
            if (!rated.TryGetValue(page.Features, out var rating)) rated[page.Features] = rating = Rate(page);
            ratings[i] = rating.Target == page.Name ? rating : rating with { Target = page.Name };
        }
        return ratings;
    }

    public static TrackabilityRating Rate(TargetImage page)
    {
        var f = page.Features;
        int count = f.Count;
        var cells = new int[GridCells * GridCells];
        for (int i = 0; i < count; i++)
        {
            int cx = Math.Clamp((int)(f.X[i] * GridCells / page.ImageWidth), 0, GridCells - 1);
            int cy = Math.Clamp((int)(f.Y[i] * GridCells / page.ImageHeight), 0, GridCells - 1);
            cells[cy * GridCells + cx]++;
        }
        double spread = cells.Count(c => c >= 3) / (double)cells.Length;
        double repetition = count < 2 ? 0 : AlikeFraction(f);
        double countScore = Math.Clamp(count / 500.0, 0, 1);
        double score = 5 * countScore * (0.3 + 0.7 * spread) * (1 - Math.Clamp((repetition - 0.05) * 2, 0, 1));
        int stars = count < 50 ? 0 : (int)Math.Clamp(Math.Round(score), 0, 5);
        var advice = new List<string>();
        if (count < 300) advice.Add($"few features ({count}): add texture, text or pictures with sharp contrast");
        if (spread < 0.6) advice.Add($"features cover only {spread:P0} of the page: add detail to the empty areas");
        if (repetition > 0.15) advice.Add($"{repetition:P0} of the features look alike: break up repeated patterns");
        return new TrackabilityRating(page.Name, stars, count, spread, repetition, advice);
    }

    /// <summary>The part of the features that have a near twin elsewhere on the same page.</summary>
    private static double AlikeFraction(PageFeatures f)
    {
        var words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, ulong>(f.Descriptors.AsSpan()).ToArray();
        int alike = 0;
        for (int i = 0; i < f.Count; i++)
        {
            for (int j = 0; j < f.Count; j++)
            {
                if (i == j) continue;
                int d = BitOperations.PopCount(words[4 * i] ^ words[4 * j]) + BitOperations.PopCount(words[4 * i + 1] ^ words[4 * j + 1])
                    + BitOperations.PopCount(words[4 * i + 2] ^ words[4 * j + 2]) + BitOperations.PopCount(words[4 * i + 3] ^ words[4 * j + 3]);
                if (d < AlikeDistance && Vector2.Distance(new Vector2(f.X[i], f.Y[i]), new Vector2(f.X[j], f.Y[j])) > 8)
                {
                    alike++;
                    break;
                }
            }
        }
        return alike / (double)f.Count;
    }
}
