using Quell.Engine;

namespace Vantor.Quell;

/// <summary>
/// The viewer's process-wide state: the book folder and name, the mode, the catalogue map from TrackImg to
/// entry, and the content bundle loader of "FocusBox". Made by the first <see cref="getInstance"/> call and
/// kept for the life of the process. Main thread only.
/// </summary>
public class StateManager
{
    private static StateManager? instance;

    public string? BookPath { get; set; }

    public string? BookName { get; set; }

    private ARStatus mode;
    private ModelEntity? currentModel;
    private ModelEntity? lastModel;
    private readonly Dictionary<string, ModelEntity> entityMap;

    /// <summary>The content bundle loader of the scene object "FocusBox".</summary>
    public AssetBundleLoader? assetBundleLoader { get; set; }

    /// <summary>The selection controller of the scene object "ARCamera".</summary>
    public ARModelController? arModelController { get; set; }

    private StateManager()
    {
        mode = ARStatus.ar_scan;
        entityMap = new Dictionary<string, ModelEntity>(StringComparer.Ordinal);
        LogUtil.Log("初始化状态管理器");
        assetBundleLoader = FindRequired("FocusBox").GetComponent<AssetBundleLoader>();
        arModelController = FindRequired("ARCamera").GetComponent<ARModelController>();
    }

    private static SceneObject FindRequired(string name)
        => SceneObject.Find(name) ?? throw new InvalidOperationException($"the state manager needs the scene object \"{name}\", which is not in the scene");

    /// <summary>The one instance; the first call makes it (and fails, storing nothing, while "FocusBox" or "ARCamera" is missing).</summary>
    public static StateManager getInstance()
    {
        if (instance is null)
        {
            var made = new StateManager();
            instance = made;
        }
        return instance;
    }

    /// <summary>The instance if one has been made, else null; never makes one (and so logs nothing).</summary>
    public static StateManager? Existing => instance;

    /// <summary>The filed catalogue entries, a read-only view of the map's values.</summary>
    public IReadOnlyCollection<ModelEntity> Entries => entityMap.Values;

    /// <summary>Forgets the instance so that the next <see cref="getInstance"/> makes a new one (tests only).</summary>
    internal static void ResetForTests() => instance = null;

    public ARStatus getMode() => mode;

    public void gotoARMode()
    {
        LogUtil.Log("已经进入扫描模式");
        mode = ARStatus.ar_scan;
    }

    public void gotoFocusMode()
    {
        LogUtil.Log("已经进入专注模式");
        mode = ARStatus.focus;
    }

    /// <summary>
    /// Files every entry under its TrackImg, in list order. At the first entry without a TrackImg, or with one
    /// the map already holds, filing stops with an error; the entries before it stay filed.
    /// </summary>
    public void AddModel(List<ModelEntity> modelEntityList)
    {
        foreach (var entity in modelEntityList) AddModel(entity.TrackImg!, entity);
    }

    /// <summary>Files one entry under <paramref name="trackImg"/>, with the same rejections as the list form.</summary>
    public void AddModel(string trackImg, ModelEntity entity)
    {
        if (trackImg is null) throw new ArgumentNullException(nameof(trackImg), "a catalogue entry has no TrackImg");
        if (!entityMap.TryAdd(trackImg, entity))
            throw new ArgumentException($"the catalogue already holds an entry for TrackImg \"{trackImg}\"", nameof(trackImg));
    }

    /// <summary>The entry filed under exactly <paramref name="trackImg"/>, or null.</summary>
    public ModelEntity? GetModel(string trackImg)
        => trackImg is not null && entityMap.TryGetValue(trackImg, out var entity) ? entity : null;

    /// <summary>Empties the catalogue map; everything else stays.</summary>
    public void Clear() => entityMap.Clear();

    public ModelEntity? getCurrentModel() => currentModel;

    public void SetCurrentModel(ModelEntity currentModel) => this.currentModel = currentModel;

    public ModelEntity? getLastModel() => lastModel;

    public void SetLastModel(ModelEntity lastModel) => this.lastModel = lastModel;
}
