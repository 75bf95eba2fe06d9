using Quell.Backend.Raylib.Window;
using Quell.Desktop.App;
using Quell.Desktop.Host;
using Quell.Desktop.Logging;
using Quell.Desktop.Settings;
using Quell.Desktop.Tests.Support;
using Quell.Engine;
using Quell.Tests.Shared;
using Quell.Tracking.Runtime;
using Vantor.Quell;

namespace Quell.Desktop.Tests.Window;

/// <summary>
/// The application in a real window on a virtual screen, driven by real clicks and keys (xdotool): the shelf of
/// a library with two books and a folder that is not a book; a click opens the first book; the viewer's Quit
/// returns to the shelf with the viewer's scene, tracking session and camera gone; the keyboard opens the second
/// book; a video request plays the sample video over the viewer and Escape returns to the same viewer; a video
/// that is not there shows its message in the player, which returns by itself.
/// This is the test project's one window (one per process).
/// </summary>
public sealed class ShelfAndPlayerWindowTests
{
    private const int Width = 1280;
    private const int Height = 720;

    [Fact]
    public void A_reader_opens_books_from_the_shelf_plays_a_video_and_comes_back()
    {
        var library = Directory.CreateTempSubdirectory("quell-shelf-").FullName;
        Repository.CopySampleBook(Path.Combine(library, "a_first"));
        Repository.CopySampleBook(Path.Combine(library, "b_second"));
        Directory.CreateDirectory(Path.Combine(library, "c_not_a_book"));
        File.WriteAllText(Path.Combine(library, "c_not_a_book", "notes.txt"), "no catalogue here");
        var story = new List<string>();
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                Story(library, story);
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromMinutes(8)), "the window run did not finish; story so far: " + string.Join(" / ", story));
        Directory.Delete(library, recursive: true);
        if (failure is not null) throw new Xunit.Sdk.XunitException("the window run failed after: " + string.Join(" / ", story) + "\n" + failure);
    }

    private static void Story(string library, List<string> story)
    {
        try
        {
            StoryInWindow(library, story);
        }
        finally
        {
            story.Add("notices: " + string.Join(" | ", (Center?.History ?? []).Select(n => n.Text)));
        }
    }

    private static Quell.Desktop.Notices.NoticeCenter? Center;

    private static void StoryInWindow(string library, List<string> story)
    {
        using var screen = new VirtualScreen(Width, Height);
        using var log = HostLog.Start(verbose: false);
        var settingsPath = Path.Combine(UserFoldersForTests.Root, "config", "window-test-settings.json");
        // Lockstep: the viewer's game time runs a fixed step a frame, so a tap stays a tap however slow the machine's frames are.
        var options = new HostOptions { Library = library, Width = Width, Height = Height, SizeGiven = true, Uncapped = true, Lockstep = true };
        var opener = new RecordingOpener();
        using var app = new DesktopApp(options, new UserSettings(), log, opener, settingsPath);
        using var xdo = new Xdo();
        Center = app.Notices;
        app.ShowShelf();
        Until(app, () => app.Shelf!.Ready, "the shelf read its books");
        string window = Xdo.FindWindow("^Quell");
        var shelf = app.Shelf!;
        Assert.Equal(3, shelf.Count);
        Assert.True(shelf.Books[0]!.IsValid && shelf.Books[1]!.IsValid, shelf.Books[0]!.Problem + shelf.Books[1]!.Problem);
        Assert.Contains("c_not_a_book.json", shelf.Books[2]!.Problem);
        story.Add("shelf shows two books and one invalid folder");

        // A click on the first card opens that book.
        var card = shelf.CardRect(0);
        xdo.Click(window, (int)(card.X + card.Width / 2), (int)(Height - (card.Y + card.Height / 2)), () => Held(app), app.Step);
        Until(app, () => app.Viewer is not null, "a click on the first card opened the book");
        Assert.Equal(Path.Combine(library, "a_first"), app.Viewer!.Host.bookPath);
        Assert.Equal("sample_book", app.Viewer.Host.bookName);
        var firstScene = app.Viewer.Scene;
        Steps(app, 30);
        story.Add("first book open");

        // The viewer's Quit button asks for the main screen.
        Click(xdo, window, "QuitBtn", app);
        Until(app, () => app.Shelf is not null && app.Viewer is null, "Quit returned to the shelf");
        Assert.Empty(firstScene.Roots);
        Assert.Null(TrackingSession.Current);
        story.Add("back on the shelf, viewer released");

        // The keyboard chooses and opens the second book.
        Until(app, () => app.Shelf!.Ready, "the shelf read its books again");
        xdo.Key(window, "Right");
        Until(app, () => app.Shelf?.Chosen == 1 && xdo.Done, "Right chose the second card");
        xdo.Key(window, "Return");
        Until(app, () => app.Viewer is not null, "Enter opened the second book");
        Assert.Equal(Path.Combine(library, "b_second"), app.Viewer!.Host.bookPath);
        var viewer = app.Viewer;
        Steps(app, 20);
        story.Add("second book open");

        // A tap on the video page's preview plays the video over the viewer; Escape returns to the same viewer.
        string book = app.Viewer.Host.bookPath;
        xdo.Key(window, "4");
        Until(app, () => SceneObject.Find("page-04")?.GetComponentInChildren<SpriteRenderer>()?.Sprite is not null && xdo.Done, "key 4 brought the video page with its preview");
        Steps(app, 10);
        xdo.Click(window, Width / 2, Height / 2, () => Held(app), app.Step);
        Until(app, () => app.Player?.Playback?.Shown > 10, "a tap on the preview played the video");
        Assert.Equal("file://" + book + "/media/bouncing_ball.mp4", app.Player!.Address);
        Assert.Equal("", app.Player!.Message);
        var picture = app.Player.Playback!.Picture;
        Assert.True(picture.Pixels.Any(b => b > 40), "the video's picture is black");
        story.Add("video playing");
        Steps(app, 5);
        xdo.Key(window, "Escape");
        Until(app, () => app.Player is null, "Escape closed the player");
        Assert.Same(viewer, app.Viewer);
        Steps(app, 5);
        story.Add("back in the viewer");

        // A video that is not there: a message in the player, then back by itself.
        Plugin().PlayVideo("file://" + book + "/media/missing.mp4");
        Until(app, () => app.Player is not null, "the player opened");
        Assert.Contains("does not exist", app.Player!.Message);
        Until(app, () => app.Player is null, "the player returned by itself");
        Assert.Contains(app.Notices.History, n => n.IsProblem && n.Text.Contains("missing.mp4", StringComparison.Ordinal));
        story.Add("missing video said so and returned");

        // A tap on the widget page's preview unpacks the widget into the cache and hands its page to the browser.
        Steps(app, 5);
        xdo.Key(window, "5");
        Until(app, () => SceneObject.Find("page-05")?.GetComponentInChildren<SpriteRenderer>()?.Sprite is not null && xdo.Done, "key 5 brought the widget page with its preview");
        Steps(app, 10);
        xdo.Click(window, Width / 2, Height / 2, () => Held(app), app.Step);
        Until(app, () => opener.Opened.Count > 0, "a tap on the widget's preview opened it");
        string index = opener.Opened[0];
        Assert.StartsWith(Path.Combine(UserFoldersForTests.Root, "cache", "quell", "widgets") + "/", index);
        Assert.EndsWith("/index.html", index);
        Assert.True(File.Exists(index));
        var notice = app.Notices.History.Last(n => n.Text.Contains("widget", StringComparison.Ordinal));
        Assert.Contains(notice.Details!, d => d.StartsWith("path: file://" + book + "/widgets/star_counter.zip", StringComparison.Ordinal));
        Assert.Contains(notice.Details!, d => d.StartsWith("mediaType: widget", StringComparison.Ordinal));
        story.Add("widget unpacked and opened");
    }

    private sealed class RecordingOpener : ISystemOpener
    {
        public List<string> Opened { get; } = new();

        public Task<string?> Open(string path)
        {
            lock (Opened) Opened.Add(path);
            return Task.FromResult<string?>(null);
        }
    }

    /// <summary>Clicks the middle of the interface object named <paramref name="name"/>.</summary>
    private static void Click(Xdo xdo, string window, string name, DesktopApp app)
    {
        var corners = ((Quell.Engine.Interface.RectTransform)SceneObject.Find(name)!.Transform).GetWorldCorners();
        xdo.Click(window, (int)((corners[0].X + corners[2].X) / 2), (int)(Height - (corners[0].Y + corners[2].Y) / 2), () => Held(app), app.Step);
    }

    /// <summary>The running screen's input has the left button down.</summary>
    private static bool Held(DesktopApp app) => app.Active?.Input.GetMouseButton(0) == true;

    private static DevicePlugin Plugin() => SceneObject.Find("DevicePlugin")!.GetComponent<DevicePlugin>()!;

    private static void Steps(DesktopApp app, int frames)
    {
        for (int i = 0; i < frames; i++) app.Step();
    }

    private static void Until(DesktopApp app, Func<bool> condition, string what, TimeSpan? patience = null)
    {
        var deadline = DateTime.UtcNow + (patience ?? TimeSpan.FromSeconds(90));
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("this did not happen: " + what);
            app.Step();
        }
    }
}
