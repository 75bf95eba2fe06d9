using Quell.Desktop.Host;
using Quell.Engine;
using Quell.Tests.Shared;
using Quell.Tracking.Datasets;
using Quell.Tracking.Sources;
using Quell.Viewer.Tests.Support;
using Vantor.Quell;

namespace Quell.Viewer.Tests.Host;

/// <summary>
/// The virtual desk the host lays a book's pages on: a page whose picture cannot be shown (missing, a folder, no
/// picture, a link to one, a named pipe, a picture too large, an odd name) is left off with a line naming the
/// file and why, and the other pages lie as before; the host starts and runs on such a book.
/// </summary>
public sealed class DeskLayoutTests : IDisposable
{
    private readonly DirectoryInfo gallery = Directory.CreateTempSubdirectory("quell-desk-gallery-");

    public void Dispose()
    {
        StateManager.ResetForTests();
        gallery.Delete(recursive: true);
    }

    public static TheoryData<string, string> BadPictures()
    {
        var data = new TheoryData<string, string>();
        foreach (var (kind, reason) in BadPagePictures.All) data.Add(kind, reason);
        return data;
    }

    /// <summary>A dataset of <paramref name="book"/>'s two good pages with the given bad targets between them.</summary>
    private static string DatasetWith(TestBook book, IEnumerable<(string Name, string Image)> bad)
    {
        var targets = bad.Select(b => $"<ImageTarget name=\"{b.Name}\" image=\"{b.Image}\" widthMm=\"160\" />");
        var path = Path.Combine(book.Folder, book.Name + ".xml");
        File.WriteAllText(path, $"<ImageTargetDataset><ImageTarget name=\"p1\" image=\"p1.png\" widthMm=\"160\" />{string.Concat(targets)}<ImageTarget name=\"p2\" image=\"p2.png\" widthMm=\"160\" /></ImageTargetDataset>");
        return path;
    }

    [Theory]
    [MemberData(nameof(BadPictures))]
    public void A_page_whose_picture_cannot_be_shown_is_left_off_the_desk_with_a_line_naming_the_file(string kind, string reason)
    {
        using var book = new TestBook("b", ["p1", "p2"], "[]");
        string image = BadPagePictures.Make(book.Folder, kind, File.ReadAllBytes(Path.Combine(book.Folder, "p1.png")));
        Assert.True(DatasetXml.TryRead(DatasetWith(book, [("bad", image)]), out var dataset, out var error), error);
        using var camera = new VirtualCameraSource(new VirtualCameraOptions { Width = 320, Height = 180 });
        using var log = new CaptureLogSink();

        var layout = NonRegularFiles.WithoutBlocking(Path.Combine(book.Folder, BadPagePictures.PipeName), () => DeskLayout.PlacePages(dataset!, camera));

        Assert.Equal(["p1", "p2"], layout.Order);
        Assert.Equal(["p1", "p2"], camera.Pages.Select(p => p.Name));
        Assert.True(layout.TryCentreOf("p2", out var second) && second.X == 160 + DeskLayout.GapMm + 80, $"page p2 lies at {second}");
        var line = Assert.Single(log.Messages, m => m.Contains("\"bad\""));
        Assert.Contains("left off the desk", line);
        Assert.Contains(reason, line);
        Assert.Contains(Path.GetFullPath(Path.Combine(book.Folder, image)), line);
    }

    [Fact]
    public void The_host_starts_and_runs_on_a_book_with_every_kind_of_bad_page_picture()
    {
        using var book = new TestBook("b", ["p1", "p2"], TestBook.Catalogue(TestBook.Entry("p2", "model", TestBook.HeartBundle)));
        var good = File.ReadAllBytes(Path.Combine(book.Folder, "p1.png"));
        var bad = BadPagePictures.All.Select((b, i) => ($"bad{i}", BadPagePictures.Make(book.Folder, b.Kind, good))).ToList();
        DatasetWith(book, bad);
        EngineLog.SetConsole(false);
        StateManager.ResetForTests();
        using var log = new CaptureLogSink();

        var run = NonRegularFiles.WithoutBlocking(Path.Combine(book.Folder, BadPagePictures.PipeName), () =>
            ViewerRun.Start(new HostOptions { BookFolder = book.Folder, Headless = true, ScriptPath = "(test)", GalleryFolder = gallery.FullName, Tracker = TrackerKind.GroundTruth }, new BookLocation(book.Folder, book.Name)));
        using (run)
        {
            run.Play(InputScript.Parse("5 look p2\n"));
            run.Scene.Run(20);
            Assert.Equal(["p1", "p2"], run.Desk!.Layout.Order);
            foreach (var (name, _) in bad) Assert.Contains(log.Messages, m => m.Contains($"page \"{name}\" is left off the desk"));
        }
    }
}
