using System.Numerics;

namespace Quell.Engine;

/// <summary>
/// What the input devices say this frame. A backend or a test script writes it during the input phase;
/// behaviour code reads it through <see cref="Input"/>. Screen positions are in pixels, origin bottom-left, Y up.
/// </summary>
public sealed class InputState
{
    public const string ScrollAxis = "Mouse ScrollWheel";
    private const int MouseButtons = 3;
    private readonly bool[] mouse = new bool[MouseButtons];
    private readonly bool[] mousePrevious = new bool[MouseButtons];
    private readonly HashSet<Key> keys = new();
    private readonly HashSet<Key> keysPrevious = new();
    private readonly List<Touch> touches = new();
    private Vector2 mousePreviousPosition;

    public Vector2 MousePosition { get; set; }

    /// <summary>Mouse movement since the previous frame, in pixels.</summary>
    public Vector2 MouseDelta => MousePosition - mousePreviousPosition;

    /// <summary>Wheel movement this frame, in steps (positive away from the user).</summary>
    public float Scroll { get; set; }

    /// <summary>Screen size in pixels, as the window backend reports it.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    public IReadOnlyList<Touch> Touches => touches;

    /// <summary>Text typed this frame (for the in-window console).</summary>
    public string TypedText { get; set; } = "";

    public void SetMouseButton(int button, bool held) => mouse[button] = held;

    public void SetKey(Key key, bool held)
    {
        if (held) keys.Add(key);
        else keys.Remove(key);
    }

    public void SetTouches(IEnumerable<Touch> current)
    {
        touches.Clear();
        touches.AddRange(current);
    }

    public bool GetMouseButton(int button) => mouse[button];

    public bool GetMouseButtonDown(int button) => mouse[button] && !mousePrevious[button];

    public bool GetMouseButtonUp(int button) => !mouse[button] && mousePrevious[button];

    public bool GetKey(Key key) => keys.Contains(key);

    public bool GetKeyDown(Key key) => keys.Contains(key) && !keysPrevious.Contains(key);

    public bool GetKeyUp(Key key) => !keys.Contains(key) && keysPrevious.Contains(key);

    public float GetAxis(string name) => name switch
    {
        ScrollAxis => Scroll,
        "Mouse X" => MouseDelta.X,
        "Mouse Y" => MouseDelta.Y,
        _ => throw new ArgumentException($"input axis \"{name}\" is not set up", nameof(name)),
    };

    /// <summary>Keeps this frame's state as the previous one so that presses and releases are seen once.</summary>
    internal void BeginFrame()
    {
        Array.Copy(mouse, mousePrevious, MouseButtons);
        keysPrevious.Clear();
        keysPrevious.UnionWith(keys);
        mousePreviousPosition = MousePosition;
        Scroll = 0;
        TypedText = "";
    }
}
