using System.Numerics;
using Quell.Backend.Raylib.Window;
using Quell.Desktop.Errors;
using Quell.Desktop.Host;
using Quell.Desktop.Logging;
using Quell.Desktop.Notices;
using Quell.Desktop.Player;
using Quell.Desktop.Settings;
using Quell.Desktop.Shelf;
using Quell.Desktop.Widgets;
using Quell.Engine;

namespace Quell.Desktop.App;

/// <summary>
/// The desktop application in its window: the shelf of the library, the viewer on the book the reader opens,
/// and the video player over the viewer. One screen runs at a time and owns its scene; a switch happens between
/// frames. Leaving the viewer (its Quit, or the window's close) disposes the viewer's run: its scene objects,
/// GPU copies, tracking session and camera. The window size and the last book are saved on the way out.
/// </summary>
public sealed class DesktopApp : IHostScreens, IDisposable
{
    private readonly HostOptions options;
    private readonly HostLog log;
    private readonly ISystemOpener opener;
    private readonly string settingsPath;
    private UserSettings settings;
    private readonly NoticeCenter notices = new();
    private readonly RaylibWindowHost window;
    private readonly WidgetOpener widgets;
    private ShelfScreen? shelf;
    private ViewerRun? viewer;
    private ErrorNotices? viewerErrors;
    private VideoPlayerScreen? player;
    private Action? pending;
    private int exitCode;

    public DesktopApp(HostOptions options, UserSettings settings, HostLog log, ISystemOpener opener, string? settingsPath = null)
    {
        this.options = options;
        this.settings = settings;
        this.log = log;
        this.opener = opener;
        this.settingsPath = settingsPath ?? UserSettings.DefaultPath;
        int width = options.SizeGiven ? options.Width : settings.WindowWidth ?? options.Width;
        int height = options.SizeGiven ? options.Height : settings.WindowHeight ?? options.Height;
        window = RaylibWindowHost.Open(new WindowOptions { Title = "Quell", Width = width, Height = height, Uncapped = options.Uncapped }, showHelpOnFirstStart: true);
        StartupTimeline.Mark("window open");
        // The window shows a frame at once; the book or the shelf takes its first frame after the set-up below.
        StartingFrame.Present(window.Window, options.BookFolder is { } folder ? $"Opening {Path.GetFileName(Path.TrimEndingDirectorySeparator(folder))}..." : "Quell");
        StartupTimeline.Mark("first frame");
        StartupWarmup.Finish();
        Quell.Imaging.ImagingModule.Register();
        widgets = new WidgetOpener(new WidgetPackage(Path.Combine(UserFolders.Cache, "widgets")), opener, notices);
    }

    public RaylibWindowHost Window => window;

    public NoticeCenter Notices => notices;

    public ShelfScreen? Shelf => shelf;

    public ViewerRun? Viewer => viewer;

    public VideoPlayerScreen? Player => player;

    /// <summary>How long after the process started the viewer's first frame with a camera picture was presented (null before it).</summary>
    public TimeSpan? BookShownAfterStart { get; private set; }

    /// <summary>The scene that runs now.</summary>
    public Scene? Active => player?.Scene ?? viewer?.Scene ?? shelf?.Scene;

    /// <summary>Runs until the window closes; opens <paramref name="book"/> first when given. Returns the exit code.</summary>
    public int Run(BookLocation? book, long? maxFrames = null)
    {
        if (viewer is null && (book is null || !OpenBook(book))) ShowShelf();
        long frames = 0;
        while (!window.Window.CloseRequested && !Application.QuitRequested && (maxFrames is null || frames < maxFrames))
        {
            Step();
            frames++;
        }
        return exitCode;
    }

    /// <summary>Runs one frame of the active screen, then any switch it asked for.</summary>
    public void Step()
    {
        var scene = Active;
        if (scene is null) return;
        window.Attach(scene);
        scene.Step();
        if (BookShownAfterStart is null && viewer is not null && scene == viewer.Scene && viewer.Session.TryGetLatestPictureRgba(out _, out _, out _, out _))
        {
            BookShownAfterStart = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
            StartupTimeline.Mark("book shown");
        }
        var next = pending;
        pending = null;
        next?.Invoke();
    }

    public void ShowShelf()
    {
        CloseViewer();
        if (shelf is not null) return;
        string? library = Quell.Desktop.Shelf.Library.Resolve(options, settings);
        IReadOnlyList<string> folders = [];
        if (library is null) notices.Problem("No library to show: no sample library was found and none is set; start with --library DIR.");
        else
        {
            try
            {
                folders = Quell.Desktop.Shelf.Library.BookFolders(library);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                notices.Problem($"The library {library} cannot be read: {e.Message}");
            }
        }
        shelf = new ShelfScreen(library ?? "(none)", folders, notices, new Vector2(window.Window.Width, window.Window.Height), settings.LastBook);
        shelf.Opened += b => pending = () => OpenFromShelf(b);
        window.Window.SetTitle("Quell");
    }

    private void OpenFromShelf(ShelfBook book)
    {
        if (book.Problem is { } problem)
        {
            notices.Problem($"{book.Location.Name} cannot be opened: {problem}");
            return;
        }
        OpenBook(book.Location);
    }

    /// <summary>Starts the viewer on <paramref name="book"/>; false (with a notice) when the book cannot be opened.</summary>
    public bool OpenBook(BookLocation book)
    {
        if (BookCheck.Problem(book) is { } problem)
        {
            notices.Problem(problem);
            log.Warn(problem);
            exitCode = 1;
            return false;
        }
        var runOptions = CameraThatOpens(options with { BookFolder = book.Folder, BookName = book.Name });
        if (shelf is not null)
        {
            window.Detach(shelf.Scene);
            shelf.Dispose();
            shelf = null;
        }
        viewerErrors = new ErrorNotices(notices);
        viewer = ViewerRun.Start(runOptions, book, new HostServices(notices, this, opener, window.Attach));
        window.Renderer.CameraPicture = new TrackingPicture(viewer.Session);
        window.Window.SetTitle($"Quell — {book.Name}");
        settings = settings with { LastBook = book.Folder };
        log.Say($"opened {book.Name} ({book.Folder})");
        StartupTimeline.Mark("book opened");
        return true;
    }

    /// <summary>The options' camera when it opens; else the virtual camera, with one message and a notice.</summary>
    private HostOptions CameraThatOpens(HostOptions runOptions)
    {
        if (CameraCheck.Problem(runOptions) is not { } problem) return runOptions;
        string text = problem + " The pages are shown on the virtual desk instead.";
        log.Warn(text);
        notices.Problem(text);
        exitCode = 1;
        return runOptions with { Camera = CameraKind.Virtual, Tracker = null };
    }

    private void CloseViewer()
    {
        ClosePlayer();
        if (viewer is null) return;
        window.Detach(viewer.Scene);
        window.Renderer.CameraPicture = null;
        viewer.Dispose();
        viewer = null;
        viewerErrors?.Dispose();
        viewerErrors = null;
    }

    private void ClosePlayer()
    {
        if (player is null) return;
        window.Detach(player.Scene);
        player.Dispose();
        player = null;
        viewer?.Host.EndService();
    }

    // The viewer's requests arrive in the middle of its frame; the switches wait for the frame's end.

    void IHostScreens.PlayVideo(string? address)
    {
        var book = viewer?.Host.bookPath;
        // The viewer's frame being drawn now is the player's backdrop.
        var backdrop = window.Renderer.CaptureNextFrame();
        pending = () =>
        {
            if (viewer is null) return;
            player = new VideoPlayerScreen(address, book, notices, new Vector2(window.Window.Width, window.Window.Height), window.Window, backdrop.Texture);
            player.Closed += () => pending = ClosePlayer;
        };
    }

    void IHostScreens.OpenWidget(WidgetRequest request) => widgets.Open(request, viewer?.Host.bookPath);

    void IHostScreens.GoToMainScreen() => pending = ShowShelf;

    public void Dispose()
    {
        CloseViewer();
        shelf?.Dispose();
        shelf = null;
        if (!window.Window.IsFullscreen) settings = settings with { WindowWidth = window.Window.Width, WindowHeight = window.Window.Height };
        settings.Save(settingsPath);
        window.Dispose();
    }
}
