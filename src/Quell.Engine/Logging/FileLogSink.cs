namespace Quell.Engine;

/// <summary>Appends lines to a log file, each with a timestamp and level, flushed at once.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object gate = new();
    private readonly StreamWriter writer;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    public void Write(LogLevel level, string message)
    {
        lock (gate) writer.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {(level == LogLevel.Error ? "E" : "I")} {message}");
    }

    public void Dispose()
    {
        lock (gate) writer.Dispose();
    }
}
