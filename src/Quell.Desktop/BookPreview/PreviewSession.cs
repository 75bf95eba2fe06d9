using System.Numerics;
using Quell.Backend.Raylib.Window;
using Quell.Desktop.Errors;
using Quell.Desktop.Host;
using Quell.Engine;

namespace Quell.Desktop.BookPreview;

/// <summary>
/// The viewer on a book that is being made: the virtual camera above one page, the vision tracker, and the book
/// opened again whenever a file of its folder changes, with the camera above the page it was looking at. A
/// book that cannot be opened (a catalogue saved half-written, say) is reported and tried again at the next
/// change. Owns the viewer run and the watcher; the window, when there is one, belongs to the caller.
/// </summary>
public sealed class PreviewSession : IDisposable
{
    private readonly PreviewOptions options;
    private readonly BookLocation book;
    private readonly RaylibWindowHost? window;
    private readonly TextWriter log;
    private readonly BookWatcher watcher;
    private ViewerRun? run;
    private string? arrival;

    public PreviewSession(PreviewOptions options, RaylibWindowHost? window, TextWriter log)
    {
        this.options = options;
        this.window = window;
        this.log = log;
        var folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(options.BookFolder));
        book = new BookLocation(folder, options.BookName ?? Path.GetFileName(folder));
        watcher = new BookWatcher(folder, book.Name);
    }

    public BookLocation Book => book;

    /// <summary>The viewer now showing the book, or null while the book cannot be opened.</summary>
    public ViewerRun? Viewer => run;

    /// <summary>How many times the book was opened (1 after <see cref="Open"/>).</summary>
    public int Opened { get; private set; }

    /// <summary>Opens the book on the page the options name; false (and a line on the log) when it cannot be opened.</summary>
    public bool Open() => OpenAt(options.Page, first: true);

    /// <summary>Runs one frame; first opens the book again when its folder changed and has been quiet since.</summary>
    public void Step()
    {
        if (watcher.TryTakeChange(out var changed))
        {
            log.WriteLine($"preview: {Path.GetRelativePath(book.Folder, changed)} changed; opening {book.Name} again");
            OpenAt(CurrentPage(), first: false);
        }
        if (run is null)
        {
            // Nothing to show until the book opens again; keep the window responsive.
            Thread.Sleep(16);
            return;
        }
        window?.Attach(run.Scene);
        if (arrival is not null && run.Desk is { } desk && (IsBound(arrival) || run.Scene.FrameCount >= ViewerRun.ArrivalFrame))
        {
            desk.LookAt(arrival, options.HeightMm);
            arrival = null;
        }
        run.Scene.Step();
    }

    /// <summary>Whether the viewer has given the page's target its handler (a page without content never gets one).</summary>
    private bool IsBound(string page)
        => run!.Session.GetTargets().Any(t => t.TargetName == page && t.SceneObject.GetComponent<Vantor.Quell.VantorTrackableEventHandler>() is not null);

    private bool OpenAt(string? page, bool first)
    {
        Close();
        arrival = null;
        if (BookCheck.Problem(book) is { } problem)
        {
            log.WriteLine($"preview: {problem}{(first ? "" : " Fix it and save again.")}");
            return false;
        }
        var hostOptions = new HostOptions
        {
            BookFolder = book.Folder,
            BookName = book.Name,
            Camera = CameraKind.Virtual,
            Tracker = TrackerKind.Vision,
            Width = window?.Window.Width ?? options.Width,
            Height = window?.Window.Height ?? options.Height,
            Headless = window is null,
        };
        try
        {
            run = ViewerRun.Start(hostOptions, book);
        }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException or InvalidOperationException)
        {
            log.WriteLine($"preview: {book.Name} cannot be opened: {e.Message}");
            return false;
        }
        if (window is not null) window.Renderer.CameraPicture = new TrackingPicture(run.Session);
        if (run.Desk is { } desk && ResolvePage(desk.Layout, page) is { } name)
        {
            // Over bare desk until the page's handler is bound: a page already in view before would never be found.
            desk.LookAway();
            arrival = name;
            if (first) log.WriteLine($"preview: {book.Name}, page {name}; the book opens again when a file of {book.Folder} changes");
        }
        Opened++;
        return true;
    }

    /// <summary>A page number from 1 or a target name; null or an unknown page gives the first page with content (as the viewer arrives).</summary>
    private string? ResolvePage(DeskLayout layout, string? page)
    {
        if (page is null || layout.Order.Count == 0) return null;
        if (int.TryParse(page, out int number))
        {
            if (number >= 1 && number <= layout.Order.Count) return layout.Order[number - 1];
            log.WriteLine($"preview: the book has pages 1 to {layout.Order.Count}, not {number}");
            return null;
        }
        if (layout.Order.Contains(page)) return page;
        log.WriteLine($"preview: the book has no page \"{page}\" (pages: {string.Join(", ", layout.Order)})");
        return null;
    }

    /// <summary>The page nearest below the virtual camera, as a number from 1, so that it survives pages added before it only by name.</summary>
    private string? CurrentPage()
    {
        if (run?.Desk is not { } desk) return options.Page;
        var seen = desk.Camera.Pose.Position;
        string? nearest = null;
        float best = float.MaxValue;
        foreach (var name in desk.Layout.Order)
        {
            if (!desk.Layout.TryCentreOf(name, out var centre)) continue;
            var looked = centre + new Vector3(0, 0, -DeskLayout.Lean * (seen.Y - centre.Y));
            float distance = Vector2.Distance(new Vector2(seen.X, seen.Z), new Vector2(looked.X, looked.Z));
            if (distance < best)
            {
                best = distance;
                nearest = name;
            }
        }
        return nearest ?? options.Page;
    }

    private void Close()
    {
        if (run is null) return;
        window?.Detach(run.Scene);
        if (window is not null) window.Renderer.CameraPicture = null;
        run.Dispose();
        run = null;
        // As when the reader quits a book: the next opening files the catalogue afresh, in scanning mode.
        if (Vantor.Quell.StateManager.Existing is { } state)
        {
            state.Clear();
            if (state.getMode() != Vantor.Quell.ARStatus.ar_scan) state.gotoARMode();
        }
    }

    public void Dispose()
    {
        Close();
        watcher.Dispose();
    }
}
