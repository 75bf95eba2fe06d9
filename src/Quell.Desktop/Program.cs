using Quell.Backend.Raylib.Window;
using Quell.Desktop.Host;
using Quell.Engine;

if (!CommandLine.TryParse(args, out var options, out var error))
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}
if (options.ShowHelp)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}
if (!BookLocation.TryResolve(options, out var book, out var problem))
{
    Console.Error.WriteLine("quell: " + problem);
    return 1;
}
IReadOnlyList<ScriptStep> steps = [];
if (options.ScriptPath is { } scriptPath)
{
    try
    {
        steps = InputScript.Parse(File.ReadAllText(scriptPath), scriptPath);
    }
    catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine("quell: " + e.Message);
        return 2;
    }
}

if (options.Headless)
{
    using var headless = ViewerRun.Start(options, book!);
    headless.Play(steps);
    for (int frame = 0; frame < options.EffectiveFrames && !Application.QuitRequested; frame++) headless.Scene.Step();
    return 0;
}

using var host = RaylibWindowHost.Open(new WindowOptions { Title = $"Quell — {book!.Name}", Width = options.Width, Height = options.Height, Uncapped = options.Uncapped }, showHelpOnFirstStart: true);
using var run = ViewerRun.Start(options, book);
host.Renderer.CameraPicture = new TrackingPicture(run.Session);
var screenshots = new ScreenshotSaver(host.Renderer);
run.Scene.AddSystem(screenshots);
run.Play(steps, screenshots.Request);
host.Run(run.Scene, options.EffectiveFrames == int.MaxValue ? null : options.EffectiveFrames);
if (options.PrintFrameTimes)
{
    var times = host.Helpers.FrameTimes;
    Console.WriteLine($"frame time over the last {times.Count} frames: mean {times.MeanMilliseconds:0.00} ms, p99 {times.PercentileMilliseconds(99):0.00} ms");
}
return 0;
