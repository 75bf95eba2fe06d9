using System.Diagnostics;

namespace Quell.Showcase.Tests.Support;

/// <summary>
/// Real pointer input: xdotool sends events to the virtual screen's X server, which delivers them to the
/// window like a reader's mouse. Each call starts xdotool without waiting, so the window keeps stepping
/// frames while the events arrive; <see cref="Done"/> says when they all have. Press and release are separate
/// calls, so that frames run between them however slow a frame is (a click the window polls in one frame
/// would never read as held).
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

    /// <summary>The pointer to window pixel (x, y), top-left origin.</summary>
    public void Move(string window, int x, int y) => Send("mousemove", "--window", window, x.ToString(), y.ToString());

    public void Press() => Send("mousedown", "1");

    public void Release() => Send("mouseup", "1");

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
