using Quell.Engine;

namespace Quell.Render.Tests.Infrastructure;

/// <summary>Base of the pixel tests: a fresh scene per test, frames drawn on the shared window's thread.</summary>
[Collection(WindowCollection.Name)]
public abstract class RenderTest : IDisposable
{
    protected RenderTest(WindowFixture window)
    {
        Window = window;
        Scene = window.OnWindow(() =>
        {
            var scene = SceneKit.NewScene();
            window.Host.Attach(scene);
            return scene;
        });
    }

    protected WindowFixture Window { get; }

    protected Scene Scene { get; }

    protected const int Width = WindowFixture.Width;
    protected const int Height = WindowFixture.Height;

    /// <summary>Builds the scene on the window thread (scene code and GL both live there).</summary>
    protected T Build<T>(Func<T> build) => Window.OnWindow(() =>
    {
        Scene.MakeCurrent();
        return build();
    });

    protected void Build(Action build) => Build(() => { build(); return 0; });

    /// <summary>Draws one frame and returns what the window showed.</summary>
    protected Texture2D Frame(string? keepAs = null)
    {
        var frame = Window.OnWindow(() =>
        {
            Scene.MakeCurrent();
            return Window.Host.StepAndCapture(Scene);
        });
        if (keepAs is not null) Pixels.Keep(frame, keepAs);
        return frame;
    }

    public virtual void Dispose()
    {
        Window.OnWindow(() =>
        {
            Window.Host.Detach(Scene);
            Scene.Clear();
        });
    }
}
