/*
 * Builds a complete book folder from the Pages table, which pairs each tracked page picture with a
 * model bundle. Write draws the pages and their dataset first, then packs the model and light
 * bundles from source folders in a temporary directory, and writes the catalogue last, because the
 * catalogue hashes and measures the packed files. TrackImg ties the results together: it names the
 * page picture, the dataset target, the source folder and the catalogue entry. An exception in one
 * step leaves the files of the earlier steps in the book folder.
 */
using System.Globalization;
using System.Security.Cryptography;
using OpenCvSharp;
using Quell.Content;
using Quell.Tools.Samples.Art;
using Quell.Tools.Samples.Book;
using Quell.Tracking.Datasets;

namespace Quell.Tools.Samples.Showcase;

/// <summary>
/// Writes the showcase book: one page per family of content behaviours, each with a model whose bundle
/// carries that family's components (toggle buttons, an animated skinned figure, model switchers and a sliding
/// switch, a scrubbing slider, motion and drawing helpers with interface pieces, a topic model that expands), plus the pages' dataset, the
/// light bundles and the catalogue.
/// </summary>
public sealed class ShowcaseBookWriter(string bookFolder, string bookName, int seed, TextWriter output)
{
    public const string DefaultName = "showcase_book";
    public const string Title = "The Quell Showcase";

    /// <summary>
    /// One row of the book. Bundle is a path relative to the book folder, and Source receives an
    /// existing folder that it must fill with the bundle's unpacked files.
    /// </summary>
    public sealed record ShowcasePage(string TrackImg, string Title, string Bundle, string Description, string Hint, Action<string> Source);

    /// <summary>
    /// The order matters: a row's position sets its printed page number, its art seed and its
    /// catalogue index, so inserting a row changes the pages after it.
    /// </summary>
    public static readonly IReadOnlyList<ShowcasePage> Pages =
    [
        new("page-01", "Toggle Buttons", "bundles/lantern.bundle", "A lantern that opens and names itself.", "Tap the lantern, then its buttons.", ShowcaseBundles.Lantern),
        new("page-02", "Animations", "bundles/waver.bundle", "A figure that waves when asked.", "Tap the figure, then Wave.", ShowcaseBundles.Waver),
        new("page-03", "Model Switchers", "bundles/cells.bundle", "Three cells and a halo switch.", "Tap the dish, then choose a cell.", ShowcaseBundles.Cells),
        new("page-04", "Slider", "bundles/fan.bundle", "A fan that opens as you slide.", "Tap the fan, then drag the slider.", ShowcaseBundles.Fan),
        new("page-05", "Helpers", "bundles/orrery.bundle", "A planet circling a turning sun.", "Tap the orrery to follow the planet.", ShowcaseBundles.Orrery),
        new("page-06", "Topic Models", "bundles/battery.bundle", "A battery that spreads its layers.", "Tap the battery, then Layers.", ShowcaseBundles.Battery),
    ];

    public void Write()
    {
        Directory.CreateDirectory(bookFolder);
        // The unpacked sources stay outside the book folder, so only packed bundles reach it; the
        // finally block removes them even when packing throws.
        var sources = Directory.CreateTempSubdirectory("quell-showcase-sources-");
        try
        {
            WritePages();
            foreach (var page in Pages) Pack(Path.Combine(sources.FullName, page.TrackImg), page.Bundle, page.Source);
            // The light bundles belong to no page, so they get no catalogue entry.
            Pack(Path.Combine(sources.FullName, "camera_light"), "3d/" + SampleBookWriter.CameraLightName + ".assetbundle", folder => BundleSource.WriteLight(folder, "CameraLight", "Directional",
                [1f, 1f, 1f], 1f, 10f, System.Numerics.Vector3.Zero, System.Numerics.Vector3.Zero));
            Pack(Path.Combine(sources.FullName, "scene_light"), "3d/" + SampleBookWriter.SceneLightName + ".assetbundle", folder => BundleSource.WriteLight(folder, "SceneLight", "Directional",
                [0.9f, 0.9f, 1f], 0.8f, 10f, new System.Numerics.Vector3(0, 3, 0), new System.Numerics.Vector3(50, -30, 0)));
            WriteCatalogue();
        }
        finally
        {
            sources.Delete(recursive: true);
        }
    }

    private string InBook(string name)
    {
        // A name may contain folders: "pages/page-01.jpg" creates "pages" first, so a caller can
        // write to the returned path at once.
        var path = Path.Combine(bookFolder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        return path;
    }

    private void WritePages()
    {
        var targets = new List<TargetDescription>();
        for (int i = 0; i < Pages.Count; i++)
        {
            string file = "pages/" + Pages[i].TrackImg + ".jpg";
            // The factor 100 keeps the ranges of neighbouring seeds apart: seed 1 gives the six
            // pages 150 to 155, seed 2 gives them 250 to 255.
            using var art = new PageArtist(seed * 100 + 50 + i).Draw(Title, Pages[i].Title, i + 1);
            Cv2.ImWrite(InBook(file), art, new ImageEncodingParam(ImwriteFlags.JpegQuality, 80));
            // The target stores the picture's path relative to the book folder, where the
            // dataset's XML file also lies.
            targets.Add(new TargetDescription(Pages[i].TrackImg, file, SampleBookWriter.PageWidthMm));
        }
        DatasetXml.Write(InBook(bookName + ".xml"), targets);
        output.WriteLine($"pages: {Pages.Count} pictures and the dataset {bookName}.xml");
        // Reads the dataset back from disk, so one that does not load stops the run before a
        // bundle is packed; a null result means failure and problem holds the reason.
        var ratings = Quell.Tracking.Authoring.DatasetTool.RateDataset(InBook(bookName + ".xml"), out var problem)
            ?? throw new InvalidOperationException("the dataset just written does not load: " + problem);
        // Three stars print as "***..". Stars must lie between 0 and 5, because a negative repeat
        // count makes the string constructor throw.
        foreach (var rating in ratings)
            output.WriteLine($"  {rating.Target}: {new string('*', rating.Stars)}{new string('.', 5 - rating.Stars)} ({rating.FeatureCount} features, {rating.Spread:P0} of the page covered, {rating.Repetition:P0} alike)");
    }

    /// <summary>
    /// Lets writeSource fill the folder, then packs it into the book. Warnings are printed and do
    /// not stop the run.
    /// </summary>
    private void Pack(string folder, string bundleFile, Action<string> writeSource)
    {
        Directory.CreateDirectory(folder);
        writeSource(folder);
        var result = BundlePacker.Pack(folder, InBook(bundleFile));
        foreach (var warning in result.Warnings) output.WriteLine($"  warning: {warning}");
        output.WriteLine($"bundle: {bundleFile} ({result.Manifest.Assets.Count} assets, {new FileInfo(result.OutputPath).Length} bytes)");
    }

    private void WriteCatalogue()
    {
        var entries = new List<CatalogueEntry>();
        for (int i = 0; i < Pages.Count; i++)
        {
            var page = Pages[i];
            // Reads the packed file, not its sources, since md5 and size must describe the bytes
            // in the book folder; the page's Pack call must have run before.
            var bytes = File.ReadAllBytes(Path.Combine(bookFolder, page.Bundle));
            // Numbers are stored as culture-independent text. With the default book name the first
            // entry has index "1" and id "showcase_book-page-01".
            entries.Add(new CatalogueEntry
            {
                index = (i + 1).ToString(CultureInfo.InvariantCulture),
                TrackImg = page.TrackImg,
                title = page.Title,
                ab = page.Bundle,
                mediaType = "model",
                previewImg = "",
                scene = "",
                light = "",
                Description = page.Description,
                frameworkVersion = "",
                mediaSubType = "",
                bizId = "",
                md5 = Convert.ToHexStringLower(MD5.HashData(bytes)),
                id = bookName + "-" + page.TrackImg,
                size = bytes.Length.ToString(CultureInfo.InvariantCulture),
                hint = page.Hint,
            });
        }
        CatalogueWriter.Write(InBook(bookName + ".json"), entries);
        output.WriteLine($"catalogue: {bookName}.json with {entries.Count} entries");
    }
}
