using System.Collections.Concurrent;
using Quell.Engine;

namespace Quell.Desktop.Notices;

/// <summary>
/// Collects the notices of the run from any thread; the window's notice board takes them on the main thread.
/// Every notice is also written to the engine log, so the log file holds what the reader was shown.
/// </summary>
public sealed class NoticeCenter
{
    private readonly ConcurrentQueue<Notice> waiting = new();
    private readonly List<Notice> history = new();
    private readonly object gate = new();

    /// <summary>Every notice posted so far, oldest first.</summary>
    public IReadOnlyList<Notice> History
    {
        get
        {
            lock (gate) return history.ToArray();
        }
    }

    public void Post(Notice notice)
    {
        EngineLog.Write(notice.IsProblem ? LogLevel.Error : LogLevel.Info, "host notice: " + notice.Text);
        lock (gate) history.Add(notice);
        waiting.Enqueue(notice);
    }

    public void Post(string text) => Post(new Notice(text));

    public void Problem(string text, params string[] details) => Post(Notice.Problem(text, details));

    /// <summary>Takes the notices posted since the last call.</summary>
    public bool TryTake(out Notice notice) => waiting.TryDequeue(out notice!);
}
