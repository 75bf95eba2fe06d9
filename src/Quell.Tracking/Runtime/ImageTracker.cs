using Quell.Engine;
using Quell.Tracking.Datasets;

namespace Quell.Tracking.Runtime;

/// <summary>
/// The package's one image-target tracker: makes, activates, deactivates and destroys datasets, and stops and
/// starts tracking. The targets of active datasets are looked for in every camera frame while it runs.
/// </summary>
public sealed class ImageTracker
{
    private readonly TrackingSession session;
    private readonly List<Dataset> datasets = new();

    internal ImageTracker(TrackingSession session) => this.session = session;

    public IReadOnlyList<Dataset> Datasets => datasets;

    public IEnumerable<Dataset> ActiveDatasets => datasets.Where(d => d.IsActive);

    public bool IsRunning => session.Worker.Running;

    /// <summary>An empty dataset, to be loaded with <see cref="Dataset.Load"/>.</summary>
    public Dataset CreateDataset()
    {
        var dataset = new Dataset(this);
        datasets.Add(dataset);
        return dataset;
    }

    /// <summary>Makes a loaded dataset's targets tracked. False (with a log line) for an empty or destroyed dataset.</summary>
    public bool ActivateDataset(Dataset? dataset)
    {
        if (dataset is null || dataset.IsDestroyed || !datasets.Contains(dataset) || !dataset.IsLoaded)
        {
            EngineLog.Error("tracking: dataset not activated: it is " + (dataset is null ? "missing" : dataset.IsDestroyed ? "destroyed" : !dataset.IsLoaded ? "not loaded" : "not one of this tracker's"));
            return false;
        }
        if (dataset.IsActive) return true;
        dataset.IsActive = true;
        PushTargets(Array.Empty<LoadedDataset>());
        return true;
    }

    public bool DeactivateDataset(Dataset? dataset)
    {
        if (dataset is null || !dataset.IsActive) return false;
        dataset.IsActive = false;
        session.ReportLost(dataset.Targets, TrackingStatusInfo.NotRunning);
        PushTargets(Array.Empty<LoadedDataset>());
        return true;
    }

    /// <summary>Destroys a dataset; with <paramref name="destroyTargetObjects"/> also its targets' scene objects and everything under them.</summary>
    public bool DestroyDataset(Dataset? dataset, bool destroyTargetObjects = true)
    {
        if (dataset is null || !datasets.Remove(dataset)) return false;
        dataset.IsActive = false;
        dataset.IsDestroyed = true;
        dataset.Release(destroyTargetObjects);
        var data = dataset.TakeData();
        PushTargets(data is null ? Array.Empty<LoadedDataset>() : new[] { data });
        return true;
    }

    /// <summary>Destroys every dataset (see <see cref="DestroyDataset"/>).</summary>
    public void DestroyAllDatasets(bool destroyTargetObjects = true)
    {
        foreach (var dataset in datasets.ToArray()) DestroyDataset(dataset, destroyTargetObjects);
    }

    /// <summary>Starts tracking; false (with a log line) when the camera cannot be opened.</summary>
    public bool Start() => session.StartTracking();

    /// <summary>Stops tracking: every target loses its pose. Targets and their objects stay.</summary>
    public void Stop() => session.StopTracking();

    private void PushTargets(IReadOnlyList<LoadedDataset> retire)
    {
        var images = ActiveDatasets.SelectMany(d => d.Targets).Where(t => t.Image is not null).Select(t => t.Image!).ToList();
        session.Worker.SetTargets(images, retire);
    }
}
