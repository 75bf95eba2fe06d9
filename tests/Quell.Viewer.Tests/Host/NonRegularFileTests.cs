using Quell.Content;
using Quell.Desktop.Host;
using Quell.Desktop.Player;
using Quell.Desktop.Shelf;
using Quell.Desktop.Widgets;
using Quell.Engine;
using Quell.Tests.Shared;
using Quell.Tracking.Datasets;
using Quell.Tracking.Sources;
using Quell.Viewer.Tests.Support;
using Vantor.Quell;
using static Quell.Viewer.Tests.Support.TestBook;

namespace Quell.Viewer.Tests.Host;

/// <summary>
/// A named pipe where a reader expects a book's file: every reader of the viewer, the host and the tools refuses
/// it without opening it (opening a pipe for reading waits for a writer that never comes) and says so. Each read
/// runs on a task and fails the test when it has not returned within a few seconds, so a hang fails, not blocks.
/// </summary>
public sealed class NonRegularFileTests : IDisposable
{
    private const string Refused = "not a regular file";

    private readonly DirectoryInfo work = Directory.CreateTempSubdirectory("quell-pipes-");

    public void Dispose()
    {
        StateManager.ResetForTests();
        work.Delete(recursive: true);
    }

    /// <summary>
    /// One reader: the book file that is a pipe, what else the case needs in the folder, and the read, which gives
    /// what the reader said (its error, refusal or log line) for the test to find <paramref name="Expected"/> in.
    /// </summary>
    private sealed record Reader(string Pipe, Func<TestBook, string> Read, Action<TestBook>? Prepare = null, TimeSpan? Patience = null, string Expected = Refused);

    private static string Tool(params string[] args)
    {
        var output = new StringWriter();
        int code = Quell.Tools.Program.Run(args, output, output);
        return $"exit {code}: {output}";
    }

    private static string In(TestBook book, string file) => Path.Combine(book.Folder, file);

    private static string Logged(Action act)
    {
        using var log = new CaptureLogSink();
        act();
        return string.Join("\n", log.Messages);
    }

    private static string Thrown(Action act) => Record.Exception(act)?.Message ?? "(read without a fault)";

    private static readonly Dictionary<string, Reader> Readers = new()
    {
        ["catalogue"] = new("b.json", b => Thrown(() => CatalogueReader.ReadFile(In(b, "b.json")))),
        ["dataset"] = new("b.xml", b => DatasetXml.TryRead(In(b, "b.xml"), out _, out var error) ? "read" : error),
        ["dataset, by the tracker"] = new("b.xml", b => LoadedDataset.TryLoad(In(b, "b.xml"), out var error) is { } loaded ? Disposed(loaded) : error),
        ["page picture, by the tracker"] = new("p2.png", b => LoadedDataset.TryLoad(In(b, "b.xml"), out var error) is { } loaded ? Disposed(loaded) : error),
        ["page picture, on the desk"] = new("p2.png", b =>
        {
            Assert.True(DatasetXml.TryRead(In(b, "b.xml"), out var dataset, out var error), error);
            using var camera = new VirtualCameraSource(new VirtualCameraOptions { Width = 320, Height = 180 });
            return Logged(() => Assert.Equal(["p1"], DeskLayout.PlacePages(dataset!, camera).Order));
        }),
        // The tracker's feature cache beside the dataset is only a shortcut: a pipe there is passed over, and the pages are read.
        ["feature cache"] = new("b.features", b => LoadedDataset.TryLoad(In(b, "b.xml"), out var error) is { } loaded ? Disposed(loaded) : error, Expected: "read"),
        ["preview"] = new(Preview, b =>
        {
            using var loader = UrlLoader.Get("file://" + In(b, Preview));
            while (!loader.IsDone) Thread.Sleep(5);
            return loader.Error ?? "read";
        }),
        ["bundle"] = new(HeartBundle, b => ContentBundle.TryLoadFromFile(In(b, HeartBundle), BundleLimits.Default, out _, out var reason) ? "read" : reason),
        ["bundle, prefetched"] = new(HeartBundle, b => ContentBundle.PrefetchAsync(In(b, HeartBundle)).GetAwaiter().GetResult() ? "read" : "not prefetched", Expected: "not prefetched"),
        ["video"] = new("media/clip.mp4", b => MediaProbe.Probe(In(b, "media/clip.mp4"), out var problem) is null ? problem : "read"),
        ["widget"] = new("widgets/w.zip", b => new WidgetPackage(In(b, "cache")).Unpack(In(b, "widgets/w.zip"), "w", "1", out var problem) ?? problem),
        ["widget named by its contents"] = new("widgets/w.zip", b => new WidgetPackage(In(b, "cache")).Unpack(In(b, "widgets/w.zip"), null, null, out var problem) ?? problem),
        // The shelf reads the cover it is given on its own thread: a pipe is given as no cover.
        ["shelf cover"] = new("p1.png", b => ShelfBook.Read(b.Folder).CoverFile ?? "no cover", Patience: TimeSpan.FromSeconds(60), Expected: "no cover"),
        ["validate, dataset"] = new("b.xml", b => Tool("validate", b.Folder, "b")),
        ["validate, page picture"] = new("p2.png", b => Tool("validate", b.Folder, "b")),
        ["dataset rate, dataset"] = new("b.xml", b => Tool("dataset", "rate", In(b, "b.xml"))),
        ["dataset rate, page picture"] = new("p2.png", b => Tool("dataset", "rate", In(b, "b.xml"))),
        ["inspect"] = new(HeartBundle, b => Tool("inspect", In(b, HeartBundle))),
        ["book add-page, catalogue"] = new("b.json", b => Tool("book", "add-page", b.Folder, In(b, "p1.png"), "--name", "b", "--target", "p3")),
        ["pack, template"] = new("source/t.json", b => Tool("pack", In(b, "source"), "-o", In(b, "out.bundle")), PackSource),
        ["pack, description"] = new("source/bundle.json", b => Tool("pack", In(b, "source"), "-o", In(b, "out.bundle")), PackSource),
    };

    private static string Disposed(IDisposable loaded)
    {
        loaded.Dispose();
        return "read";
    }

    private static void PackSource(TestBook book)
    {
        Directory.CreateDirectory(In(book, "source"));
        File.WriteAllText(In(book, "source/t.json"), """{ "name": "T" }""");
        File.WriteAllText(In(book, "source/bundle.json"), """{ "name": "s", "assets": [ { "name": "T", "template": "t.json" } ] }""");
    }

    public static TheoryData<string> ReaderNames() => new(Readers.Keys);

    [Theory]
    [MemberData(nameof(ReaderNames))]
    public void A_named_pipe_in_place_of_a_book_file_is_refused_without_being_opened(string reader)
    {
        var (pipe, read, prepare, patience, expected) = Readers[reader];
        using var book = new TestBook("b", ["p1", "p2"], Catalogue(Entry("p1", "model", HeartBundle, Preview)));
        prepare?.Invoke(book);
        string path = In(book, pipe);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.Delete(path);
        NonRegularFiles.MakePipe(path);

        string said = NonRegularFiles.WithoutBlocking(path, () => read(book), patience ?? NonRegularFiles.Patience);

        Assert.Contains(expected, said);
    }

    [Fact]
    public void A_book_run_with_named_pipes_for_its_bundles_and_preview_runs_on_and_ends_at_once()
    {
        Assert.True(BookLocation.TryResolve(new HostOptions(), out var sample, out var error), error);
        using var book = CopyOf(sample!.Folder, sample.Name);
        string[] pipes = ["bundles/globe.bundle", "bundles/windmill_light.bundle", "previews/bouncing_ball.png"];
        foreach (var file in pipes)
        {
            File.Delete(In(book, file));
            NonRegularFiles.MakePipe(In(book, file));
        }
        EngineLog.SetConsole(false);
        StateManager.ResetForTests();
        using var log = new CaptureLogSink();

        NonRegularFiles.WithoutBlocking(In(book, pipes[0]), () =>
        {
            using var run = ViewerRun.Start(new HostOptions
            {
                BookFolder = book.Folder, Headless = true, ScriptPath = "(test)", GalleryFolder = Path.Combine(work.FullName, "gallery"), Tracker = TrackerKind.GroundTruth,
            }, new BookLocation(book.Folder, book.Name));
            run.Play(InputScript.Parse("5 look page-03\n25 look page-04\n45 look page-02\n"));
            run.Scene.Run(60);
            // The background decoder has tried every bundle and ended, so the run's end does not wait for it.
            Assert.True(run.Warmer.Work is { IsCompleted: true }, "the bundle warmer is still at work");
            Assert.Empty(SceneObject.Find("page-03")!.Transform.Children);
            return 0;
        });

        Assert.Contains(log.Messages, m => m.Contains("globe.bundle") && m.Contains(Refused));
        Assert.Contains(log.Messages, m => m.Contains("windmill_light.bundle") && m.Contains(Refused));
    }
}
