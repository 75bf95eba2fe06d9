using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using Quell.Desktop.Host;
using Quell.Engine;
using Vantor.Quell;

namespace Quell.Viewer.Tests.Authoring;

/// <summary>
/// A content maker's road from an empty folder to a book, through the authoring tool's command line: a new
/// book, pages of each kind, a standard glTF packed with or without placement settings, the dataset, validate;
/// then the book opened headless with the vision tracker and a scripted look at each page, where the model
/// must be drawn inside its page's outline at a sensible size (or, unplaced, be as oversized as pack warned).
/// </summary>
public sealed class ContentMakerJourneyTests : IDisposable
{
    private const float PageWidthMm = 160f;
    private const string StandardBox = "/usr/share/assimp/models/glTF2/BoxTextured-glTF";

    private readonly DirectoryInfo work = Directory.CreateTempSubdirectory("quell-journey-");

    public void Dispose()
    {
        StateManager.ResetForTests();
        work.Delete(recursive: true);
    }

    private static string Repository([CallerFilePath] string source = "") => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(source)!, "..", "..", ".."));

    private static string SamplePage(int n) => Path.Combine(Repository(), "samples", "sample_book", "pages", $"page-0{n}.jpg");

    private static string SampleFile(string name) => Path.Combine(Repository(), "samples", "sample_book", name);

    private static (int Code, string Output) Tool(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Quell.Tools.Program.Run(args, output, error);
        return (code, output + error.ToString());
    }

    /// <summary>A model source folder: the standard 1 m textured box as exported, with the given placement (or none).</summary>
    private string BoxSource(string? placement)
    {
        var folder = Path.Combine(work.FullName, "box-source");
        Directory.CreateDirectory(folder);
        foreach (var file in Directory.GetFiles(StandardBox)) File.Copy(file, Path.Combine(folder, Path.GetFileName(file)), overwrite: true);
        var asset = new JsonObject { ["name"] = "Box", ["model"] = "BoxTextured.gltf" };
        if (placement is not null) asset["placement"] = JsonNode.Parse(placement);
        File.WriteAllText(Path.Combine(folder, "bundle.json"), new JsonObject { ["assets"] = new JsonArray(asset) }.ToJsonString());
        return folder;
    }

    /// <summary>The journeys: which model source, whether pack warns about its size, and the size (largest side, page mm) the model must be drawn at; null means far beyond the page.</summary>
    public static TheoryData<string, string?, bool, float?> Journeys() => new()
    {
        // As exported: one metre is 1024 page millimetres, six page widths; pack and validate say so.
        { "box", null, true, null },
        { "box", """{ "fitToPage": 0.5, "pageWidthMm": 160, "centre": true }""", false, 80f },
        { "box", """{ "scale": 0.06, "rotation": [0, 30, 0], "offset": [20, 0, -30], "centre": true }""", false, 83.9f },
        { "heart", null, false, 80f },
    };

    [Theory]
    [MemberData(nameof(Journeys))]
    public void From_an_empty_folder_to_a_book_whose_model_is_drawn_on_its_page(string model, string? placement, bool warnsAboutSize, float? largestSideMm)
    {
        var book = Path.Combine(work.FullName, "atlas");
        var source = model == "box" ? BoxSource(placement) : Path.Combine(Repository(), "docs", "examples", "heart");

        Assert.Equal(0, Tool("book", "new", book).Code);
        Assert.Equal(0, Tool("book", "add-page", book, SamplePage(1)).Code);
        var (added, addOutput) = Tool("book", "add-page", book, SamplePage(2), "--kind", "model", "--content", source, "--title", "The Model", "--hint", "Tap it");
        Assert.True(added == 0, addOutput);
        Assert.Equal(warnsAboutSize, addOutput.Contains("so the camera sits inside it", StringComparison.Ordinal));
        var (video, videoOutput) = Tool("book", "add-page", book, SamplePage(4), "--kind", "video", "--content", SampleFile("media/bouncing_ball.mp4"), "--preview", SampleFile("previews/bouncing_ball.png"));
        Assert.True(video == 0, videoOutput);
        var (widget, widgetOutput) = Tool("book", "add-page", book, SamplePage(5), "--kind", "widget", "--content", SampleFile("widgets/star_counter.zip"), "--preview", SampleFile("previews/star_counter.png"), "--set", "bizId=stars");
        Assert.True(widget == 0, widgetOutput);
        var (built, builtOutput) = Tool("dataset", "build", Path.Combine(book, "pages"), "--out", book, "--width-mm", "160");
        Assert.True(built == 0, builtOutput);
        var (valid, report) = Tool("validate", book);
        Assert.True(valid == 0, report);
        Assert.Equal(warnsAboutSize, report.Contains("so the camera sits inside it", StringComparison.Ordinal));
        Assert.EndsWith(warnsAboutSize ? "0 errors, 1 warning" : "0 errors, 0 warnings", report.Trim());

        using var run = Open(book, "5 look page-02\n50 look page-04\n80 look page-05\n");
        run.Scene.Run(45);
        var (size, inside) = ModelOnPage("page-02", "Box", model == "heart" ? "Heart" : "Box");
        if (largestSideMm is { } expected)
        {
            Assert.True(inside, $"the model's drawn box {size} leaves the page's outline");
            Assert.InRange(MathF.Max(size.X, MathF.Max(size.Y, size.Z)), expected * 0.9f, expected * 1.1f);
        }
        else
        {
            Assert.False(inside);
            Assert.True(MathF.Max(size.X, size.Z) > 2 * PageWidthMm, $"unplaced, the box is {size} mm");
        }
        run.Scene.Run(30);
        Assert.NotNull(PreviewOn("page-04"));
        run.Scene.Run(30);
        Assert.NotNull(PreviewOn("page-05"));
    }

    private ViewerRun Open(string book, string script)
    {
        EngineLog.SetConsole(false);
        StateManager.ResetForTests();
        var run = ViewerRun.Start(new HostOptions { BookFolder = book, Headless = true, ScriptPath = "(test)", Tracker = TrackerKind.Vision, GalleryFolder = work.FullName }, new BookLocation(book, "atlas"));
        run.Play(InputScript.Parse(script));
        return run;
    }

    /// <summary>The size of what the page's model draws, in page millimetres, and whether it lies inside the page's outline.</summary>
    private static (Vector3 Size, bool Inside) ModelOnPage(string page, string _, string modelName)
    {
        var target = SceneObject.Find(page) ?? throw new InvalidOperationException($"no target {page} is active");
        var model = Assert.Single(target.Transform.Children).SceneObject;
        Assert.Equal(modelName, model.Name);
        Assert.True(Matrix4x4.Invert(target.Transform.LocalToWorld, out var toPage));
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var filter in model.GetComponentsInChildren<MeshFilter>())
        {
            var bounds = filter.SharedMesh!.Bounds;
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? bounds.Min.X : bounds.Max.X, (i & 2) == 0 ? bounds.Min.Y : bounds.Max.Y, (i & 4) == 0 ? bounds.Min.Z : bounds.Max.Z);
                // Page frame: the target's local space is model units; 1024 page millimetres each.
                var onPage = Vector3.Transform(Vector3.Transform(corner, filter.Transform.LocalToWorld), toPage) * 1024f;
                min = Vector3.Min(min, onPage);
                max = Vector3.Max(max, onPage);
            }
        }
        float halfWidth = PageWidthMm / 2, halfHeight = PageWidthMm * 1600 / 1200 / 2;
        bool inside = min.X >= -halfWidth && max.X <= halfWidth && min.Z >= -halfHeight && max.Z <= halfHeight && min.Y >= -1f;
        return (max - min, inside);
    }

    private static SceneObject? PreviewOn(string page)
        => SceneObject.Find(page)?.Transform.Children.Select(c => c.SceneObject).FirstOrDefault(c => c.Name == page);
}
