using Quell.Engine;
using Vantor.Quell;

namespace Quell.Viewer.Tests.Book;

/// <summary>
/// A fresh scene with the two objects the state manager looks for, a forgotten state manager, both log
/// switches on and a log capture. Dispose it at the end of a test.
/// </summary>
internal sealed class BookScene : IDisposable
{
    public BookScene(bool withFocusBox = true, bool withArCamera = true)
    {
        EngineLog.SetConsole(false);
        Scene = new Quell.Engine.Scene();
        StateManager.ResetForTests();
        LogUtil.debugEnabled = true;
        Constant.DEBUG = true;
        if (withFocusBox)
        {
            FocusBox = new SceneObject("FocusBox");
            Loader = FocusBox.AddComponent<AssetBundleLoader>();
        }
        if (withArCamera)
        {
            ArCamera = new SceneObject("ARCamera");
            Controller = ArCamera.AddComponent<ARModelController>();
        }
        Log = new CaptureLogSink();
    }

    public Quell.Engine.Scene Scene { get; }

    public SceneObject? FocusBox { get; }

    public SceneObject? ArCamera { get; }

    public AssetBundleLoader? Loader { get; }

    public ARModelController? Controller { get; }

    public CaptureLogSink Log { get; }

    public void Dispose()
    {
        Log.Dispose();
        LogUtil.debugEnabled = true;
        Constant.DEBUG = true;
        StateManager.ResetForTests();
        EngineLog.SetConsole(true);
    }
}
