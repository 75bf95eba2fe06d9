using System.Numerics;
using Quell.Engine;
using Quell.Tracking.Geometry;
using Quell.Tracking.Sources;

namespace Quell.Tracking.Runtime;

/// <summary>
/// Moves the virtual desk camera from the window: W/S forward and back, A/D left and right, Q/E down and up,
/// the arrow keys turn and tilt, Z/X roll; holding Left Alt, the mouse turns the view. Speeds are per second.
/// Put it on any object of the scene and give it the source.
/// </summary>
public sealed class VirtualCameraController : Component
{
    public VirtualCameraSource? Source;
    public float MoveSpeedMm = 250f;
    public float TurnSpeedDegrees = 45f;
    public float MouseDegreesPerPixel = 0.2f;

    protected override void OnUpdate()
    {
        if (Source is null || Source.Script is not null) return;
        float dt = Time.DeltaTime;
        var pose = Source.Pose;
        var right = Vector3.Transform(Vector3.UnitX, pose.Rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, pose.Rotation);
        var move = Vector3.Zero;
        if (Input.GetKey(Key.W)) move += forward;
        if (Input.GetKey(Key.S)) move -= forward;
        if (Input.GetKey(Key.D)) move += right;
        if (Input.GetKey(Key.A)) move -= right;
        if (Input.GetKey(Key.E)) move += Vector3.UnitY;
        if (Input.GetKey(Key.Q)) move -= Vector3.UnitY;
        float yaw = 0, pitch = 0, roll = 0;
        if (Input.GetKey(Key.Left)) yaw -= 1;
        if (Input.GetKey(Key.Right)) yaw += 1;
        if (Input.GetKey(Key.Up)) pitch -= 1;
        if (Input.GetKey(Key.Down)) pitch += 1;
        if (Input.GetKey(Key.Z)) roll += 1;
        if (Input.GetKey(Key.X)) roll -= 1;
        yaw *= TurnSpeedDegrees * dt;
        pitch *= TurnSpeedDegrees * dt;
        roll *= TurnSpeedDegrees * dt;
        if (Input.GetKey(Key.LeftAlt) && Input.GetMouseButton(0))
        {
            var delta = Scene.Input.MouseDelta;
            yaw += delta.X * MouseDegreesPerPixel;
            pitch -= delta.Y * MouseDegreesPerPixel;
        }
        if (move == Vector3.Zero && yaw == 0 && pitch == 0 && roll == 0) return;
        // Yaw about the desk's up axis, pitch and roll about the camera's own axes.
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * Rotations.Deg2Rad)
            * pose.Rotation
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch * Rotations.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll * Rotations.Deg2Rad);
        var position = pose.Position + move * MoveSpeedMm * dt;
        position.Y = MathF.Max(position.Y, 20f);
        Source.Pose = new DeskPose(position, Quaternion.Normalize(rotation));
    }
}
