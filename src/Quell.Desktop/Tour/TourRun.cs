using System.Numerics;
using Quell.Backend.Raylib.Rendering;
using Quell.Backend.Raylib.Window;
using Quell.Desktop.Errors;
using Quell.Desktop.Host;
using Quell.Desktop.Logging;
using Quell.Desktop.Settings;
using Quell.Engine;
using Quell.Imaging;

namespace Quell.Desktop.Tour;

/// <summary>
/// The scripted tour of a book in a window (on a virtual screen of its own when there is no display): plays the
/// <see cref="TourScript"/> in lockstep, saves its screenshots and a video of the whole tour into one folder,
/// and says where. What a machine without a display runs instead of a window nobody can see.
/// </summary>
public static class TourRun
{
    public const int Width = 1280;
    public const int Height = 720;
    public const string VideoName = "tour.mp4";

    public static int Start(HostOptions options, UserSettings settings, HostLog log)
    {
        if (!BookLocation.TryResolve(options, out var book, out var problem, Quell.Desktop.Shelf.Library.Resolve(options, settings)))
        {
            log.Warn(problem);
            return 1;
        }
        if (BookCheck.Problem(book!) is { } bookProblem)
        {
            log.Warn(bookProblem);
            return 1;
        }
        string folder;
        try
        {
            folder = options.TourFolder is { } chosen
                ? Directory.CreateDirectory(chosen).FullName
                : Directory.CreateTempSubdirectory("quell-tour-").FullName;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"the tour's folder cannot be made: {e.Message}");
            return 1;
        }
        using var screen = new VirtualScreen(Width, Height);
        log.Say($"touring {book!.Name}" + (screen.Started ? " on a virtual screen (there is no display)" : "") + $"; pictures and video go to {folder}");
        var result = Tour(book, folder, log);
        foreach (var picture in result.Pictures) log.Say("  " + picture);
        log.Say($"  {result.Video} ({result.VideoFrames} frames)");
        log.Say($"tour done: {result.Pictures.Count} pictures and a video in {folder}");
        return 0;
    }

    public sealed record Result(IReadOnlyList<string> Pictures, string Video, int VideoFrames, IReadOnlyList<string> Skipped);

    /// <summary>Runs the tour in a window of its own (the process must have a display) and returns what it wrote.</summary>
    public static Result Tour(BookLocation book, string folder, HostLog? log = null)
    {
        ImagingModule.Register();
        using var host = RaylibWindowHost.Open(new WindowOptions { Title = $"Quell tour — {book.Name}", Width = Width, Height = Height, Resizable = false, Uncapped = true });
        var options = new HostOptions { Width = Width, Height = Height, Lockstep = true, ScriptPath = "(tour)", GalleryFolder = Path.Combine(folder, "gallery") };
        using var run = ViewerRun.Start(options, book, new HostServices(new Notices.NoticeCenter(), null, null, host.Attach));
        host.Renderer.CameraPicture = new TrackingPicture(run.Session);
        host.Attach(run.Scene);
        var screenshots = new ScreenshotSaver(host.Renderer);
        run.Scene.AddSystem(screenshots);
        string video = Path.Combine(folder, VideoName);
        using var recorder = new TourRecorder(host.Renderer, video);
        var context = new TourContext(run, screenshots.Request, folder);
        var player = new TourPlayer(TourScript.For(book, new Vector2(Width, Height)), context, recorder, log);
        run.Scene.AddSystem(player);
        run.Scene.AddSystem(recorder);
        while (!player.Finished && !host.Window.CloseRequested) run.Scene.Step();
        // The last screenshot and video frame are written at the end of their frame.
        run.Scene.Run(2);
        recorder.Finish();
        return new Result(context.Pictures, video, recorder.Frames, player.Skipped);
    }
}

/// <summary>Plays the tour's steps in the input phase of each frame (after the window's own input).</summary>
internal sealed class TourPlayer(IReadOnlyList<TourStep> steps, TourContext context, TourRecorder recorder, HostLog? log) : IFrameSystem
{
    private int index;
    private int frames;

    public FramePhase Phase => FramePhase.Input;

    public bool Finished => index >= steps.Count;

    public List<string> Skipped { get; } = new();

    public void Run(Scene scene)
    {
        recorder.RequestFrame();
        if (Finished) return;
        var step = steps[index];
        if (frames == 0) log?.Say("tour: " + step.Caption);
        bool done = step.Run(context, frames);
        frames++;
        if (!done && frames < step.MaxFrames) return;
        if (!done)
        {
            Skipped.Add(step.Caption);
            log?.Say($"tour: skipped ({step.SkipReason})");
        }
        index++;
        frames = 0;
    }
}

/// <summary>Records the window's frames into the tour's video, every other frame at half size (15 frames a second of a 30 Hz run).</summary>
internal sealed class TourRecorder(RaylibRenderer renderer, string path) : IFrameSystem, IDisposable
{
    private readonly VideoClipWriter writer = new(path, TourRun.Width / 2, TourRun.Height / 2, 15);
    private readonly Queue<ScreenCapture> waiting = new();
    private long requested;
    private bool finished;

    public FramePhase Phase => FramePhase.EndOfFrame;

    public int Frames => writer.FramesWritten;

    public void RequestFrame()
    {
        if (finished || requested++ % 2 != 0) return;
        waiting.Enqueue(renderer.CaptureNextFrame());
    }

    public void Run(Scene scene)
    {
        while (waiting.TryPeek(out var capture) && capture.IsDone)
        {
            waiting.Dequeue();
            var texture = capture.Texture!;
            writer.Write(texture.Pixels, texture.Width, texture.Height);
            EngineObject.DestroyImmediate(texture);
        }
    }

    public void Finish()
    {
        finished = true;
        writer.Dispose();
    }

    public void Dispose()
    {
        if (!finished) Finish();
    }
}
