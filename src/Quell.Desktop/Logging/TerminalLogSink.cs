using Quell.Engine;

namespace Quell.Desktop.Logging;

/// <summary>
/// Writes every engine log line to the terminal with its colour tags rendered (information to standard output,
/// errors to standard error); for output that is not a terminal, or with NO_COLOR set, the tags are dropped and
/// the text stays.
/// </summary>
public sealed class TerminalLogSink : ILogSink
{
    private readonly bool colourOut = UseColour(Console.IsOutputRedirected);
    private readonly bool colourError = UseColour(Console.IsErrorRedirected);

    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Error) Console.Error.WriteLine(AnsiMarkup.Render(message, colourError));
        else Console.Out.WriteLine(AnsiMarkup.Render(message, colourOut));
    }

    private static bool UseColour(bool redirected)
        => !redirected && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("NO_COLOR"));
}
