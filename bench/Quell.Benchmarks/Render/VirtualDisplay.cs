/*
 * Gives the process an X display by starting an Xvfb child and pointing DISPLAY at it; if DISPLAY
 * is already set, nothing is started and Dispose does nothing.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Quell.Benchmarks.Render;

/// <summary>Starts Xvfb for the benchmark when the process has no display (and stops it after).</summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process? xvfb;

    public VirtualDisplay(int width, int height)
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        var info = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // With -displayfd 1 the server picks a free display number and writes it to its standard
        // output, which is read below.
        foreach (var argument in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) info.ArgumentList.Add(argument);
        xvfb = Process.Start(info) ?? throw new InvalidOperationException("Xvfb did not start");
        xvfb.ErrorDataReceived += (_, _) => { };
        // Keeps the redirected error pipe drained, so the child cannot block on a full one.
        xvfb.BeginErrorReadLine();
        var line = xvfb.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result, out int display))
            throw new InvalidOperationException("Xvfb did not report its display number");
        Environment.SetEnvironmentVariable("DISPLAY", $":{display}");
        // On Unix the .NET call above changes only the runtime's own copy; native libraries read
        // the C environment.
        setenv("DISPLAY", $":{display}", 1);
    }

    [DllImport("libc")]
    private static extern int setenv(string name, string value, int overwrite);

    public void Dispose()
    {
        if (xvfb is null) return;
        if (!xvfb.HasExited) { xvfb.Kill(); xvfb.WaitForExit(5000); }
        xvfb.Dispose();
    }
}
