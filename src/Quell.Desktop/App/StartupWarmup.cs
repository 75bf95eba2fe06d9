using Quell.Engine;

namespace Quell.Desktop.App;

/// <summary>
/// Work the program needs soon after start but not for the window's first frame, begun on a worker while the
/// main thread opens the window: OpenCV's native library, the component classes, the font lookup and the
/// viewer's scene file parsed. All of it is process-wide and safe to repeat; the main thread waits for the
/// worker (<see cref="Finish"/>) before it builds the first screen, so nothing runs on both at once, and a step
/// that failed here is simply done again (and reported) by its own caller.
/// </summary>
public static class StartupWarmup
{
    private static Task? work;

    /// <summary>Starts the worker; later calls do nothing.</summary>
    public static void Begin() => work ??= Task.Run(Warm);

    /// <summary>Waits for the worker, if one was started.</summary>
    public static void Finish()
    {
        try
        {
            work?.Wait();
        }
        catch (AggregateException e)
        {
            EngineLog.Info("host: start-up warm-up stopped early: " + e.InnerException?.Message);
        }
    }

    private static void Warm()
    {
        Quell.Imaging.ImagingModule.Preload();
        Vantor.Quell.ViewerModule.RegisterClasses();
        Vantor.Quell.ViewerSceneFile.Prepare();
        _ = Quell.Backend.Raylib.Interface.FontLocator.FindInterfaceFonts();
        StartupTimeline.Mark("warm-up done");
    }
}
