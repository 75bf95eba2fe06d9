using Quell.Engine;
using Quell.Tracking.Datasets;

namespace Quell.Tracking.Runtime;

/// <summary>
/// A dataset of the image tracker: empty when created, then loaded from a dataset file given by its absolute
/// path. Loading makes one scene object with an <see cref="ImageTarget"/> per target of the file. A failed
/// load logs why and leaves nothing behind.
/// </summary>
public sealed class Dataset
{
    private readonly List<ImageTarget> targets = new();

    internal Dataset(ImageTracker tracker) => Tracker = tracker;

    internal ImageTracker Tracker { get; }

    internal LoadedDataset? Data { get; private set; }

    /// <summary>The dataset file this dataset was loaded from, or empty.</summary>
    public string Path { get; private set; } = "";

    public bool IsLoaded => Data is not null;

    public bool IsActive { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    public IReadOnlyList<ImageTarget> Targets => targets;

    /// <summary>
    /// Reads the dataset file at <paramref name="absolutePath"/> with its page pictures and feature data. True on
    /// success; false, with a log line that says why, when the path is not absolute, the file is missing or
    /// malformed, or names a missing or undecodable picture.
    /// </summary>
    public bool Load(string absolutePath)
    {
        if (IsDestroyed)
        {
            EngineLog.Error($"tracking: dataset \"{absolutePath}\" not loaded: this dataset was destroyed");
            return false;
        }
        if (IsLoaded)
        {
            EngineLog.Error($"tracking: dataset \"{absolutePath}\" not loaded: this dataset already holds \"{Path}\"");
            return false;
        }
        if (string.IsNullOrEmpty(absolutePath) || !System.IO.Path.IsPathFullyQualified(absolutePath))
        {
            EngineLog.Error($"tracking: dataset \"{absolutePath}\" not loaded: the path must be absolute");
            return false;
        }
        var data = DatasetFiles.TryLoad(absolutePath, out var error, out var cache);
        if (data is null)
        {
            EngineLog.Error($"tracking: dataset not loaded: {error}");
            return false;
        }
        Data = data;
        Path = data.Description.FilePath;
        foreach (var image in data.Targets)
        {
            var holder = new SceneObject();
            var target = holder.AddComponent<ImageTarget>();
            target.Bind(this, image);
            targets.Add(target);
        }
        EngineLog.Info($"tracking: dataset \"{Path}\" loaded: {targets.Count} targets ({cache.Reused} from the feature cache, {cache.Computed} computed)");
        return true;
    }

    /// <summary>Removes the targets' scene objects (with everything under them) and frees the pictures.</summary>
    internal void Release(bool destroyTargetObjects)
    {
        if (destroyTargetObjects)
            foreach (var target in targets)
                if (target.IsAlive()) EngineObject.DestroyImmediate(target.SceneObject);
        targets.Clear();
    }

    internal LoadedDataset? TakeData()
    {
        var data = Data;
        Data = null;
        return data;
    }
}
