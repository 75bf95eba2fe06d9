using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Quell.Viewer.Tests.EndToEnd;

/// <summary>
/// A virtual X screen when the test process has none: starts Xvfb on a display number it picks itself
/// (-displayfd), points DISPLAY at it for this process, native code included, and stops it on dispose.
/// </summary>
public sealed class VirtualScreen : IDisposable
{
    private readonly Process? xvfb;

    public VirtualScreen(int width = 1280, int height = 720)
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        var info = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) info.ArgumentList.Add(argument);
        xvfb = Process.Start(info) ?? throw new InvalidOperationException("Xvfb did not start");
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        var line = xvfb.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result, out int display))
        {
            Dispose();
            throw new InvalidOperationException("Xvfb did not report its display number");
        }
        string name = $":{display}";
        Environment.SetEnvironmentVariable("DISPLAY", name);
        // The window library reads the C environment, which Environment.SetEnvironmentVariable leaves alone.
        setenv("DISPLAY", name, 1);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    public void Dispose()
    {
        if (xvfb is null) return;
        try
        {
            if (!xvfb.HasExited)
            {
                xvfb.Kill();
                xvfb.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        xvfb.Dispose();
    }
}
