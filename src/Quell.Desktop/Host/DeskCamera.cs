using System.Numerics;
using Quell.Engine;
using Quell.Tracking.Geometry;
using Quell.Tracking.Sources;

namespace Quell.Desktop.Host;

/// <summary>
/// Moves the virtual camera over the desk: above a page, over bare desk, or anywhere. In a window without a
/// script the keys move it too: 1 to 9 jump to a page, Left and Right step from page to page, Up and Down
/// raise and lower the camera; holding Alt, the mouse moves it freely (left drag turns it, right drag slides
/// it, the wheel moves it forward and back), and the viewer does not see those mouse actions. It starts
/// above the first page that has content.
/// </summary>
/// <remarks>It runs in the input phase after the window has polled, so "went down" reads this frame's keys.</remarks>
public sealed class DeskCamera(VirtualCameraSource camera, DeskLayout layout) : IFrameSystem
{
    public const float MinHeightMm = 120f;
    public const float MaxHeightMm = 900f;

    /// <summary>Free camera: degrees of turn per pixel of an Alt + left drag.</summary>
    public const float TurnDegreesPerPixel = 0.2f;

    /// <summary>Free camera: millimetres of travel per wheel step with Alt held.</summary>
    public const float WheelStepMm = 30f;

    private int page = -1;
    private float height = InputScript.DefaultHeightMm;
    private string? arrival;
    private long arrivalFrame;

    public FramePhase Phase => FramePhase.Input;

    /// <summary>Whether the keys move the camera (window runs without a script).</summary>
    public bool KeysEnabled { get; set; }

    public DeskLayout Layout => layout;

    /// <summary>The virtual camera it moves.</summary>
    public VirtualCameraSource Camera => camera;

    public void LookAt(string name, float heightMm)
    {
        arrival = null;
        if (!layout.TryCentreOf(name, out var centre)) throw new ArgumentException($"the book has no page \"{name}\" (pages: {string.Join(", ", layout.Order)})", nameof(name));
        page = layout.Order.ToList().IndexOf(name);
        height = heightMm;
        camera.Pose = DeskLayout.Above(centre, heightMm);
    }

    public void LookAway() => camera.Pose = DeskLayout.Above(layout.BareDesk, height);

    /// <summary>
    /// Starts over bare desk and moves above <paramref name="name"/> at frame <paramref name="frame"/>, once the
    /// viewer has bound the book's pages: a page already in view when its handler arrives would never be
    /// reported as found.
    /// </summary>
    public void ArriveAt(string name, long frame)
    {
        LookAway();
        arrival = name;
        arrivalFrame = frame;
    }

    public void Place(Vector3 position, Vector3 target) => camera.Pose = CameraPath.LookingAt(position, target);

    public void Run(Scene scene)
    {
        if (arrival is not null && scene.FrameCount >= arrivalFrame)
        {
            LookAt(arrival, height);
            arrival = null;
        }
        if (!KeysEnabled || layout.Order.Count == 0) return;
        var input = scene.Input;
        if (input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt))
        {
            MoveFreely(input);
            return;
        }
        for (int i = 0; i < Math.Min(9, layout.Order.Count); i++)
            if (input.GetKeyDown(Key.Digit1 + i)) LookAt(layout.Order[i], height);
        if (input.GetKeyDown(Key.Right)) LookAt(layout.Order[(Math.Max(page, 0) + 1) % layout.Order.Count], height);
        if (input.GetKeyDown(Key.Left)) LookAt(layout.Order[(Math.Max(page, 0) + layout.Order.Count - 1) % layout.Order.Count], height);
        if (input.GetKey(Key.Up) || input.GetKey(Key.Down))
        {
            float step = (input.GetKey(Key.Up) ? -1 : 1) * 300f * (float)scene.Clock.DeltaTime;
            height = Math.Clamp(height + step, MinHeightMm, MaxHeightMm);
            if (page >= 0) LookAt(layout.Order[page], height);
        }
    }

    /// <summary>Alt + mouse: turns, slides and moves the camera, and takes those mouse actions away from the viewer.</summary>
    private void MoveFreely(InputState input)
    {
        var pose = camera.Pose;
        var delta = input.MouseDelta;
        var right = Vector3.Transform(Vector3.UnitX, pose.Rotation);
        var up = Vector3.Transform(Vector3.UnitY, pose.Rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, pose.Rotation);
        var rotation = pose.Rotation;
        var position = pose.Position;
        if (input.GetMouseButton(0) && delta != Vector2.Zero)
        {
            // Yaw about the desk's up axis, pitch about the camera's own right axis; screen Y grows upwards.
            rotation = Quaternion.Normalize(
                Quaternion.CreateFromAxisAngle(Vector3.UnitY, delta.X * TurnDegreesPerPixel * Rotations.Deg2Rad)
                * rotation
                * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -delta.Y * TurnDegreesPerPixel * Rotations.Deg2Rad));
        }
        if ((input.GetMouseButton(1) || input.GetMouseButton(2)) && delta != Vector2.Zero)
        {
            // The desk under the view follows the mouse: a slide of about the view's width per window width.
            float mmPerPixel = Math.Max(position.Y, 50f) / Math.Max(input.ScreenSize.Y, 1f);
            position -= (right * delta.X + up * delta.Y) * mmPerPixel;
        }
        if (input.Scroll != 0) position += forward * input.Scroll * WheelStepMm;
        position.Y = MathF.Max(position.Y, 20f);
        camera.Pose = new DeskPose(position, rotation);
        for (int button = 0; button < 3; button++) input.SetMouseButton(button, false);
        input.Scroll = 0;
    }
}
