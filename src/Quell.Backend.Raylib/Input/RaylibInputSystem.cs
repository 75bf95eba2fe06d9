using System.Numerics;
using System.Text;
using Quell.Engine;
using Raylib_cs;

namespace Quell.Backend.Raylib.Input;

/// <summary>
/// Feeds the window's mouse, wheel, keys and typed text into the scene's input state in the input phase.
/// raylib counts window pixels from the top-left; the scene counts from the bottom-left with Y up, so the
/// vertical flip happens here and nowhere else. Positions are in drawable pixels (high-DPI scaled).
/// </summary>
public sealed class RaylibInputSystem : IFrameSystem
{
    private static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];
    private readonly StringBuilder typed = new();

    public FramePhase Phase => FramePhase.Input;

    /// <summary>When false, the keyboard is left alone (an in-window console has it).</summary>
    public bool KeyboardToScene { get; set; } = true;

    private readonly HashSet<Raylib_cs.KeyboardKey> tapped = new();

    public void Run(Scene scene)
    {
        var input = scene.Input;
        int width = RL.GetRenderWidth(), height = RL.GetRenderHeight();
        input.ScreenSize = new Vector2(width, height);

        var raw = RL.GetMousePosition();
        var scale = DrawableScale();
        input.MousePosition = ToScene(raw * scale, height);
        for (int i = 0; i < Buttons.Length; i++) input.SetMouseButton(i, RL.IsMouseButtonDown(Buttons[i]));
        input.Scroll = RL.GetMouseWheelMove();

        typed.Clear();
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
            if (c is > 0 and <= 0x10FFFF) typed.Append(char.ConvertFromUtf32(c));
        // A key pressed and released between two polls (a quick tap during a slow frame) is only in the queue of
        // pressed keys: it reads as held for this one frame, so the scene still sees the press.
        tapped.Clear();
        for (int code = RL.GetKeyPressed(); code != 0; code = RL.GetKeyPressed()) tapped.Add((Raylib_cs.KeyboardKey)code);
        if (!KeyboardToScene)
        {
            foreach (var (key, _) in KeyMapping.All) input.SetKey(key, false);
            return;
        }
        input.TypedText = typed.ToString();
        foreach (var (key, raylibKey) in KeyMapping.All) input.SetKey(key, RL.IsKeyDown(raylibKey) || tapped.Contains(raylibKey));
    }

    /// <summary>Text typed this frame, whether or not the scene gets the keyboard.</summary>
    public string LastTypedText => typed.ToString();

    /// <summary>A window position (top-left origin) as a scene position (bottom-left origin, Y up).</summary>
    public static Vector2 ToScene(Vector2 window, float drawableHeight) => new(window.X, drawableHeight - window.Y);

    private static Vector2 DrawableScale()
    {
        int sw = RL.GetScreenWidth(), sh = RL.GetScreenHeight();
        if (sw <= 0 || sh <= 0) return Vector2.One;
        return new Vector2(RL.GetRenderWidth() / (float)sw, RL.GetRenderHeight() / (float)sh);
    }
}
