using Quell.Engine;

namespace Quell.Backend.Raylib.Overlays;

/// <summary>Keeps the latest engine log lines for the in-window console. Safe to write from any thread.</summary>
public sealed class LogConsole : ILogSink, IDisposable
{
    private readonly object gate = new();
    private readonly Queue<(LogLevel Level, string Message)> lines = new();
    private bool attached;

    public LogConsole(int capacity = 400)
    {
        Capacity = capacity;
        EngineLog.AddSink(this);
        attached = true;
    }

    public int Capacity { get; }

    public void Write(LogLevel level, string message)
    {
        lock (gate)
        {
            foreach (var line in message.Split('\n'))
            {
                lines.Enqueue((level, line.TrimEnd('\r')));
                while (lines.Count > Capacity) lines.Dequeue();
            }
        }
    }

    /// <summary>The last <paramref name="count"/> lines, oldest first.</summary>
    public IReadOnlyList<(LogLevel Level, string Message)> Latest(int count)
    {
        lock (gate) return lines.Skip(Math.Max(0, lines.Count - count)).ToArray();
    }

    public void Dispose()
    {
        if (!attached) return;
        attached = false;
        EngineLog.RemoveSink(this);
    }
}
