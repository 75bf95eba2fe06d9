using Quell.Engine;
using Vantor.Quell;

namespace Quell.Viewer.Tests.Support;

/// <summary>
/// A fresh headless scene for viewer tests: a fixed 1/30 s clock, "FocusBox" with the content loader,
/// "ARCamera", a forgotten state manager, the viewer's components registered, both log switches on, a log
/// capture and no host. Dispose it at the end of a test.
/// </summary>
public sealed class ViewerScene : IDisposable
{
    public ViewerScene(bool withFocusBox = true)
    {
        ViewerModule.Register();
        EngineLog.SetConsole(false);
        Scene = new Quell.Engine.Scene();
        Scene.Clock.FixedStep = 1.0 / 30;
        Scene.AddSystem(Script);
        InteractionModule.Install(Scene);
        StateManager.ResetForTests();
        LogUtil.debugEnabled = true;
        Constant.DEBUG = true;
        HostBridge.RegisterActivity(null);
        ArCamera = new SceneObject("ARCamera");
        ArCamera.AddComponent<ARModelController>();
        if (withFocusBox)
        {
            FocusBox = new SceneObject("FocusBox");
            Loader = FocusBox.AddComponent<AssetBundleLoader>();
        }
        Log = new CaptureLogSink();
    }

    public Quell.Engine.Scene Scene { get; }

    /// <summary>Input actions applied in the input phase of the frame they name.</summary>
    public ScriptedInput Script { get; } = new();

    /// <summary>Runs one frame; <paramref name="input"/> changes the input at its start.</summary>
    public void Frame(Action<InputState>? input = null)
    {
        if (input is not null) Script.At(Scene.FrameCount, input);
        Scene.Step();
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Scene.Step();
    }

    public SceneObject ArCamera { get; }

    public SceneObject? FocusBox { get; }

    public AssetBundleLoader? Loader { get; }

    public CaptureLogSink Log { get; }

    public StateManager State => StateManager.getInstance();

    /// <summary>Log lines that contain <paramref name="text"/>.</summary>
    public int Count(string text) => Log.Messages.Count(m => m.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        Log.Dispose();
        HostBridge.RegisterActivity(null);
        StateManager.ResetForTests();
        Scene.Clear();
        EngineLog.SetConsole(true);
    }
}
