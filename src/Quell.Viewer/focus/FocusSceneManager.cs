using Quell.Engine;
using Quell.Engine.Interface;

namespace Vantor.Quell;

/// <summary>
/// The scene side of focus mode, on "FocusBox": wires the fixed buttons (white and AR background, snapshot,
/// back, tip, quit), moves a tapped model into the focus box and sets it up, switches the background behind
/// it between the live camera picture and grey, and leads back to scanning. Requests for the host (video,
/// widget, quit, snapshot) go through the device bridge on the object named <see cref="pluginObjectName"/>.
/// </summary>
/// <remarks>
/// Cameras draw in rising depth. Grey puts the focus camera just after the AR camera, clearing to grey over
/// its picture; the camera picture puts it just before, so the AR camera's picture and content draw after it.
/// </remarks>
public class FocusSceneManager : Component
{
    /// <summary>The grey behind a model when the white button is chosen: 118, 118, 118 of 255.</summary>
    public static readonly Color GreyBackground = new(118f / 255f, 118f / 255f, 118f / 255f, 1f);

    private string TAG = Constant.TAG;
    public string pluginObjectName = "DevicePlugin";
    public SceneObject? focusCameraObject;
    public SceneObject? arCameraObject;
    public SceneObject? focusBox;
    private Button? whiteBtn;
    private Button? arBtn;
    private Button? snapBtn;
    private Button? backBtn;
    private Button? tipBtn;
    private Button? quitBtn;
    private Button? oKBtn;

    protected override void OnStarted()
    {
        EngineLog.Info(TAG + " FocusSceneManager Start");
        focusCameraObject = SceneObject.Find("FocusCamera");
        arCameraObject = SceneObject.Find("ARCamera");
        focusBox = SceneObject.Find("FocusBox");
        InitUI();
        EnableBGBtn(false);
        EnableBackBtn(false);
    }

    public void InitUI()
    {
        whiteBtn = FindButton("WhiteBtn");
        arBtn = FindButton("ARBtn");
        snapBtn = FindButton("SnapshootBtn");
        backBtn = FindButton("BackBtn");
        tipBtn = FindButton("TipBtn");
        quitBtn = FindButton("QuitBtn");
        whiteBtn?.OnClick.AddListener(() => SetButtonActive(whiteBtn));
        arBtn?.OnClick.AddListener(() => SetButtonActive(arBtn));
        snapBtn?.OnClick.AddListener(Snapshot);
        backBtn?.OnClick.AddListener(GotoScan);
        tipBtn?.OnClick.AddListener(ShowTip);
        quitBtn?.OnClick.AddListener(ExitApp);
    }

    /// <summary>Shows or hides every button below "ControlBtnGroup" (the focus-mode controls).</summary>
    public void EnableBGBtn(bool isActive)
    {
        var group = SceneObject.Find("ControlBtnGroup");
        if (group is null) return;
        foreach (var button in group.GetComponentsInChildren<Button>(includeInactive: true))
            button.SceneObject.SetActive(isActive);
    }

    public void EnableBackBtn(bool isActive)
    {
        var group = SceneObject.Find("FixedBtnGroup");
        if (group is null) return;
        foreach (var button in group.GetComponentsInChildren<Button>(includeInactive: true))
        {
            if (Constant.DEBUG) EngineLog.Info(TAG + " FocusSceneManager EnableBackBtn btn is " + button.SceneObject.Name);
            if (button.SceneObject.Name == "BackBtn")
            {
                if (Constant.DEBUG) EngineLog.Info(TAG + "FocusSceneManager  EnableBackBtn SetActive " + button.SceneObject.Name);
                button.SceneObject.SetActive(isActive);
            }
        }
    }

    public void EnableQuitBtn(bool isActive)
    {
        var group = SceneObject.Find("FixedBtnGroup");
        if (group is null) return;
        foreach (var button in group.GetComponentsInChildren<Button>(includeInactive: true))
            if (button.SceneObject.Name == "QuitBtn") button.SceneObject.SetActive(isActive);
    }

    /// <summary>Takes a placed model (its root) into the focus box: placement from its focus settings, its lights, then Enable(true) and Init() on each interaction component in turn.</summary>
    public void MoveModelToFocusBox(Transform tranform)
    {
        if (!focusBox.IsAlive()) return;
        tranform.SetParent(focusBox.Transform, worldPositionStays: true);
        var controller = tranform.SceneObject.GetComponent<InitModelController>();
        focusBox.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        if (controller.IsAlive())
        {
            tranform.LocalScale = controller.modelScale;
            tranform.LocalPosition = controller.modelPostion;
            tranform.LocalRotation = Rotations.Euler(controller.modelRotate);
            controller.InitModelLight();
        }
        foreach (var behaviour in tranform.SceneObject.GetComponentsInChildren<IVantorBehaviour>())
        {
            behaviour.Enable(true);
            behaviour.Init();
        }
    }

    /// <summary>Deactivates and destroys the first child of the focus box (the model in focus), if there is one.</summary>
    public void DestroyFocusModel()
    {
        if (!focusBox.IsAlive() || focusBox.Transform.ChildCount == 0) return;
        var model = focusBox.Transform.GetChild(0).SceneObject;
        model.SetActive(false);
        Destroy(model);
    }

    /// <summary>The Back button: scanning again, controls for scanning, camera picture, the model in focus destroyed.</summary>
    public void GotoScan()
    {
        StateManager.getInstance().gotoARMode();
        EnableBGBtn(false);
        EnableQuitBtn(true);
        ShowCameraBackground();
        DestroyFocusModel();
        EnableBackBtn(false);
        SetButtonActive(arBtn);
    }

    /// <summary>Selects one of the two background buttons and shows its background; a hidden or disabled button does nothing.</summary>
    public void SetButtonActive(Button? btn)
    {
        if (!btn.IsAlive() || !btn.IsActiveAndEnabled) return;
        if (Constant.DEBUG) EngineLog.Info(TAG + " FocusSceneManager SetButtonActive Button is  " + btn.SceneObject.Name);
        DisactiveButtonActive();
        btn.GetComponent<ButtonStyle>()?.ResetButton(false);
        if (btn == arBtn)
        {
            ShowCameraBackground();
        }
        else if (btn == whiteBtn)
        {
            EngineLog.Info("改变颜色");
            ShowColorBackground(GreyBackground);
        }
    }

    /// <summary>Both background buttons show their normal look.</summary>
    public void DisactiveButtonActive()
    {
        if (arBtn.IsAlive()) arBtn.GetComponent<ButtonStyle>()?.ResetButton(true);
        if (whiteBtn.IsAlive()) whiteBtn.GetComponent<ButtonStyle>()?.ResetButton(true);
    }

    /// <summary>The focus camera draws just before the AR camera, so the camera picture and the model both show.</summary>
    public void ShowCameraBackground()
    {
        var focusCamera = CameraOf(focusCameraObject);
        var arCamera = CameraOf(arCameraObject);
        if (focusCamera is null || arCamera is null) return;
        focusCamera.Depth = arCamera.Depth - 1;
    }

    private void ShowColorBackground(Color bgColor)
    {
        var focusCamera = CameraOf(focusCameraObject);
        var arCamera = CameraOf(arCameraObject);
        if (focusCamera is null || arCamera is null) return;
        focusCamera.ClearMode = CameraClearMode.SolidColor;
        focusCamera.BackgroundColor = bgColor;
        focusCamera.FieldOfView = arCamera.FieldOfView;
        focusCamera.Depth = arCamera.Depth + 1;
    }

    private void Snapshot()
    {
        EngineLog.Info(TAG + " FocusSceneManager Snapshot");
        var plugin = SceneObject.Find(pluginObjectName)?.GetComponent<DevicePlugin>();
        if (plugin is null) return;
        StartRoutine(plugin.Screenshot());
    }

    private void ShowTip()
    {
        EngineLog.Info(TAG + " FocusSceneManager ShowTip");
        var group = SceneObject.Find("PopupGroup");
        if (group is null || group.Transform.ChildCount == 0) return;
        group.Transform.GetChild(0).SceneObject.SetActive(true);
        oKBtn = FindButton("OkBtn");
        oKBtn?.OnClick.AddListener(HideTip);
    }

    private void HideTip()
    {
        EngineLog.Info(TAG + " FocusSceneManager HideTip");
        var group = SceneObject.Find("PopupGroup");
        if (group is null || group.Transform.ChildCount == 0) return;
        group.Transform.GetChild(0).SceneObject.SetActive(false);
    }

    /// <summary>Switches the device bridge on again (it re-reads the book from the host) and sets the dataset up again.</summary>
    public void SetActivePluginiOS()
    {
        EngineLog.Info(TAG + " FocusSceneManager SetActivePluginiOS");
        var plugin = SceneObject.Find(pluginObjectName)?.GetComponent<DevicePlugin>();
        if (plugin is not null) plugin.Enabled = true;
        GetComponent<DatasetLoader>()?.SetUp();
    }

    private void ExitApp()
    {
        EngineLog.Info(TAG + " FocusSceneManager ExitApp");
        var plugin = SceneObject.Find(pluginObjectName)?.GetComponent<DevicePlugin>();
        if (plugin is not null)
        {
            plugin.Enabled = false;
            plugin.ExitApp();
        }
        StateManager.getInstance().Clear();
    }

    public void PlayVideo(string path)
    {
        EngineLog.Info(TAG + " PlayVideo " + path);
        SceneObject.Find(pluginObjectName)?.GetComponent<DevicePlugin>()?.PlayVideo(path);
    }

    public void PlayWidget(string path, string bizId, string frameworkVersion, string mediaType, string mediaSubType)
    {
        EngineLog.Info(TAG + " PlayWidget " + path);
        SceneObject.Find(pluginObjectName)?.GetComponent<DevicePlugin>()?.PlayWidget(path, bizId, frameworkVersion, mediaType, mediaSubType);
    }

    private static Button? FindButton(string name) => SceneObject.Find(name)?.GetComponent<Button>();

    private static Camera? CameraOf(SceneObject? holder) => holder.IsAlive() ? holder.GetComponent<Camera>() : null;
}
