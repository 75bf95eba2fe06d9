namespace Quell.Engine;

/// <summary>Writes information lines to standard output and error lines to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Error) Console.Error.WriteLine(message);
        else Console.Out.WriteLine(message);
    }
}
