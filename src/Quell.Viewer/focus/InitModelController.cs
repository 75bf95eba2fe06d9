using System.Numerics;
using Quell.Engine;

namespace Vantor.Quell;

/// <summary>
/// A model's focus settings, on the root of every model template: where the focus camera first looks from
/// and how far it may turn, where the model sits in the focus box and how big it is there, and which lights
/// shine on it. When the model starts on its page the camera settings go to the focus camera's orbit
/// controller (the model that started last wins) and the lights are switched and loaded; the focus scene
/// manager loads the lights again when the model enters the focus box.
/// </summary>
public class InitModelController : Component
{
    private string TAG = Constant.TAG;
    public float minPitch = -90f;
    public float maxPitch = 90f;
    public bool yawLimit = false;
    public float minYaw = -90f;
    public float maxYaw = 90f;
    public float distance = 1f;
    public Vector3 CameraAngle = Vector3.Zero;
    public Vector3 modelPostion = Vector3.Zero;
    public Vector3 modelRotate = Vector3.Zero;
    public Vector3 modelScale = Vector3.One;
    public bool isCameraLight = true;
    public bool isSceneLight = false;
    private SceneObject? lightObject;
    private SceneObject? focusCamera;
    private ModelEntity? entity;

    /// <summary>The clone of the model's own light made last (null when the model has none).</summary>
    public SceneObject? LightObject => lightObject;

    protected override void OnStarted()
    {
        EngineLog.Info(TAG + "InitModelController Start ");
        InitCamera();
        entity = GetComponent<MetaInfoBehaviour>()?.entity;
        EngineLog.Info(TAG + "InitModelController entity assetBundle name is  " + entity?.ab);
        InitModelLight();
    }

    protected override void OnDestroyed()
    {
        if (lightObject.IsAlive()) Destroy(lightObject);
    }

    /// <summary>Gives the focus camera's orbit controller this model's limits and start view.</summary>
    public void InitCamera()
    {
        focusCamera = SceneObject.Find("FocusCamera");
        var orbit = focusCamera?.GetComponent<TBDragOrbit>();
        if (!orbit.IsAlive()) return;
        orbit.minPitch = minPitch;
        orbit.maxPitch = maxPitch;
        orbit.clampYawAngle = yawLimit;
        orbit.minYaw = minYaw;
        orbit.maxYaw = maxYaw;
        orbit.ResetPanning();
        orbit.IdealYaw = CameraAngle.Y;
        orbit.IdealPitch = CameraAngle.X;
        orbit.IdealDistance = distance;
    }

    /// <summary>Switches the focus camera's lights for this model and loads the model's own light.</summary>
    public void InitModelLight()
    {
        var loader = focusCamera.IsAlive() ? focusCamera.GetComponent<CameraLightLoader>() : null;
        EngineLog.Info("灯光：  " + (loader.IsAlive() ? loader.ToString() : ""));
        if (!loader.IsAlive()) return;
        loader.setLightActive(isCameraLight, isSceneLight);
        LoadLightBundle(entity?.light);
    }

    private void LoadLightBundle(string? lightName)
    {
        if (string.IsNullOrEmpty(lightName)) return;
        string path = StateManager.getInstance().BookPath + "/" + lightName;
        var clone = LightBundle.Load(path, "InitModelController", name => EngineLog.Info(name));
        if (!clone.IsAlive()) return;
        lightObject = clone;
        clone.SetActive(true);
        clone.Transform.SetParent(Transform, worldPositionStays: true);
    }
}
