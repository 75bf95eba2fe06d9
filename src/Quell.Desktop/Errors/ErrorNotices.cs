using Quell.Desktop.Notices;
using Quell.Engine;

namespace Quell.Desktop.Errors;

/// <summary>
/// Turns the error lines of the engine log into notices while the viewer runs, so that a fault the reader causes
/// (a bundle or picture the book lacks, a camera that stops) is seen in the window and not only in the log.
/// A notice shows the line's first line, without the exception's type name or any stack trace; the same text
/// is shown once per run. Safe to call from any thread.
/// </summary>
public sealed class ErrorNotices : ILogSink, IDisposable
{
    public const int MaxLength = 200;

    private readonly NoticeCenter center;
    private readonly HashSet<string> seen = new(StringComparer.Ordinal);
    private bool attached;

    public ErrorNotices(NoticeCenter center)
    {
        this.center = center;
        EngineLog.AddSink(this);
        attached = true;
    }

    public void Write(LogLevel level, string message)
    {
        if (level != LogLevel.Error) return;
        // The notice centre writes its own notices to the log; they are shown already.
        if (message.StartsWith("host notice: ", StringComparison.Ordinal)) return;
        var text = Plain(message);
        if (text.Length == 0) return;
        lock (seen)
        {
            if (!seen.Add(text)) return;
        }
        center.Post(Notice.Problem(text));
    }

    /// <summary>The first line of <paramref name="message"/>, its colour tags and a leading exception type name removed, capped in length.</summary>
    public static string Plain(string message)
    {
        var first = message.Split('\n')[0].Trim();
        first = Quell.Engine.Interface.RichText.Strip(first);
        if (first.StartsWith(Vantor.Quell.Constant.TAG, StringComparison.Ordinal)) first = first[Vantor.Quell.Constant.TAG.Length..].Trim();
        if (first.StartsWith("host: ", StringComparison.Ordinal)) first = first["host: ".Length..];
        int colon = first.IndexOf(": ", StringComparison.Ordinal);
        if (colon > 0 && first[..colon].EndsWith("Exception", StringComparison.Ordinal) && !first[..colon].Contains(' ')) first = first[(colon + 2)..];
        if (first.Length > MaxLength) first = first[..(MaxLength - 1)] + "…";
        return first;
    }

    public void Dispose()
    {
        if (!attached) return;
        attached = false;
        EngineLog.RemoveSink(this);
    }
}
