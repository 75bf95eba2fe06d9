using System.Numerics;
using Quell.Engine;
using Quell.Tracking.Sources;

namespace Quell.Desktop.Host;

/// <summary>
/// Moves the virtual camera over the desk: above a page, over bare desk, or anywhere. In a window without a
/// script the keys move it too: 1 to 9 jump to a page, Left and Right step from page to page, Up and Down
/// raise and lower the camera. It starts above the first page that has content.
/// </summary>
public sealed class DeskCamera(VirtualCameraSource camera, DeskLayout layout) : IFrameSystem
{
    public const float MinHeightMm = 120f;
    public const float MaxHeightMm = 900f;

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
}
