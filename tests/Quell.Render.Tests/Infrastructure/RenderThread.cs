using System.Collections.Concurrent;

namespace Quell.Render.Tests.Infrastructure;

/// <summary>
/// One thread that owns the window and its GL context for the whole test run; tests hand it their work.
/// (GL calls are only valid on the thread that made the context, and test methods may run on any thread.)
/// </summary>
public sealed class RenderThread : IDisposable
{
    private readonly BlockingCollection<Action> work = new();
    private readonly Thread thread;

    public RenderThread()
    {
        thread = new Thread(Loop) { IsBackground = true, Name = "render" };
        thread.Start();
    }

    private void Loop()
    {
        foreach (var item in work.GetConsumingEnumerable()) item();
    }

    public T Invoke<T>(Func<T> function)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        work.Add(() =>
        {
            try { done.SetResult(function()); }
            catch (Exception e) { done.SetException(e); }
        });
        return done.Task.GetAwaiter().GetResult();
    }

    public void Invoke(Action action) => Invoke(() => { action(); return 0; });

    public void Dispose()
    {
        work.CompleteAdding();
        thread.Join(TimeSpan.FromSeconds(10));
    }
}
