using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Quell.Backend.Raylib.Window;

/// <summary>
/// A virtual X screen for tests and benchmarks when the process has no display: starts Xvfb on a display
/// number it picks itself (-displayfd, so parallel runs do not collide), points DISPLAY at it for this
/// process (native code included) and stops it on dispose, when DISPLAY is unset again (a later screen of the
/// same process starts its own rather than finding a display that is gone). With a display already set it does nothing.
/// </summary>
public sealed class VirtualScreen : IDisposable
{
    private readonly Process? xvfb;

    public VirtualScreen(int width = 1280, int height = 720) : this(width, height, forThisProcess: true) { }

    /// <summary>A screen of its own for child programs (pass them <see cref="Display"/>), started whatever this process's display is, which it leaves alone.</summary>
    public static VirtualScreen ForChildPrograms(int width = 1280, int height = 720) => new(width, height, forThisProcess: false);

    private VirtualScreen(int width, int height, bool forThisProcess)
    {
        if (forThisProcess && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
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
        Display = $":{display}";
        if (!forThisProcess) return;
        Environment.SetEnvironmentVariable("DISPLAY", Display);
        // The window library reads the C environment, which Environment.SetEnvironmentVariable leaves alone.
        setenv("DISPLAY", Display, 1);
    }

    public string? Display { get; }

    public bool Started => xvfb is not null;

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc", SetLastError = true)]
    private static extern int unsetenv(string name);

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
        catch (InvalidOperationException) { }
        xvfb.Dispose();
        if (Display is not null && Environment.GetEnvironmentVariable("DISPLAY") == Display)
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            unsetenv("DISPLAY");
        }
    }
}
