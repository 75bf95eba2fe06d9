using System.Diagnostics;

namespace Quell.Desktop.App;

/// <summary>
/// Moments of the program's start, each as the time since the process started: when the host's own code began
/// (the runtime's start before it), when it asked for the window, when the window was open and when its first
/// frame was shown. Printed with the frame times, so that a start-up measurement says where its time went.
/// A moment costs a clock reading; the process's start time (which needs the local time zone) is read only
/// when the moments are described.
/// </summary>
public static class StartupTimeline
{
    private static readonly List<(string Name, long At)> marks = new();

    /// <summary>Notes that <paramref name="name"/> happened now (the first time only).</summary>
    public static void Mark(string name)
    {
        long now = Stopwatch.GetTimestamp();
        lock (marks)
            if (!marks.Exists(m => m.Name == name)) marks.Add((name, now));
    }

    /// <summary>One line: every moment in the order they happened, in milliseconds after the process started.</summary>
    public static string Describe()
    {
        var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
        long now = Stopwatch.GetTimestamp();
        lock (marks)
            return "start-up: " + string.Join(", ", marks.OrderBy(m => m.At)
                .Select(m => $"{m.Name} {(sinceStart - Stopwatch.GetElapsedTime(m.At, now)).TotalMilliseconds:0} ms"));
    }
}
