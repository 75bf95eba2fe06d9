/*
 * Attaches itself to the engine log on construction and collects each line until disposed. Writers
 * and readers share one list under a lock, because log calls may come from different threads.
 */
namespace Quell.Engine;

/// <summary>Keeps lines in memory for tests; dispose it to detach it from the log.</summary>
public sealed class CaptureLogSink : ILogSink, IDisposable
{
    private readonly object gate = new();
    private readonly List<(LogLevel Level, string Message)> lines = new();

    public CaptureLogSink() => EngineLog.AddSink(this);

    /// <summary>
    /// Each read copies the list under the lock, so a caller can enumerate the result while other
    /// threads keep logging.
    /// </summary>
    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get { lock (gate) return lines.ToArray(); }
    }

    public IReadOnlyList<string> Messages => Lines.Select(l => l.Message).ToArray();

    public bool Contains(string text) => Lines.Any(l => l.Message.Contains(text, StringComparison.Ordinal));

    public void Clear()
    {
        lock (gate) lines.Clear();
    }

    public void Write(LogLevel level, string message)
    {
        lock (gate) lines.Add((level, message));
    }

    public void Dispose() => EngineLog.RemoveSink(this);
}
