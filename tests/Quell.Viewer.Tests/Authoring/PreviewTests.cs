/*
 * Builds a real book in a temporary folder with the authoring tool, opens it headless in a
 * PreviewSession and changes its files to see the session react. The session is driven by hand:
 * Open comes first, then StepUntil calls Step until a condition on the scene or the session holds.
 * What is on the page is read from the engine's static scene through HeartHeightMm, and what the
 * session reported is read from its log writer. StateManager is static, so it is reset before and
 * after a test.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Quell.Desktop.BookPreview;
using Quell.Engine;
using Vantor.Quell;

namespace Quell.Viewer.Tests.Authoring;

/// <summary>The preview opens a book being made on the page asked for, and opens it again when a file of the folder changes.</summary>
public sealed class PreviewTests : IDisposable
{
    private readonly DirectoryInfo work = Directory.CreateTempSubdirectory("quell-preview-");

    public void Dispose()
    {
        StateManager.ResetForTests();
        work.Delete(recursive: true);
    }

    /// <summary>
    /// The compiler fills in this source file's path, and three steps up from its folder
    /// (Authoring, Quell.Viewer.Tests, tests) is the repository root, wherever the tests are run
    /// from.
    /// </summary>
    private static string Repository([CallerFilePath] string source = "") => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(source)!, "..", "..", ".."));

    private static void Tool(params string[] args)
    {
        // One writer takes both output and errors, so a failed command shows everything it said in
        // the assertion message.
        var output = new StringWriter();
        int code = Quell.Tools.Program.Run(args, output, output);
        Assert.True(code == 0, output.ToString());
    }

    /// <summary>Steps the preview until <paramref name="done"/> holds; the wall-clock bound only keeps a broken run from hanging.</summary>
    private static void StepUntil(PreviewSession preview, Func<bool> done, string what)
    {
        var guard = Stopwatch.StartNew();
        // The condition is tested before the first step, so one that already holds costs no step.
        while (!done())
        {
            Assert.True(guard.Elapsed < TimeSpan.FromSeconds(20), $"the preview never got to: {what} (opened {preview.Opened} times, heart {HeartHeightMm()})");
            preview.Step();
        }
    }

    /// <summary>
    /// Null means that page-02 is not in the scene or has no child called Heart yet, which is what
    /// callers wait on. A heart without bounds gives 0, not null.
    /// </summary>
    private static float? HeartHeightMm()
    {
        var model = SceneObject.Find("page-02")?.Transform.Children.Select(c => c.SceneObject).FirstOrDefault(o => o.Name == "Heart");
        if (model is null) return null;
        var size = Quell.Content.ModelBounds.Of(model)?.Size ?? Vector3.Zero;
        return size.Y * Quell.Content.PageUnits.MillimetresPerModelUnit;
    }

    [Fact]
    public void A_bundle_packed_again_shows_in_the_preview_at_its_new_size()
    {
        EngineLog.SetConsole(false);
        StateManager.ResetForTests();
        var book = Path.Combine(work.FullName, "atlas");
        var source = Path.Combine(work.FullName, "heart");
        // The test edits bundle.json later, so it works on a copy and leaves the repository's
        // example as it is.
        CopyTree(Path.Combine(Repository(), "docs", "examples", "heart"), source);
        Tool("book", "new", book);
        Tool("book", "add-page", book, Path.Combine(Repository(), "samples", "sample_book", "pages", "page-01.jpg"));
        Tool("book", "add-page", book, Path.Combine(Repository(), "samples", "sample_book", "pages", "page-02.jpg"), "--kind", "model", "--content", source);
        Tool("dataset", "build", Path.Combine(book, "pages"), "--out", book, "--width-mm", "160");

        var log = new StringWriter();
        using var preview = new PreviewSession(new PreviewOptions { BookFolder = book, Page = "2", Headless = true }, window: null, log);
        Assert.True(preview.Open(), log.ToString());
        StepUntil(preview, () => HeartHeightMm() is not null, "the heart on page 2");
        // The heart is fitted to half of a 160 mm page, so 80 mm, give or take a tenth.
        Assert.InRange(HeartHeightMm()!.Value, 72, 88);

        // The content maker makes the heart smaller and packs it into the book again.
        var description = Path.Combine(source, "bundle.json");
        // Replace changes nothing if the example no longer holds this exact text; the heart would
        // then stay at 80 mm and the wait below would run out.
        File.WriteAllText(description, File.ReadAllText(description).Replace("\"fitToPage\": 0.5", "\"fitToPage\": 0.25"));
        Tool("pack", source, "-o", Path.Combine(book, "bundles", "page-02.bundle"));
        // The height must be checked as well as the count, since a reopened book need not show its
        // model at once. 50 lies between the old 80 mm and the new 40 mm.
        StepUntil(preview, () => preview.Opened == 2 && HeartHeightMm() is < 50, "the smaller heart after the book opened again");
        Assert.InRange(HeartHeightMm()!.Value, 36, 44);
        Assert.Contains("bundles/page-02.bundle changed; opening atlas again", log.ToString());
    }

    [Fact]
    public void A_catalogue_saved_broken_is_reported_and_the_next_save_opens_the_book_again()
    {
        EngineLog.SetConsole(false);
        StateManager.ResetForTests();
        var book = Path.Combine(work.FullName, "atlas");
        Tool("book", "new", book);
        Tool("book", "add-page", book, Path.Combine(Repository(), "samples", "sample_book", "pages", "page-02.jpg"), "--kind", "model", "--content", Path.Combine(Repository(), "docs", "examples", "heart"));
        Tool("dataset", "build", Path.Combine(book, "pages"), "--out", book, "--width-mm", "160");
        var log = new StringWriter();
        using var preview = new PreviewSession(new PreviewOptions { BookFolder = book, Headless = true }, window: null, log);
        Assert.True(preview.Open(), log.ToString());
        var catalogue = Path.Combine(book, "atlas.json");
        var good = File.ReadAllText(catalogue);
        // Half of the text ends before the JSON is closed, so it cannot be parsed.
        File.WriteAllText(catalogue, good[..(good.Length / 2)]);
        StepUntil(preview, () => preview.Viewer is null, "the broken catalogue reported");
        Assert.Contains("Fix it and save again.", log.ToString());
        File.WriteAllText(catalogue, good);
        StepUntil(preview, () => preview.Viewer is not null, "the book opened again");
        // The first opening and the one after the repair count; the failed attempt between them
        // does not.
        Assert.Equal(2, preview.Opened);
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            // File.Copy does not create folders, so each file's folder is made first; making one
            // that exists does no harm.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
