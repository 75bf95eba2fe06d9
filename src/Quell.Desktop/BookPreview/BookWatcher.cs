namespace Quell.Desktop.BookPreview;

/// <summary>
/// Notices when a file of a book folder is written, created, renamed or deleted. Changes are gathered until
/// the folder has been quiet for <see cref="QuietPeriod"/>, so a tool writing several files reopens the book
/// once. The tracker's feature cache and temporary files, which the viewer and tools write themselves, do not
/// count. Thread-safe: the file system's events arrive on a pool thread, the frame loop polls.
/// </summary>
public sealed class BookWatcher : IDisposable
{
    /// <summary>How long the folder must stay quiet after a change before it counts.</summary>
    public static readonly TimeSpan QuietPeriod = TimeSpan.FromMilliseconds(150);

    private readonly FileSystemWatcher watcher;
    private readonly string bookName;
    private readonly object gate = new();
    private readonly Func<DateTime> clock;
    private DateTime lastChange;
    private string? firstChanged;

    public BookWatcher(string folder, string bookName, Func<DateTime>? clock = null)
    {
        this.bookName = bookName;
        this.clock = clock ?? (() => DateTime.UtcNow);
        watcher = new FileSystemWatcher(folder)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size,
            InternalBufferSize = 64 * 1024,
        };
        watcher.Changed += (_, e) => Note(e.FullPath);
        watcher.Created += (_, e) => Note(e.FullPath);
        watcher.Deleted += (_, e) => Note(e.FullPath);
        watcher.Renamed += (_, e) => Note(e.FullPath);
        // Too many changes at once: something changed, which is all the preview needs to know.
        watcher.Error += (_, _) => Note(Path.Combine(folder, bookName + ".json"));
        watcher.EnableRaisingEvents = true;
    }

    /// <summary>Whether a file that matters changed and the folder has been quiet since; gives the first such file and starts over.</summary>
    public bool TryTakeChange(out string changed)
    {
        lock (gate)
        {
            changed = firstChanged ?? "";
            if (firstChanged is null || clock() - lastChange < QuietPeriod) return false;
            firstChanged = null;
            return true;
        }
    }

    /// <summary>Files the viewer and the tools write on their own, which are no edit of the content maker.</summary>
    public bool Ignores(string path)
    {
        var name = Path.GetFileName(path);
        return name.StartsWith(bookName + ".features", StringComparison.Ordinal)
            || name.EndsWith(".packing", StringComparison.Ordinal)
            || name.EndsWith(".tmp", StringComparison.Ordinal)
            || name.EndsWith('~')
            || name.StartsWith(".#", StringComparison.Ordinal)
            || name.EndsWith(".swp", StringComparison.Ordinal);
    }

    private void Note(string path)
    {
        if (Ignores(path)) return;
        lock (gate)
        {
            firstChanged ??= path;
            lastChange = clock();
        }
    }

    public void Dispose() => watcher.Dispose();
}
