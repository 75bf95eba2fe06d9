using System.Collections.Concurrent;
using OpenCvSharp;
using Quell.Tracking.Vision;

namespace Quell.Tracking.Datasets;

/// <summary>
/// Loads a dataset file with its page images and feature data. Features come from the cache beside the file
/// when its entry is fresh and are computed (in parallel) otherwise; the cache is then rewritten. A load that
/// fails leaves nothing behind.
/// </summary>
internal static class DatasetFiles
{
    /// <summary>What a load did with the cache, for logs and tests.</summary>
    public readonly record struct CacheUse(int Reused, int Computed, bool Written);

    /// <summary>
    /// What one dataset may come to: its distinct pictures' pixels at working size together (what is held), and
    /// its targets' features together, a picture's counted once for each target that names it (what the
    /// tracker's index holds and searches). The default is two thousand full pages: a book never gets near it,
    /// while a hostile dataset of many large pictures, or of one picture named thousands of times, is refused
    /// before the memory is taken.
    /// </summary>
    public sealed record Budget(long WorkingPixels, long Features)
    {
        public static readonly Budget Default = new(2048L * FeatureSettings.PageWorkingSide * FeatureSettings.PageWorkingSide, 2048L * 2 * FeatureSettings.PageFeatures);
    }

    public static LoadedDataset? TryLoad(string datasetPath, out string error) => TryLoad(datasetPath, out error, out _);

    public static LoadedDataset? TryLoad(string datasetPath, out string error, out CacheUse cacheUse, Budget? budget = null)
    {
        budget ??= Budget.Default;
        cacheUse = default;
        if (!DatasetXml.TryRead(datasetPath, out var description, out error)) return null;
        var targets = description!.Targets;
        // A picture named by several targets is read, decoded and described once, and its targets share it.
        var pictureOf = new int[targets.Count];
        var pictures = new List<(string Path, int FirstTarget)>();
        var targetsOf = new List<List<int>>();
        var pictureIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < targets.Count; i++)
        {
            string imagePath = Path.GetFullPath(description.ImagePath(targets[i]));
            if (!pictureIndex.TryGetValue(imagePath, out int p))
            {
                p = pictures.Count;
                pictureIndex[imagePath] = p;
                pictures.Add((imagePath, i));
                targetsOf.Add(new List<int>());
            }
            targetsOf[p].Add(i);
            pictureOf[i] = p;
        }
        var grays = new Mat?[pictures.Count];
        var keys = new FeatureCache.Key[targets.Count];
        string cachePath = FeatureCache.PathFor(description.FilePath);
        var cached = FeatureCache.Read(cachePath, budget.Features);
        var features = new PageFeatures?[pictures.Count];
        var failures = new ConcurrentBag<(int Index, string Error)>();
        int computed = 0;
        long workingPixels = 0, featureCount = 0;
        for (int i = 0; i < targets.Count; i++) keys[i] = FeatureCache.Key.For(targets[i], pictures[pictureOf[i]].Path);
        try
        {
            Parallel.For(0, pictures.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 1) },
                () => (FeatureExtractor?)null,
                (p, state, extractor) =>
                {
                    var (imagePath, first) = pictures[p];
                    string who = $"target \"{targets[first].Name}\"";
                    if (!PageImage.TryReadChecked(imagePath, out var bytes, out int width, out int height, out var problem))
                    {
                        failures.Add((first, $"{who}: {problem}"));
                        state.Stop();
                        return extractor;
                    }
                    if (Interlocked.Add(ref workingPixels, PageImage.WorkingPixels(width, height)) > budget.WorkingPixels)
                    {
                        failures.Add((first, $"{who}: the pages' pictures come to more than {budget.WorkingPixels} pixels at working size"));
                        state.Stop();
                        return extractor;
                    }
                    var gray = PageImage.TryDecodeGray(imagePath, bytes, width, height, out problem);
                    if (gray is null)
                    {
                        failures.Add((first, $"{who}: {problem}"));
                        state.Stop();
                        return extractor;
                    }
                    grays[p] = gray;
                    PageFeatures? hit = null;
                    foreach (int i in targetsOf[p])
                        if (hit is null && cached.TryGetValue(keys[i], out var entry) && entry.ImageWidth == gray.Width && entry.ImageHeight == gray.Height)
                            hit = entry;
                    if (hit is null)
                    {
                        extractor ??= FeatureExtractor.ForPages();
                        hit = extractor.DetectPage(gray);
                        Interlocked.Increment(ref computed);
                    }
                    features[p] = hit;
                    if (Interlocked.Add(ref featureCount, (long)hit.Count * targetsOf[p].Count) > budget.Features)
                    {
                        failures.Add((first, $"{who}: the pages come to more than {budget.Features} features (a picture counts once for each target that names it)"));
                        state.Stop();
                    }
                    return extractor;
                },
                extractor => extractor?.Dispose());
        }
        catch (AggregateException e)
        {
            failures.Add((-1, e.InnerException?.Message ?? e.Message));
        }
        if (!failures.IsEmpty)
        {
            foreach (var gray in grays) gray?.Dispose();
            var first = failures.OrderBy(f => f.Index).First();
            error = $"{description.FilePath}: {first.Error}";
            return null;
        }
        var pages = new TargetImage[targets.Count];
        for (int i = 0; i < targets.Count; i++) pages[i] = new TargetImage(targets[i].Name, targets[i].WidthMm, grays[pictureOf[i]]!, features[pictureOf[i]]!);
        bool written = false;
        // One entry per distinct picture, under its first target: the others find it there.
        if (computed > 0 || cached.Count != pictures.Count)
        {
            try
            {
                var entries = new List<(FeatureCache.Key, PageFeatures)>(pictures.Count);
                for (int p = 0; p < pictures.Count; p++) entries.Add((keys[pictures[p].FirstTarget], features[p]!));
                FeatureCache.Write(cachePath, entries);
                written = true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A read-only book folder only costs the next load the feature work again.
                Quell.Engine.EngineLog.Info($"tracking: feature cache \"{cachePath}\" not written: {e.Message}");
            }
        }
        cacheUse = new CacheUse(pictures.Count - computed, computed, written);
        error = "";
        return new LoadedDataset(description, pages);
    }
}
