using System.Numerics;
using Quell.Engine;
using Quell.Engine.Interface;

namespace Quell.Interaction.Tests;

/// <summary>
/// A fresh headless scene with the interaction systems installed, a fixed 60 Hz clock, a 1280×720 screen and
/// scripted input: <see cref="Frame"/> runs one frame with the given input changes applied in its input phase.
/// </summary>
public sealed class TestScene : IDisposable
{
    public const float Step = 1f / 60f;

    private readonly ScriptedInput script = new();

    public TestScene()
    {
        EngineLog.SetConsole(false);
        Scene = new Scene();
        Scene.Clock.FixedStep = Step;
        Scene.Input.ScreenSize = new Vector2(1280, 720);
        Scene.AddSystem(script);
        InteractionModule.Register(Scene);
        Log = new CaptureLogSink();
    }

    public Scene Scene { get; }

    public CaptureLogSink Log { get; }

    public InputState Input => Scene.Input;

    /// <summary>Runs one frame; <paramref name="input"/> changes the input at its start.</summary>
    public void Frame(Action<InputState>? input = null)
    {
        if (input is not null) script.At(Scene.FrameCount, input);
        Scene.Step();
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Scene.Step();
    }

    /// <summary>A frame with the mouse at <paramref name="position"/> and the left button held or not.</summary>
    public void Mouse(Vector2 position, bool held) => Frame(s =>
    {
        s.MousePosition = position;
        s.SetMouseButton(0, held);
    });

    /// <summary>Presses and releases the left button at the two positions, one frame each.</summary>
    public void Click(Vector2 press, Vector2? release = null)
    {
        Mouse(press, true);
        Mouse(release ?? press, false);
    }

    public void Touches(params Touch[] touches) => Frame(s => s.SetTouches(touches));

    /// <summary>A screen-space overlay canvas covering the screen.</summary>
    public Canvas OverlayCanvas(string name = "Canvas")
    {
        var root = new SceneObject(name);
        root.AddComponent<RectTransform>();
        return root.AddComponent<Canvas>();
    }

    /// <summary>A child interface element with the given anchors, position and size (pivot in the centre).</summary>
    public static RectTransform Element(Transform parent, string name, Vector2 anchoredPosition, Vector2 size, Vector2? anchorMin = null, Vector2? anchorMax = null)
    {
        var sceneObject = new SceneObject(name);
        var rect = sceneObject.AddComponent<RectTransform>();
        rect.SetParent(parent, worldPositionStays: false);
        rect.SetLayout(anchorMin ?? new Vector2(0.5f), anchorMax ?? new Vector2(0.5f), size, new Vector2(0.5f));
        rect.AnchoredPosition = anchoredPosition;
        return rect;
    }

    /// <summary>A button with an image at <paramref name="centre"/> (screen pixels under an overlay canvas covering the screen).</summary>
    public static Button ButtonAt(Canvas canvas, string name, Vector2 centre, Vector2 size)
    {
        var origin = canvas.Transform.Position;
        var rect = Element(canvas.Transform, name, (centre - new Vector2(origin.X, origin.Y)) / canvas.ScaleFactor, size);
        rect.SceneObject.AddComponent<Image>();
        return rect.SceneObject.AddComponent<Button>();
    }

    public void Dispose()
    {
        Log.Dispose();
        Quell.Engine.Physics.Physics.QueriesHitTriggers = true;
        Quell.Engine.Physics.Physics.QueriesHitBackfaces = false;
    }
}
