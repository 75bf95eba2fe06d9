using System.Numerics;
using Quell.Engine;
using Quell.Engine.Gestures;

namespace Vantor.Quell;

/// <summary>
/// Pinch zoom for a model, on its root beside <see cref="InitModelController"/>: a pinch either scales the
/// model uniformly between <see cref="minSclae"/> and <see cref="maxSclae"/>, or moves the focus camera
/// nearer or farther through its orbit controller within [<see cref="minDistance"/>, <see cref="maxDistance"/>].
/// It acts whenever enabled, on a page as in focus mode.
/// </summary>
public class FingerEvent : Component
{
    public enum ZoomMethod
    {
        Model = 0,
        Camera = 1,
    }

    private string TAG = Constant.TAG;
    public ZoomMethod zoomMethod = ZoomMethod.Model;
    // The markers below only tell an editor which of the following fields belong to which zoom method.
    public ZoomMethod ZoomModelSpeed = ZoomMethod.Model;
    [ConditionalHide("zoomSpeed", "zoomMethod", "ZoomModelSpeed", true)]
    public float zoomSpeed = 0.01f;
    public ZoomMethod ZoomModelInitial = ZoomMethod.Model;
    [ConditionalHide("initialSclae", "zoomMethod", "ZoomModelInitial", true)]
    public float initialSclae = 1f;
    public ZoomMethod ZoomModelMin = ZoomMethod.Model;
    [ConditionalHide("minSclae", "zoomMethod", "ZoomModelMin", true)]
    public float minSclae = 1f;
    public ZoomMethod ZoomModelMax = ZoomMethod.Model;
    [ConditionalHide("maxSclae", "zoomMethod", "ZoomModelMax", true)]
    public float maxSclae = 15f;
    public ZoomMethod ZoomDistanceMin = ZoomMethod.Camera;
    [ConditionalHide("minDistance", "zoomMethod", "ZoomDistanceMin", true)]
    public float minDistance = 1f;
    public ZoomMethod ZoomDistanceMax = ZoomMethod.Camera;
    [ConditionalHide("maxDistance", "zoomMethod", "ZoomDistanceMax", true)]
    public float maxDistance = 20f;
    private float defaultFov = 0f;
    private float defaultOrthoSize = 0f;
    private float zoomAmount = 0f;
    private Vector3 defaultScale = Vector3.One;
    private Vector3 zoomSensitivity = Vector3.One;
    private TBDragOrbit? orbitCamera;

    /// <summary>The uniform scale factor; set clamps it to [minSclae, maxSclae] and, in model mode, scales the object.</summary>
    public float ZoomAmount
    {
        get => zoomAmount;
        set
        {
            zoomAmount = Math.Clamp(value, minSclae, Math.Max(minSclae, maxSclae));
            if (zoomMethod == ZoomMethod.Model)
                Transform.LocalScale = new Vector3(zoomAmount * zoomSensitivity.X, zoomAmount * zoomSensitivity.Y, zoomAmount * zoomSensitivity.Z);
        }
    }

    public Vector3 DefaultScale
    {
        get => defaultScale;
        set => defaultScale = value;
    }

    public float DefaultFov
    {
        get => defaultFov;
        set => defaultFov = value;
    }

    public float DefaultOrthoSize
    {
        get => defaultOrthoSize;
        set => defaultOrthoSize = value;
    }

    protected override void OnEnabled() => GestureRecognizer.Of(Scene).PinchMove += OnPinchMove;

    protected override void OnDisabled() => GestureRecognizer.Of(Scene).PinchMove -= OnPinchMove;

    protected override void OnStarted()
    {
        orbitCamera = SceneObject.Find("FocusCamera")?.GetComponent<TBDragOrbit>();
        SetDefaults();
        EngineLog.Info(TAG + "FingerEvent Start orbitCamera is " + (orbitCamera.IsAlive() ? orbitCamera.ToString() : ""));
    }

    /// <summary>Takes the initial zoom, hands the distance limits to the focus camera in camera mode, and records the focus box's scale and the focus camera's lens.</summary>
    public void SetDefaults()
    {
        ZoomAmount = initialSclae;
        if (zoomMethod == ZoomMethod.Camera && orbitCamera.IsAlive())
        {
            orbitCamera.minDistance = minDistance;
            orbitCamera.maxDistance = maxDistance;
        }
        var focusBox = SceneObject.Find("FocusBox");
        if (focusBox is not null) defaultScale = focusBox.Transform.LocalScale;
        var focusCamera = SceneObject.Find("FocusCamera")?.GetComponent<Camera>();
        if (focusCamera is not null)
        {
            defaultFov = focusCamera.FieldOfView;
            defaultOrthoSize = focusCamera.OrthographicSize;
        }
    }

    private Vector3 GetWorldPos(Vector2 screenPos)
    {
        var main = Camera.Main;
        if (main is null) return Vector3.Zero;
        float depth = MathF.Abs(Transform.Position.Z - main.Transform.Position.Z);
        return main.ScreenToWorldPoint(new Vector3(screenPos.X, screenPos.Y, depth));
    }

    private void OnPinchMove(Vector2 fingerPos1, Vector2 fingerPos2, float delta)
    {
        switch (zoomMethod)
        {
            case ZoomMethod.Camera:
                if (orbitCamera.IsAlive()) orbitCamera.IdealDistance = orbitCamera.IdealDistance + zoomSpeed * delta * -0.1f;
                break;
            case ZoomMethod.Model:
                ZoomAmount = zoomAmount + zoomSpeed * delta * 0.1f;
                break;
        }
    }
}
