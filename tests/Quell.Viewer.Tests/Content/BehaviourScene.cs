using System.Numerics;
using Quell.Engine;
using Quell.Engine.Interface;
using Vantor.Quell;

namespace Quell.Viewer.Tests.Content;

/// <summary>
/// A fresh headless scene for the content behaviours: the viewer's classes registered, the interaction systems
/// installed, a fixed 60 Hz clock, a 1280×720 screen, scripted mouse input and a log capture with both log
/// switches on. <see cref="Click"/> presses and releases the left button over a point, one frame each, so a
/// button is clicked through the scene's pointer dispatch as a reader's click would be.
/// </summary>
internal sealed class BehaviourScene : IDisposable
{
    public const float Step = 1f / 60f;

    private readonly ScriptedInput script = new();

    public BehaviourScene()
    {
        EngineLog.SetConsole(false);
        ViewerModule.Register();
        Scene = new Quell.Engine.Scene();
        Scene.MakeCurrent();
        Scene.Clock.FixedStep = Step;
        Scene.Input.ScreenSize = new Vector2(1280, 720);
        Scene.AddSystem(script);
        InteractionModule.Register(Scene);
        StateManager.ResetForTests();
        LogUtil.debugEnabled = true;
        Constant.DEBUG = true;
        // The state manager looks these two up when it is first asked for.
        new SceneObject("FocusBox").AddComponent<AssetBundleLoader>();
        new SceneObject("ARCamera").AddComponent<ARModelController>();
        Log = new CaptureLogSink();
    }

    public Quell.Engine.Scene Scene { get; }

    public CaptureLogSink Log { get; }

    /// <summary>Messages logged so far, in order.</summary>
    public IReadOnlyList<string> Lines => Log.Lines.Select(l => l.Message).ToList();

    public void Frame(Action<InputState>? input = null)
    {
        if (input is not null) script.At(Scene.FrameCount, input);
        Scene.Step();
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Scene.Step();
    }

    public void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds / Step));

    public void Mouse(Vector2 position, bool held) => Frame(s =>
    {
        s.MousePosition = position;
        s.SetMouseButton(0, held);
    });

    /// <summary>Clicks the centre of <paramref name="button"/> with the mouse (press, then release, one frame each).</summary>
    public void Click(Button button)
    {
        var corners = new Vector3[4];
        Assert.True(button.GetComponent<Graphic>()!.GetScreenCorners(corners), $"{button} is on no canvas");
        var centre = new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
        Mouse(centre, true);
        Mouse(centre, false);
    }

    public void Dispose()
    {
        Log.Dispose();
        StateManager.ResetForTests();
        EngineLog.SetConsole(true);
    }
}
