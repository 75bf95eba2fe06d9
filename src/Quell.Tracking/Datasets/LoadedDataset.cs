using Quell.Tracking.Vision;

namespace Quell.Tracking.Datasets;

/// <summary>A dataset file read with all its pages decoded and their features ready. Owns the pages.</summary>
public sealed class LoadedDataset : IDisposable
{
    internal LoadedDataset(DatasetDescription description, IReadOnlyList<TargetImage> pages)
    {
        Description = description;
        Targets = pages;
    }

    public DatasetDescription Description { get; }

    public IReadOnlyList<TargetImage> Targets { get; }

    /// <summary>Reads a dataset file with its page images; null with <paramref name="error"/> set when it cannot be loaded.</summary>
    public static LoadedDataset? TryLoad(string datasetPath, out string error) => DatasetFiles.TryLoad(datasetPath, out error);

    public void Dispose()
    {
        foreach (var page in Targets) page.Dispose();
    }
}
