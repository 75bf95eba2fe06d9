using System.Diagnostics;

namespace Quell.Tests.Shared;

/// <summary>
/// Real input for window tests: xdotool sends pointer and key events to the virtual screen's X server, which
/// delivers them to the window like a reader's. Each call starts xdotool without waiting, so the test can keep
/// stepping frames while the events arrive; <see cref="Done"/> says when they all have. Press and release are
/// separate calls, so that frames run between them however slow a frame is (a click the window polls in one
/// frame would never read as held). Positions are window pixels, top-left origin. Shared by the test projects
/// through a linked source file.
/// </summary>
internal sealed class Xdo : IDisposable
{
    private readonly List<Process> running = new();

    public bool Done => running.All(p => p.HasExited);

    /// <summary>Starts xdotool with <paramref name="arguments"/> (a command chain) and does not wait for it.</summary>
    public static Process Start(params string[] arguments)
    {
        var info = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var argument in arguments) info.ArgumentList.Add(argument);
        return Process.Start(info) ?? throw new InvalidOperationException("xdotool did not start");
    }

    public void Send(params string[] arguments) => running.Add(Start(arguments));

    /// <summary>The pointer to window pixel (x, y).</summary>
    public void Move(string window, int x, int y) => Send("mousemove", "--window", window, x.ToString(), y.ToString());

    public void Press() => Send("mousedown", "1");

    public void Release() => Send("mouseup", "1");

    /// <summary>
    /// A left click at window pixel (x, y): the button goes down, stays down until <paramref name="seen"/> says
    /// the window's input has it (stepping frames meanwhile with <paramref name="step"/>), then comes up, so that
    /// no frame rate, however slow, loses the click.
    /// </summary>
    public void Click(string window, int x, int y, Func<bool> seen, Action step)
    {
        Send("mousemove", "--window", window, x.ToString(), y.ToString(), "sleep", "0.1", "mousedown", "1");
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!(Done && seen()) && DateTime.UtcNow < deadline) step();
        Send("mouseup", "1");
    }

    /// <summary>A key pressed and released, held long enough for a frame to see it.</summary>
    public void Key(string window, string key)
        => Send("windowfocus", window, "key", "--delay", "120", key);

    /// <summary>The X id of the first window titled <paramref name="title"/>.</summary>
    public static string FindWindow(string title)
    {
        using var process = Start("search", "--name", title);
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
