using System.Diagnostics;

namespace Quell.Showcase.Tests.Support;

/// <summary>
/// Real pointer input: xdotool sends events to the virtual screen's X server, which delivers them to the
/// window like a reader's mouse. Each call starts xdotool without waiting, so the window keeps stepping
/// frames while the events arrive; <see cref="Done"/> says when they all have.
/// </summary>
internal sealed class Xdo : IDisposable
{
    private readonly List<Process> running = new();

    public bool Done => running.All(p => p.HasExited);

    public void Send(params string[] arguments)
    {
        var info = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var argument in arguments) info.ArgumentList.Add(argument);
        running.Add(Process.Start(info) ?? throw new InvalidOperationException("xdotool did not start"));
    }

    /// <summary>A left click at window pixel (x, y), top-left origin, held long enough for a frame to see it.</summary>
    public void Click(string window, int x, int y)
        => Send("mousemove", "--window", window, x.ToString(), y.ToString(), "sleep", "0.15", "mousedown", "1", "sleep", "0.2", "mouseup", "1");

    /// <summary>A left-button drag from one window pixel to another in small steps.</summary>
    public void Drag(string window, int x0, int y0, int x1, int y1, int steps = 8)
    {
        var arguments = new List<string> { "mousemove", "--window", window, x0.ToString(), y0.ToString(), "sleep", "0.15", "mousedown", "1", "sleep", "0.15" };
        for (int i = 1; i <= steps; i++)
            arguments.AddRange(["mousemove", "--window", window, (x0 + (x1 - x0) * i / steps).ToString(), (y0 + (y1 - y0) * i / steps).ToString(), "sleep", "0.08"]);
        arguments.AddRange(["sleep", "0.15", "mouseup", "1"]);
        Send([.. arguments]);
    }

    public static string FindWindow(string title)
    {
        var info = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var argument in new[] { "search", "--name", title }) info.ArgumentList.Add(argument);
        using var process = Process.Start(info)!;
        string found = process.StandardOutput.ReadToEnd().Trim().Split('\n')[0];
        process.WaitForExit();
        return found.Length > 0 ? found : throw new InvalidOperationException($"no window titled {title}");
    }

    public void Dispose()
    {
        foreach (var process in running)
        {
            if (!process.HasExited) process.Kill();
            process.Dispose();
        }
        running.Clear();
    }
}
