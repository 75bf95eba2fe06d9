using Quell.Engine;
using Quell.Tracking.Runtime;

namespace Vantor.Quell;

/// <summary>
/// Connects the book to the tracking package on "FocusBox": reads the catalogue, asks to be called back once
/// the tracker has started, then loads the book's dataset, restarts the tracker and gives every target with a
/// catalogue entry its name and the tracked-page handler; every other target is switched off. A repeated
/// set-up (another book) first tears down what the previous one built.
/// </summary>
public class DatasetLoader : Component
{
    private bool isRegisterTrackerStartedCallback = false;
    private ImageTracker? imageTracker;

    // The dataset the last LoadDataSet loaded: loading the same book again reuses it, so its pages are not
    // bound a second time (a second set of targets would place two models on one page).
    private Dataset? loadedDataSet;

    protected override void OnStarted()
    {
        // A broken catalogue stops the set-up; the failure goes to the engine's log.
        try
        {
            SetUp();
        }
        catch (Exception failure) when (failure is not OutOfMemoryException)
        {
            EngineLog.Error(failure.ToString());
        }
    }

    /// <summary>(Re)binds the viewer to the book named in the state manager; throws when the catalogue cannot be read.</summary>
    public void SetUp()
    {
        if (isRegisterTrackerStartedCallback)
        {
            if (imageTracker is not null)
            {
                imageTracker.Stop();
                imageTracker.DestroyAllDatasets(destroyTargetObjects: true);
            }
            Session().UnregisterTrackerStartedCallback(LoadDataSet);
            isRegisterTrackerStartedCallback = false;
        }
        string configFile = StateManager.getInstance().BookPath + "/" + StateManager.getInstance().BookName + ".json";
        EngineLog.Info(Constant.TAG + " configUrl is " + configFile);
        ConfigLoader.LoadConfig(configFile);
        Session().RegisterTrackerStartedCallback(LoadDataSet);
        isRegisterTrackerStartedCallback = true;
    }

    /// <summary>The tracker-started callback: loads, activates and binds the book's dataset.</summary>
    public void LoadDataSet()
    {
        string dataSetPath = StateManager.getInstance().BookPath + "/" + StateManager.getInstance().BookName + ".xml";
        EngineLog.Info(Constant.TAG + " dataSetPath is " + dataSetPath);
        var session = Session();
        imageTracker = session.Tracker;
        Dataset dataSet;
        if (loadedDataSet is { IsDestroyed: false, IsLoaded: true } earlier && earlier.Path == System.IO.Path.GetFullPath(dataSetPath) && imageTracker.Datasets.Contains(earlier))
        {
            dataSet = earlier;
        }
        else
        {
            dataSet = imageTracker.CreateDataset();
            if (!dataSet.Load(dataSetPath)) EngineLog.Error(Constant.TAG + "load dataset error " + dataSetPath);
            loadedDataSet = dataSet;
        }
        imageTracker.Stop();
        if (!imageTracker.ActivateDataset(dataSet)) LogUtil.Error("Failed to Activate DataSet: " + dataSetPath);
        if (!imageTracker.Start()) EngineLog.Error(Constant.TAG + "tracker Failed to Start ");
        foreach (var target in session.GetTargets())
        {
            var holder = target.SceneObject;
            if (holder.Name != SceneObject.DefaultName) continue;
            if (StateManager.getInstance().GetModel(target.TargetName) is not null)
            {
                holder.Name = target.TargetName;
                holder.AddComponent<VantorTrackableEventHandler>();
                holder.AddComponent<TargetGeometryHider>();
            }
            else
            {
                holder.SetActive(false);
            }
        }
    }

    private static TrackingSession Session()
        => TrackingSession.Current ?? throw new InvalidOperationException("the tracking package is not running: no tracking session was started");
}
