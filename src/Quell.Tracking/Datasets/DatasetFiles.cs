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

    public static LoadedDataset? TryLoad(string datasetPath, out string error) => TryLoad(datasetPath, out error, out _);

    public static LoadedDataset? TryLoad(string datasetPath, out string error, out CacheUse cacheUse)
    {
        cacheUse = default;
        if (!DatasetXml.TryRead(datasetPath, out var description, out error)) return null;
        var targets = description!.Targets;
        var grays = new Mat?[targets.Count];
        var keys = new FeatureCache.Key[targets.Count];
        string cachePath = FeatureCache.PathFor(description.FilePath);
        var cached = FeatureCache.Read(cachePath);
        var features = new PageFeatures?[targets.Count];
        var failures = new ConcurrentBag<(int Index, string Error)>();
        int computed = 0;
        try
        {
            Parallel.For(0, targets.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 1) },
                () => (FeatureExtractor?)null,
                (i, _, extractor) =>
                {
                    string imagePath = description.ImagePath(targets[i]);
                    var gray = PageImage.TryLoadGray(imagePath, out var problem);
                    if (gray is null)
                    {
                        failures.Add((i, $"target \"{targets[i].Name}\": {problem}"));
                        return extractor;
                    }
                    grays[i] = gray;
                    keys[i] = FeatureCache.Key.For(targets[i], imagePath);
                    if (cached.TryGetValue(keys[i], out var hit) && hit.ImageWidth == gray.Width && hit.ImageHeight == gray.Height)
                    {
                        features[i] = hit;
                    }
                    else
                    {
                        extractor ??= FeatureExtractor.ForPages();
                        features[i] = extractor.DetectPage(gray);
                        Interlocked.Increment(ref computed);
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
        for (int i = 0; i < targets.Count; i++) pages[i] = new TargetImage(targets[i].Name, targets[i].WidthMm, grays[i]!, features[i]!);
        bool written = false;
        if (computed > 0 || cached.Count != targets.Count)
        {
            try
            {
                var entries = new List<(FeatureCache.Key, PageFeatures)>(targets.Count);
                for (int i = 0; i < targets.Count; i++) entries.Add((keys[i], features[i]!));
                FeatureCache.Write(cachePath, entries);
                written = true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A read-only book folder only costs the next load the feature work again.
                Quell.Engine.EngineLog.Info($"tracking: feature cache \"{cachePath}\" not written: {e.Message}");
            }
        }
        cacheUse = new CacheUse(targets.Count - computed, computed, written);
        error = "";
        return new LoadedDataset(description, pages);
    }
}
