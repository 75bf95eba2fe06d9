/*
 * Takes a preview from its command line to its exit code: 0 after help or a finished run, 1 when
 * it cannot start, 2 for wrong arguments. RunCommandLine parses and hands over to Run, which
 * checks folder and display, then steps a PreviewSession frame by frame.
 */
using Quell.Backend.Raylib.Window;
using Quell.Engine;

namespace Quell.Desktop.BookPreview;

/// <summary>Runs a preview in a window until it is closed (or, headless, for a number of frames). Returns the exit code.</summary>
public static class PreviewProgram
{
    /// <summary>The desktop host's entry for <c>--preview</c>: the arguments after the flag.</summary>
    public static int RunCommandLine(IReadOnlyList<string> args)
    {
        // Looked for before parsing, so help is printed even when other arguments are wrong.
        if (args.Any(a => a is "-h" or "--help"))
        {
            Console.WriteLine(PreviewArguments.Usage);
            return 0;
        }
        if (!PreviewArguments.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine("preview: " + error);
            Console.Error.WriteLine(PreviewArguments.Usage);
            return 2;
        }
        return Run(options!, Console.Out);
    }

    public static int Run(PreviewOptions options, TextWriter log)
    {
        // Must come before the session is made, whose file watcher cannot be created on a missing
        // folder.
        if (!Directory.Exists(options.BookFolder))
        {
            log.WriteLine($"preview: {options.BookFolder}: no such folder");
            return 1;
        }
        if (!options.Headless && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            log.WriteLine("preview: there is no display to open a window on (DISPLAY is not set); on a machine without one, run it under xvfb-run");
            return 1;
        }
        EngineLog.SetConsole(false);
        using var window = options.Headless ? null : RaylibWindowHost.Open(new WindowOptions { Title = "Quell preview — " + Path.GetFileName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(options.BookFolder))), Width = options.Width, Height = options.Height });
        // Declared after the window so that it is disposed first: closing the session still
        // detaches its scene from the window.
        using var session = new PreviewSession(options, window, log);
        // With a window a failed opening is no end, since Step tries again when the folder
        // changes.
        if (!session.Open() && options.Headless) return 1;
        long frames = 0;
        // Without a window CloseRequested counts as false, leaving the frame count or a quit
        // request to end the loop.
        while (!(window?.Window.CloseRequested ?? false) && !Application.QuitRequested && (options.Frames is null || frames < options.Frames))
        {
            session.Step();
            frames++;
        }
        return 0;
    }
}
