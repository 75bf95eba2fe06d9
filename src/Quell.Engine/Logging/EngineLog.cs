namespace Quell.Engine;

public enum LogLevel
{
    Info,
    Error,
}

/// <summary>A destination for engine log lines: the console, a file, the in-window console, a test capture.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// The engine's log. Lines keep their rich-text colour tags (&lt;color=green&gt;…&lt;/color&gt;); sinks that
/// can show colour render them, others write them as they stand. Safe to call from any thread.
/// </summary>
public static class EngineLog
{
    private static readonly object Gate = new();
    private static ILogSink[] sinks = [new ConsoleLogSink()];

    public static void Info(object? message) => Write(LogLevel.Info, message?.ToString() ?? "Null");

    public static void Error(object? message) => Write(LogLevel.Error, message?.ToString() ?? "Null");

    /// <summary>The formatted call: arguments are filled into the composite format; their own braces stay literal.</summary>
    public static void InfoFormat(string format, params object?[] args) => Write(LogLevel.Info, string.Format(format, args));

    public static void ErrorFormat(string format, params object?[] args) => Write(LogLevel.Error, string.Format(format, args));

    public static void Write(LogLevel level, string message)
    {
        var current = sinks;
        foreach (var sink in current) sink.Write(level, message);
    }

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) sinks = [.. sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) sinks = sinks.Where(s => s != sink).ToArray();
    }

    /// <summary>Turns the console sink on or off (benchmarks and quiet tests switch it off).</summary>
    public static void SetConsole(bool on)
    {
        lock (Gate)
        {
            var others = sinks.Where(s => s is not ConsoleLogSink).ToArray();
            sinks = on ? [new ConsoleLogSink(), .. others] : others;
        }
    }
}
