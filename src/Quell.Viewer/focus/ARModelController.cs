using System.Collections;
using Quell.Engine;
using Quell.Engine.Interface;
using Quell.Engine.Physics;
using Quell.Tracking.Runtime;

namespace Vantor.Quell;

/// <summary>
/// The selection controller of "ARCamera": while scanning, every frame in which the pointer is held it casts
/// a ray from the main camera and, on a hit, dispatches on the kind of the content hit (at the end of the
/// frame): a model goes into focus mode, a video or widget goes to the host. In focus mode it does nothing.
/// A press that began on the interface (a button) never picks the content behind it.
/// </summary>
public class ARModelController : Component
{
    private FocusSceneManager? focusManager;
    private string TAG = Constant.TAG;
    private RaycastHit hitInfo;

    protected override void OnStarted()
    {
        LogUtil.Log("ARModelController inited....", GetHashCode().ToString(System.Globalization.CultureInfo.InvariantCulture));
        focusManager = SceneObject.Find("FocusBox")?.GetComponent<FocusSceneManager>();
    }

    protected override void OnUpdate()
    {
        if (StateManager.getInstance().getMode() == ARStatus.focus) return;
        var camera = Camera.Main;
        if (camera is null) return;
        Ray ray;
        var input = Scene.Input;
        if (input.GetMouseButton(0))
        {
            if (PressBeganOnInterface(InterfaceEvents.MousePointerId)) return;
            ray = camera.ScreenPointToRay(input.MousePosition);
        }
        else if (input.Touches.Count > 0)
        {
            var touch = input.Touches[input.Touches.Count - 1];
            if (PressBeganOnInterface(touch.FingerId)) return;
            ray = camera.ScreenPointToRay(touch.Position);
        }
        else return;
        if (Physics.Raycast(ray, out hitInfo, float.PositiveInfinity, Physics.DefaultRaycastLayers))
            StartRoutine(OnSelected());
    }

    private bool PressBeganOnInterface(int pointerId) => InterfaceEvents.Find(Scene)?.IsPressOnInterface(pointerId) == true;

    private IEnumerator OnSelected()
    {
        yield return new WaitForEndOfFrame();
        var hit = hitInfo.SceneObject;
        if (hit is null || !hit.IsAlive()) yield break;
        LogUtil.Log("是否选中模型：true", hit.Name);
        var metaInfo = hit.GetComponentInParent<MetaInfoBehaviour>();
        if (metaInfo is null) yield break;
        LogUtil.Log("metaInfo:" + metaInfo);
        var entity = metaInfo.entity;
        string? mediaType = entity?.mediaType;
        if (entity is null) yield break;
        if (mediaType == nameof(MediaType.model))
        {
            GotoFocusScene(hit);
        }
        else if (mediaType == nameof(MediaType.video))
        {
            LogUtil.Log("视频进入此方法");
            string path = FilePathUtil.addFilePathProtocol(StateManager.getInstance().BookPath + "/" + entity.ab);
            focusManager?.PlayVideo(path);
        }
        else if (mediaType == nameof(MediaType.widget))
        {
            LogUtil.Log("微件进入此方法");
            string path = FilePathUtil.addFilePathProtocol(StateManager.getInstance().BookPath + "/" + entity.ab);
            focusManager?.PlayWidget(path, entity.bizId!, entity.frameworkVersion!, mediaType, entity.mediaSubType!);
        }
    }

    private void GotoFocusScene(SceneObject hit)
    {
        Transform.LocalPosition = System.Numerics.Vector3.Zero;
        Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        if (Constant.DEBUG) EngineLog.Info(TAG + " ARModelController GotoFocusScene hit is  " + hit.Name);
        var target = hit.GetComponentInParent<ImageTarget>();
        if (target is null) return;
        if (Constant.DEBUG) EngineLog.Info(TAG + " ARModelController GotoFocusScene target is " + target.SceneObject.Name);
        if (target.Transform.ChildCount > 0)
        {
            focusManager?.MoveModelToFocusBox(target.Transform.GetChild(0));
            StateManager.getInstance().gotoFocusMode();
            focusManager?.EnableBGBtn(true);
            focusManager?.EnableBackBtn(true);
            focusManager?.EnableQuitBtn(false);
            var arButton = SceneObject.Find("ARBtn")?.GetComponent<Button>();
            focusManager?.SetButtonActive(arButton);
            clearModelsInOtherTargets(SceneObject.Name);
        }
        else if (Constant.DEBUG)
        {
            EngineLog.Info(TAG + " ARModelController GotoFocusScene target " + target.SceneObject.Name + " has no child");
        }
    }

    // Every piece of content goes, not only the first: a page that went from tracked to extended-tracked
    // carries a second copy of its content, which would otherwise stay in view during focus mode.
    private void clearModelsInOtherTargets(string excludedTargetName)
    {
        var session = TrackingSession.Current;
        if (session is null) return;
        foreach (var target in session.GetTargets())
        {
            var holder = target.SceneObject;
            if (holder.Name == excludedTargetName) continue;
            foreach (var child in holder.Transform.Children) Destroy(child.SceneObject);
        }
    }
}
