using System.Numerics;
using Quell.Engine;
using Quell.Engine.Interface;
using Quell.Engine.Physics;
using Quell.Tracking;
using Quell.Tracking.Runtime;

namespace Vantor.Quell;

/// <summary>
/// The tracked-page handler of every page that has a catalogue entry. A page found (detected, tracked or
/// extended-tracked) gets its content: the entry's model through the content bundle loader, or the entry's
/// preview picture laid flat on the page. A page lost has its content hidden and its first child destroyed.
/// While a model is in focus mode every status change is ignored.
/// </summary>
public class VantorTrackableEventHandler : TargetEventHandler
{
    private string TAG = Constant.TAG;
    private Vector3 initPosition;
    private Vector3 localScale;
    private Quaternion localRotation;
    private Quaternion modelRotation;
    private SceneObject? previewImg;
    private bool isModel = false;

    /// <summary>Start-up: the preview template, the placement values, and the registration with the target's status changes.</summary>
    protected override void OnStarted()
    {
        previewImg = SceneObject.Find("PreviewImg");
        initPosition = new Vector3(-0.06f, -0.18f, 0f);
        localScale = new Vector3(0.05f, 0.05f, 0.05f);
        localRotation = Rotations.Euler(90, 0, 0);
        modelRotation = Rotations.Euler(0, 0, 0);
        imageTarget = GetComponent<ImageTarget>();
        if (imageTarget is not null) imageTarget.RegisterStatusHandler(OnTrackableStateChanged);
    }

    protected override void OnDestroyed()
    {
        if (imageTarget.IsAlive()) imageTarget.UnregisterStatusHandler(OnTrackableStateChanged);
    }

    /// <summary>The status-change callback: found for detected, tracked and extended-tracked, lost for anything else.</summary>
    public void OnTrackableStateChanged(TargetStatusChange result)
    {
        if (StateManager.getInstance().getMode() == ARStatus.focus) return;
        var newStatus = result.Current;
        if (newStatus is TrackingStatus.Detected or TrackingStatus.Tracked or TrackingStatus.ExtendedTracked)
        {
            if (Constant.DEBUG) EngineLog.Info(TAG + " VantorTrackableEventHandler new Track @" + imageTarget!.TargetName);
            OnTrackingFound();
        }
        else
        {
            if (Constant.DEBUG && result.Previous == TrackingStatus.Tracked && newStatus == TrackingStatus.NoPose)
                EngineLog.Info(TAG + " VantorTrackableEventHandler previous Lost Track @" + imageTarget!.TargetName);
            OnTrackingLost();
        }
    }

    protected override void OnTrackingFound()
    {
        string name = SceneObject.Name;
        if (Constant.DEBUG) EngineLog.Info(TAG + " VantorTrackableEventHandler OnTrackingFound @" + name);
        var entity = StateManager.getInstance().GetModel(name);
        if (entity is null)
        {
            if (Constant.DEBUG) EngineLog.Info(TAG + " VantorTrackableEventHandler OnTrackingFoundk @ entity == NULL");
            DefaultOnFound();
            return;
        }
        if (Constant.DEBUG) EngineLog.Info(TAG + " VantorTrackableEventHandler OnTrackingFoundk assetbundle name is " + entity.ab);
        if (entity.mediaType == nameof(MediaType.model))
        {
            isModel = true;
            StateManager.getInstance().assetBundleLoader?.Load(imageTarget!, entity);
        }
        else
        {
            isModel = false;
            ShowImage(entity);
        }
        LogUtil.Log("tracking iamge >>>" + name);
    }

    /// <summary>A page without entry: everything it carries is shown.</summary>
    private void DefaultOnFound()
    {
        foreach (var renderer in GetComponentsInChildren<Renderer>(includeInactive: true)) renderer.Enabled = true;
        foreach (var collider in GetComponentsInChildren<Collider>(includeInactive: true)) collider.Enabled = true;
        foreach (var canvas in GetComponentsInChildren<Canvas>(includeInactive: true)) canvas.Enabled = true;
    }

    /// <summary>Lays a copy of the preview template flat on the page and loads the entry's picture into it.</summary>
    private void ShowImage(ModelEntity entity)
    {
        var preview = SceneObject.Instantiate(previewImg!);
        preview.Name = entity.TrackImg ?? "";
        preview.Transform.SetParent(Transform);
        Transform.LocalRotation = Quaternion.Identity;
        Transform.LocalScale = new Vector3(1024, 1024, 1024);
        preview.Transform.LocalPosition = initPosition;
        preview.Transform.LocalRotation = localRotation;
        preview.Transform.LocalScale = localScale;
        // The designed offset and scale are in another target frame and put the card off our page: the card is
        // laid flat inside the page's outline instead, and kept there once its picture has loaded.
        preview.AddComponent<PreviewCardPlacement>().Place();
        string path = StateManager.getInstance().BookPath + "/" + entity.previewImg;
        LogUtil.Log("previewImage url:", path);
        // A picture name that leads out of the book folder is refused and counts as a missing picture.
        if (BookFilePath.IsInsideBook(path)) StartRoutine(ImageLoader.LoadImage(preview.GetComponent<SpriteRenderer>()!, path));
        preview.AddComponent<MetaInfoBehaviour>().entity = entity;
        if (preview.GetComponent<BoxCollider>() is { } box)
        {
            box.Center = new Vector3(1.39f, 1.35f, 0f);
            box.Size = new Vector3(2.59f, 3.61f, 10f);
        }
        preview.SetActive(true);
    }

    protected override void OnTrackingLost()
    {
        LogUtil.Log("*************:", SceneObject.Name);
        if (Transform.ChildCount == 0) return;
        foreach (var renderer in GetComponentsInChildren<Renderer>(includeInactive: true)) renderer.Enabled = false;
        foreach (var collider in GetComponentsInChildren<Collider>(includeInactive: true)) collider.Enabled = false;
        foreach (var canvas in GetComponentsInChildren<Canvas>(includeInactive: true)) canvas.Enabled = false;
        EngineObject.DestroyImmediate(Transform.GetChild(0).SceneObject);
    }

    protected override void OnUpdate()
    {
        if (isModel) Transform.LocalRotation = modelRotation;
    }
}
