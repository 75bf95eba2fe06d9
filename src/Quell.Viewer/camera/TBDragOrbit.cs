using System.Numerics;
using Quell.Engine;
using Quell.Engine.Gestures;
using Quell.Engine.Physics;

namespace Vantor.Quell;

/// <summary>
/// The focus camera's orbit controller: keeps its camera looking at <see cref="target"/> from a yaw, pitch
/// and distance that one-finger drags, pinches and (optionally) two-finger drags change. Gestures set ideal
/// values; every frame after all updates the current values glide towards them and the camera is placed.
/// It takes the field of view of "ARCamera" when it starts and moves "ARCamera" onto itself every frame.
/// </summary>
public class TBDragOrbit : Component
{
    public Transform? target;
    public float initialDistance = 5f;
    public float minDistance = 1f;
    public float maxDistance = 10f;
    public float yawSensitivity = 10f;
    public float pitchSensitivity = 20f;
    public bool clampPitchAngle = true;
    public float minPitch = -90f;
    public float maxPitch = 90f;
    public bool clampYawAngle = false;
    public float minYaw = -90f;
    public float maxYaw = 90f;
    public bool allowPinchZoom = true;
    public float pinchZoomSensitivity = 0.01f;
    public bool smoothMotion = true;
    public float smoothZoomSpeed = 3f;
    public float smoothOrbitSpeed = 4f;
    public bool allowPanning = false;
    public bool invertPanningDirections = false;
    public float panningSensitivity = 1f;
    public Transform? panningPlane;
    public bool smoothPanning = true;
    public float smoothPanningSpeed = 8f;
    private float lastPanTime = 0f;
    private float distance = 10f;
    private float yaw = 0f;
    private float pitch = 0f;
    private float idealDistance = 0f;
    private float idealYaw = 0f;
    private float idealPitch = 0f;
    public Vector3 initialPosition = Vector3.Zero;
    private Vector3 idealPanOffset = Vector3.Zero;
    private Vector3 panOffset = Vector3.Zero;

    /// <summary>Seconds after an accepted two-finger pan during which one-finger drags are ignored (the last finger of a pan lifting).</summary>
    private const float PanLockout = 0.25f;

    public float Distance => distance;

    public float IdealDistance
    {
        get => idealDistance;
        set => idealDistance = Math.Clamp(value, minDistance, Math.Max(minDistance, maxDistance));
    }

    public float Yaw => yaw;

    public float IdealYaw
    {
        get => idealYaw;
        set => idealYaw = clampYawAngle ? Math.Clamp(value, minYaw, Math.Max(minYaw, maxYaw)) : value;
    }

    public float Pitch => pitch;

    public float IdealPitch
    {
        get => idealPitch;
        set => idealPitch = clampPitchAngle ? ClampAngle(value, minPitch, maxPitch) : value;
    }

    public Vector3 IdealPanOffset
    {
        get => idealPanOffset;
        set => idealPanOffset = value;
    }

    public Vector3 PanOffset => panOffset;

    /// <summary>Wraps an angle beyond ±360 once (350 stays 350), then clamps it to [min, max].</summary>
    public static float ClampAngle(float angle, float min, float max) => OrbitMath.ClampAngle(angle, min, max);

    protected override void OnEnabled()
    {
        var gestures = GestureRecognizer.Of(Scene);
        gestures.DragMove += OnDragMove;
        gestures.PinchMove += OnPinchMove;
        gestures.TwoFingerDragMove += OnTwoFingerDragMove;
    }

    protected override void OnDisabled()
    {
        var gestures = GestureRecognizer.Of(Scene);
        gestures.DragMove -= OnDragMove;
        gestures.PinchMove -= OnPinchMove;
        gestures.TwoFingerDragMove -= OnTwoFingerDragMove;
    }

    protected override void OnStarted()
    {
        var own = GetComponent<Camera>();
        var arCamera = SceneObject.Find("ARCamera")?.GetComponent<Camera>();
        if (own.IsAlive() && arCamera.IsAlive()) own.FieldOfView = arCamera.FieldOfView;
        if (!panningPlane.IsAlive()) panningPlane = Transform;
        RestartFromTransform();
        var body = GetComponent<Rigidbody>();
        if (body.IsAlive()) body.FreezeRotation = true;
        Apply();
    }

    protected override void OnLateUpdate() => Apply();

    /// <summary>Restarts the orbit from the camera's current orientation at <see cref="initialDistance"/> and drops the ideal pan offset; the camera is not moved until the next frame's placement.</summary>
    public void ResetPanning()
    {
        RestartFromTransform();
        idealPanOffset = Vector3.Zero;
    }

    private void RestartFromTransform()
    {
        var angles = Transform.EulerAngles;
        IdealDistance = initialDistance;
        distance = initialDistance;
        IdealYaw = angles.Y;
        yaw = angles.Y;
        IdealPitch = angles.X;
        pitch = angles.X;
    }

    private void Apply()
    {
        float dt = Time.DeltaTime;
        if (smoothMotion)
        {
            distance = OrbitMath.Glide(distance, idealDistance, dt, smoothZoomSpeed);
            yaw = OrbitMath.Glide(yaw, idealYaw, dt, smoothOrbitSpeed);
            pitch = OrbitMath.Glide(pitch, idealPitch, dt, smoothOrbitSpeed);
        }
        else
        {
            distance = idealDistance;
            yaw = idealYaw;
            pitch = idealPitch;
        }
        panOffset = smoothPanning ? OrbitMath.Glide(panOffset, idealPanOffset, dt, smoothPanningSpeed) : idealPanOffset;

        Transform.Rotation = Rotations.Euler(pitch, yaw, 0f);
        if (!target.IsAlive()) return;
        Transform.Position = target.Position + panOffset - Transform.Forward * distance;

        var arCamera = SceneObject.Find("ARCamera");
        if (arCamera is not null) arCamera.Transform.Rotation = Transform.Rotation;
        arCamera = SceneObject.Find("ARCamera");
        if (arCamera is not null) arCamera.Transform.Position = Transform.Position;
    }

    private void OnDragMove(Vector2 fingerPos, Vector2 delta)
    {
        if (Time.Elapsed - lastPanTime < PanLockout) return;
        if (!target.IsAlive()) return;
        IdealYaw = idealYaw + delta.X * yawSensitivity * 0.02f;
        IdealPitch = idealPitch - delta.Y * pitchSensitivity * 0.02f;
    }

    private void OnPinchMove(Vector2 fingerPos1, Vector2 fingerPos2, float delta)
    {
        if (allowPinchZoom)
            idealDistance = Math.Clamp(idealDistance - pinchZoomSensitivity * delta, minDistance, Math.Max(minDistance, maxDistance));
        if (target.IsAlive())
            initialPosition = target.Position + panOffset - Transform.Forward * distance;
    }

    private void OnTwoFingerDragMove(Vector2 fingerPos, Vector2 delta)
    {
        if (!allowPanning) return;
        var plane = panningPlane.IsAlive() ? panningPlane : Transform;
        var move = (plane.Right * delta.X + plane.Up * delta.Y) * (-0.02f * panningSensitivity);
        idealPanOffset = invertPanningDirections ? idealPanOffset - move : idealPanOffset + move;
        lastPanTime = Time.Elapsed;
    }
}
