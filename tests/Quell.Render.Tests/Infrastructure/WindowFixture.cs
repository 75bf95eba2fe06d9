using Quell.Engine;
using Quell.Tests.Shared;
using Quell.Backend.Raylib.Window;

namespace Quell.Render.Tests.Infrastructure;

/// <summary>
/// The one window of the test run (raylib has one per process), on its own virtual screen and its own
/// thread. Every render test belongs to <see cref="WindowCollection"/> and so runs one after the other.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 480;
    public const int Height = 320;

    private readonly VirtualScreen screen;
    private readonly WindowThread thread;

    public WindowFixture()
    {
        screen = new VirtualScreen();
        thread = new WindowThread();
        EngineLog.SetConsole(false);
        Quell.Imaging.ImagingModule.Register();
        Application.PersistentDataPath = Path.Combine(Path.GetTempPath(), "quell-render-tests-" + Environment.ProcessId);
        Host = thread.Invoke(() => RaylibWindowHost.Open(new WindowOptions { Title = "Quell render tests", Width = Width, Height = Height, Uncapped = true, Resizable = false }));
    }

    public RaylibWindowHost Host { get; }

    /// <summary>Runs <paramref name="function"/> on the window's thread.</summary>
    public T OnWindow<T>(Func<T> function) => thread.Invoke(function);

    public void OnWindow(Action action) => thread.Invoke(action);

    public void Dispose()
    {
        thread.Invoke(() => Host.Dispose());
        thread.Dispose();
        screen.Dispose();
        try { Directory.Delete(Application.PersistentDataPath, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "window";
}
