using Quell.Content;
using Quell.Engine;
using Vantor.Quell;

namespace Quell.Desktop.Host;

/// <summary>
/// Decodes the book's content bundles in the background as soon as the viewer's set-up has filed the catalogue,
/// so that the first model placed costs a frame like every later one. At the end of each frame it looks, without
/// making it, for the state manager holding entries; then it takes the bundle names of the model entries and the
/// light bundles, and one worker prefetches them in catalogue order, each only when its path stays inside the
/// book folder (checked quietly: the load that follows logs a refusal itself). It logs nothing and touches no
/// scene state. Owns the worker: <see cref="Dispose"/> stops it between assets and waits for it.
/// </summary>
public sealed class BundleWarmer : IFrameSystem, IDisposable
{
    private static readonly TimeSpan StopWait = TimeSpan.FromSeconds(5);

    private readonly CancellationTokenSource cancellation = new();

    public FramePhase Phase => FramePhase.EndOfFrame;

    /// <summary>The worker, null until the catalogue is filed; it ends when every bundle has been tried.</summary>
    public Task? Work { get; private set; }

    public void Run(Scene scene)
    {
        if (Work is not null) return;
        var state = StateManager.Existing;
        if (state is null || state.Entries.Count == 0) return;
        // The names are taken here, on the main thread; the file checks and decoding run on the worker.
        string? book = state.BookPath;
        var names = BundleNames(state.Entries);
        var stop = cancellation.Token;
        Work = Task.Run(() => PrefetchAll(book, names, stop));
    }

    /// <summary>The bundle names of <paramref name="entries"/> in order, each once: the model entries' "ab", then the entry's "light" when it is not empty.</summary>
    public static IReadOnlyList<string> BundleNames(IEnumerable<ModelEntity> entries)
    {
        var names = new List<string>();
        foreach (var entity in entries)
        {
            if (entity.mediaType == nameof(MediaType.model) && !string.IsNullOrEmpty(entity.ab) && !names.Contains(entity.ab)) names.Add(entity.ab);
            if (!string.IsNullOrEmpty(entity.light) && !names.Contains(entity.light)) names.Add(entity.light);
        }
        return names;
    }

    private static async Task PrefetchAll(string? book, IReadOnlyList<string> names, CancellationToken stop)
    {
        foreach (var name in names)
        {
            if (stop.IsCancellationRequested) return;
            // Built as the loader builds it, book folder, "/", name.
            string path = book + "/" + name;
            if (BookFilePath.IsInside(book, path)) await ContentBundle.PrefetchAsync(path, stop).ConfigureAwait(false);
        }
    }

    public void Dispose()
    {
        cancellation.Cancel();
        // The worker stops after the asset it is decoding; only a worker that has ended releases the token.
        if (Work is null || Work.Wait(StopWait)) cancellation.Dispose();
    }
}
