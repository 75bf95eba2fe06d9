using System.Numerics;
using Quell.Engine;
using Quell.Engine.Animation;
using Quell.Engine.Gestures;
using Quell.Engine.Physics;

namespace Vantor.Quell;

/// <summary>
/// In focus mode, a tap on this object's own collider steps through its sub-models, shows or hides them all
/// together, or toggles its animator's "play" parameter. Taps while scanning are only logged.
/// </summary>
public class FingerTapController : Component
{
    public enum SwitchStyle
    {
        Model = 0,
        Animation = 1,
    }

    private string TAG = Constant.TAG;
    public SwitchStyle switchStyle = SwitchStyle.Model;
    public List<SceneObject> modelArray = new();
    public bool disableSelf = false;
    public bool defaultEnable = false;
    private int ModelSwitchState = -1;
    private bool isActive = true;
    private Animator? animatorInfo;
    private RaycastHit hitInfo;

    protected override void OnEnabled() => GestureRecognizer.Of(Scene).FingerTap += OnFingerTap;

    protected override void OnDisabled() => GestureRecognizer.Of(Scene).FingerTap -= OnFingerTap;

    protected override void OnStarted()
    {
        if (switchStyle != SwitchStyle.Animation) return;
        animatorInfo = GetComponent<Animator>();
        EngineLog.Info(TAG + "FingerTapController Start  ");
    }

    private void OnFingerTap(int fingerIndex, Vector2 fingerPos, int tapCount)
    {
        LogUtil.Log("............OnFingerTap");
        if (StateManager.getInstance().getMode() == ARStatus.ar_scan) return;
        var main = Camera.Main;
        if (main is null) return;
        if (Physics.Raycast(main.ScreenPointToRay(fingerPos), out hitInfo, float.PositiveInfinity, Physics.DefaultRaycastLayers)
            && hitInfo.SceneObject == SceneObject)
            SwitchModelEvent();
    }

    public void SwitchModelEvent()
    {
        switch (switchStyle)
        {
            case SwitchStyle.Animation:
                SwitchAnimation();
                break;
            case SwitchStyle.Model:
                if (disableSelf) ModelEnable();
                else SwitchModel();
                break;
        }
    }

    /// <summary>Inverts <see cref="defaultEnable"/> and shows or hides every sub-model accordingly.</summary>
    public void ModelEnable()
    {
        defaultEnable = !defaultEnable;
        foreach (var model in modelArray)
            if (model.IsAlive()) model.SetActive(defaultEnable);
    }

    /// <summary>Shows the next sub-model alone, wrapping to the first after the last.</summary>
    public void SwitchModel()
    {
        if (modelArray.Count == 0) return;
        DisactiveOthers();
        ModelSwitchState++;
        if (ModelSwitchState >= modelArray.Count) ModelSwitchState = 0;
        if (modelArray[ModelSwitchState].IsAlive()) modelArray[ModelSwitchState].SetActive(true);
    }

    public void DisactiveOthers()
    {
        foreach (var model in modelArray)
            if (model.IsAlive()) model.SetActive(false);
    }

    /// <summary>Inverts the animation state and sets the animator's "play" parameter to it.</summary>
    public void SwitchAnimation()
    {
        isActive = !isActive;
        if (animatorInfo.IsAlive()) animatorInfo.SetBool("play", isActive);
    }
}
