using Quell.Desktop.App;
using Quell.Desktop.Errors;
using Quell.Desktop.Host;
using Quell.Desktop.Logging;
using Quell.Desktop.Settings;
using Quell.Desktop.Tour;
using Quell.Engine;

StartupTimeline.Mark("host code");
MallocTuning.Apply();
// quell-tools preview: a book being made, opened again whenever its folder changes.
if (args.Length > 0 && args[0] == Quell.Desktop.BookPreview.PreviewArguments.Flag) return Quell.Desktop.BookPreview.PreviewProgram.RunCommandLine(args[1..]);
if (!CommandLine.TryParse(args, out var options, out var error))
{
    Console.Error.WriteLine("quell: " + error);
    Console.Error.WriteLine("quell: see --help for the command line");
    return 2;
}
if (options.ShowHelp)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}
// The settings (the window's size) are read on a worker while the log opens: the JSON reader's first use costs
// tens of milliseconds before the window can open.
var settingsRead = Task.Run(() => (Settings: UserSettings.Load(null, out var problem), Problem: problem));
// The local time zone is read from the system's files on first use (the log's time stamps need it): on a worker too.
_ = Task.Run(() => TimeZoneInfo.Local);
if (!options.Headless && !options.Tour)
{
    // The window's native libraries load on a worker while the host starts, and what the first screen needs
    // besides the window is prepared on another while the window opens.
    GraphicsPreload.Begin();
    StartupWarmup.Begin();
}
// A book named on the command line is checked (its catalogue and dataset read) on a worker meanwhile too.
var namedBook = options.BookFolder is not null && !options.Tour ? Task.Run(() => CheckNamedBook(options)) : null;
using var log = HostLog.Start(options.Verbose);
try
{
    return Run(options, log, settingsRead, namedBook);
}
catch (Exception e) when (e is not OutOfMemoryException)
{
    // Unexpected: the whole story goes to the log file, one line to the terminal.
    EngineLog.Error("host: unexpected failure: " + e);
    Console.Error.WriteLine($"quell: unexpected failure: {e.Message}" + (log.FilePath is null ? "" : $" (details in {log.FilePath})"));
    return 70;
}

// The named book once its check is done; false (said in the log) when it cannot be opened.
static bool TakeNamedBook(Task<(BookLocation? Book, string? Problem)> check, HostLog log, out BookLocation? book)
{
    (book, var problem) = check.GetAwaiter().GetResult();
    if (problem is null) return true;
    log.Warn(problem);
    return false;
}

// The book the command line names, or the sentence that says why it cannot be opened.
static (BookLocation? Book, string? Problem) CheckNamedBook(HostOptions options)
{
    if (!BookLocation.TryResolve(options, out var book, out var problem)) return (null, problem);
    return (book, BookCheck.Problem(book!));
}

static int Run(HostOptions options, HostLog log, Task<(UserSettings Settings, string? Problem)> settingsRead, Task<(BookLocation? Book, string? Problem)>? namedBook)
{
    var (settings, settingsProblem) = settingsRead.GetAwaiter().GetResult();
    if (settingsProblem is not null) EngineLog.Error(settingsProblem);
    if (options.Tour) return TourRun.Start(options, settings, log);

    IReadOnlyList<ScriptStep> steps = [];
    if (options.ScriptPath is { } scriptPath)
    {
        try
        {
            steps = InputScript.Parse(File.ReadAllText(scriptPath), scriptPath);
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            log.Warn(e.Message);
            return 2;
        }
    }

    BookLocation? book = null;
    // Without a window (headless, scripted) and with no book named, the library's first book opens.
    if (namedBook is null && (options.Headless || options.ScriptPath is not null))
    {
        if (!BookLocation.TryResolve(options, out book, out var problem, Quell.Desktop.Shelf.Library.Resolve(options, settings)))
        {
            log.Warn(problem);
            return 1;
        }
        if (BookCheck.Problem(book!) is { } bookProblem)
        {
            log.Warn(bookProblem);
            return 1;
        }
    }

    if (options.Headless)
    {
        if (namedBook is not null && !TakeNamedBook(namedBook, log, out book)) return 1;
        if (CameraCheck.Problem(options) is { } cameraProblem)
        {
            log.Warn(cameraProblem);
            return 1;
        }
        using var headless = ViewerRun.Start(options, book!);
        headless.Play(steps);
        for (int frame = 0; frame < options.EffectiveFrames && !Application.QuitRequested; frame++) headless.Scene.Step();
        return 0;
    }

    int code;
    StartupTimeline.Mark("window asked");
    using (var app = new DesktopApp(options, settings, log, new XdgOpener()))
    {
        // Said once the window shows its first frame: the log's first line costs tens of milliseconds.
        if (log.FilePath is not null) log.Say($"log file: {log.FilePath}");
        // The named book's check ran on a worker while the window opened and showed its first frame.
        if (namedBook is not null && !TakeNamedBook(namedBook, log, out book)) return 1;
        if (steps.Count > 0 && book is not null)
        {
            if (!app.OpenBook(book)) return 1;
            var screenshots = new ScreenshotSaver(app.Window.Renderer);
            app.Viewer!.Scene.AddSystem(screenshots);
            app.Viewer.Play(steps, screenshots.Request);
            code = app.Run(null, options.EffectiveFrames == int.MaxValue ? null : options.EffectiveFrames);
        }
        else code = app.Run(book, options.EffectiveFrames == int.MaxValue ? null : options.EffectiveFrames);
        if (options.PrintFrameTimes)
        {
            var times = app.Window.Helpers.FrameTimes;
            Console.WriteLine($"frame time over the last {times.Count} frames: mean {times.MeanMilliseconds:0.00} ms, p99 {times.PercentileMilliseconds(99):0.00} ms");
            if (Quell.Backend.Raylib.Window.RaylibWindow.FirstFrameAfterStart is { } first) Console.WriteLine($"first frame {first.TotalMilliseconds:0} ms after the process started");
            if (app.BookShownAfterStart is { } shown) Console.WriteLine($"book shown {shown.TotalMilliseconds:0} ms after the process started");
            Console.WriteLine(StartupTimeline.Describe());
            Console.WriteLine(MemoryReport.Describe() + $"; {app.Window.Renderer.LiveGpuPrograms} GPU programs");
        }
    }
    return code;
}
