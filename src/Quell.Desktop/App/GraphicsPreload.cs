using System.Runtime.InteropServices;

namespace Quell.Desktop.App;

/// <summary>
/// Loads the native libraries the window opens with — raylib and, where Mesa draws in software, its GL driver
/// (the DRI driver with LLVM, about 50 ms of loading and relocating) — on a worker while the main thread starts
/// the host, so that opening the window finds them loaded. Only what the window would load anyway is loaded, and
/// it stays loaded for the process's life, as it would; a library that is not found is simply left to the window.
/// </summary>
public static class GraphicsPreload
{
    private static Task? work;

    /// <summary>Starts the worker; later calls do nothing.</summary>
    public static void Begin()
    {
        if (OperatingSystem.IsLinux()) work ??= Task.Run(Load);
    }

    private static void Load()
    {
        // The same search the window's calls into raylib make.
        NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out _);
        // The window library opens GL through libGL (the vendor-neutral dispatch), then the vendor's library.
        NativeLibrary.TryLoad("libGL.so.1", out _);
        if (!MesaDrivesTheDisplay()) return;
        NativeLibrary.TryLoad("libGLX_mesa.so.0", out _);
        try
        {
            if (SoftwareRendering() && DriverFile() is { } driver) NativeLibrary.TryLoad(driver, out _);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A device folder that cannot be read: the window loads its driver itself.
        }
    }

    /// <summary>
    /// Whether the window will draw through Mesa: not when another GL vendor is asked for or NVIDIA's own driver
    /// runs (loading Mesa there would only add its libraries to the process).
    /// </summary>
    private static bool MesaDrivesTheDisplay()
    {
        var vendor = Environment.GetEnvironmentVariable("__GLX_VENDOR_LIBRARY_NAME");
        if (!string.IsNullOrEmpty(vendor)) return vendor == "mesa";
        return !Directory.Exists("/proc/driver/nvidia");
    }

    /// <summary>
    /// Whether Mesa will draw in software: asked for, or no GPU render node to draw with (with one, the display may
    /// pick a hardware driver, and the software one would only be loaded for nothing).
    /// </summary>
    private static bool SoftwareRendering() =>
        Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is "1" or "true"
        || !Directory.Exists("/dev/dri") || Directory.GetFiles("/dev/dri", "renderD*").Length == 0;

    /// <summary>
    /// Mesa's software driver file.
    /// </summary>
    private static string? DriverFile()
    {
        var folders = (Environment.GetEnvironmentVariable("LIBGL_DRIVERS_PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Concat(["/usr/lib/x86_64-linux-gnu/dri", "/usr/lib64/dri", "/usr/lib/dri"]);
        foreach (var folder in folders)
        {
            var file = Path.Combine(folder, "swrast_dri.so");
            if (File.Exists(file)) return file;
        }
        return null;
    }
}
