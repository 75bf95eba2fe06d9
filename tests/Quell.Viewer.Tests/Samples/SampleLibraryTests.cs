/*
 * Checks the sample book from three sides: its catalogue against its dataset, the contents of its
 * bundles, video and widget archive, and its files against a fresh run of the generator. Book()
 * finds the folder and Catalogue() reads sample_book.json out of it; the tests start from one or
 * both. Catalogue and dataset meet in "TrackImg", which must equal the name of a dataset target.
 * The class has no fields, so what a test needs, such as the module registration before bundles
 * are loaded, it sets up itself.
 */
using System.IO.Compression;
using System.Text.Json;
using OpenCvSharp;
using Quell.Content;
using Quell.Desktop.Host;
using Quell.Engine;
using Quell.Engine.Physics;
using Quell.Engine.Templates;
using Quell.Imaging;
using Quell.Tools.Samples;
using Quell.Tracking.Datasets;
using Vantor.Quell;

namespace Quell.Viewer.Tests.Samples;

/// <summary>The committed sample library: consistent, complete, and exactly what the generator makes.</summary>
public sealed class SampleLibraryTests
{
    /// <summary>
    /// Asserts on the resolver's result and passes its error as the message, so an absent library
    /// fails the test with that reason and not with a file error further on.
    /// </summary>
    private static string Book()
    {
        Assert.True(BookLocation.TryResolve(new HostOptions(), out var book, out var error), error);
        return book!.Folder;
    }

    /// <summary>
    /// Each entry is a flat map from string to string or null, so a number or nested object in the
    /// JSON makes this throw.
    /// </summary>
    private static List<Dictionary<string, string?>> Catalogue(string folder)
        => JsonSerializer.Deserialize<List<Dictionary<string, string?>>>(File.ReadAllText(Path.Combine(folder, "sample_book.json")))!;

    [Fact]
    public void Every_entry_names_a_target_and_files_that_exist_inside_the_book_and_pages_without_content_remain()
    {
        var folder = Book();
        Assert.True(DatasetXml.TryRead(Path.Combine(folder, "sample_book.xml"), out var dataset, out var error), error);
        Assert.True(dataset!.Targets.Count >= 6);
        var entries = Catalogue(folder);
        var targets = dataset.Targets.Select(t => t.Name).ToHashSet();
        foreach (var entry in entries)
        {
            Assert.Contains(entry["TrackImg"]!, targets);
            // A null or empty path is accepted, but the key must be present because the indexer
            // throws on a missing one. A path that is given must exist and also lie inside the
            // book, as existence alone would let "../other.png" through.
            foreach (var key in new[] { "ab", "previewImg", "light" })
                if (!string.IsNullOrEmpty(entry[key])) Assert.True(File.Exists(Path.Combine(folder, entry[key]!)) && BookFilePath.IsInside(folder, folder + "/" + entry[key]), $"{entry["TrackImg"]}: {key} {entry[key]}");
        }
        // Sorting takes the catalogue's order out of the comparison, which still fixes the counts:
        // two models, one video, one widget.
        Assert.Equal(["model", "model", "video", "widget"], entries.Select(e => e["mediaType"]).Order());
        Assert.Single(entries, e => e["mediaType"] == "model" && !string.IsNullOrEmpty(e["light"]));
        Assert.True(targets.Count(t => entries.All(e => e["TrackImg"] != t)) >= 1, "no page without content");
        // The loop above checks only paths named by entries, so this bundle is looked for by its
        // fixed path.
        Assert.True(File.Exists(Path.Combine(folder, "3d", "camera_light.assetbundle")));
    }

    [Fact]
    public void Model_bundles_hold_a_tappable_template_of_a_model_with_materials_and_an_animation_and_light_bundles_a_light()
    {
        // Templates name their components by type, so the types are registered before any bundle
        // is instantiated.
        ImagingModule.Register();
        ViewerModule.Register();
        var folder = Book();
        var scene = new Quell.Engine.Scene();
        foreach (var entry in Catalogue(folder).Where(e => e["mediaType"] == "model"))
        {
            var bundle = ContentBundle.LoadFromFile(Path.Combine(folder, entry["ab"]!))!;
            var template = Assert.IsType<TemplateAsset>(bundle.LoadAsset(bundle.GetAllAssetNames()[0]));
            var model = template.Instantiate();
            Assert.NotNull(model.GetComponent<BoxCollider>());
            Assert.NotEmpty(model.GetComponentsInChildren<MeshRenderer>());
            // Names from the manifest come first, then the archive's own entries, and the first
            // one ending in ".glb" wins. With none in either list, First throws and the test
            // fails.
            var glb = bundle.Manifest.Assets.Select(a => a.File).Concat(ZipFile.OpenRead(bundle.Path).Entries.Select(e => e.FullName)).First(f => f.EndsWith(".glb", StringComparison.Ordinal));
            using (var zip = ZipFile.OpenRead(bundle.Path))
            {
                using var stream = zip.GetEntry(glb)!.Open();
                using var copy = new MemoryStream();
                stream.CopyTo(copy);
                var gltf = SharpGLTF.Schema2.ModelRoot.ParseGLB(copy.ToArray());
                Assert.True(gltf.LogicalMaterials.Count >= 2);
                Assert.NotEmpty(gltf.LogicalAnimations);
            }
            bundle.Unload(false);
            if (!string.IsNullOrEmpty(entry["light"]))
            {
                var lights = ContentBundle.LoadFromFile(Path.Combine(folder, entry["light"]!))!;
                var light = Assert.IsType<TemplateAsset>(lights.LoadAsset(lights.GetAllAssetNames()[0])).Instantiate();
                Assert.NotNull(light.GetComponent<Light>());
                lights.Unload(false);
            }
        }
        scene.Clear();
    }

    [Fact]
    public void The_video_plays_back_and_the_widget_package_opens_at_its_index_page()
    {
        var folder = Book();
        var entries = Catalogue(folder);
        using (var video = new VideoCapture(Path.Combine(folder, entries.Single(e => e["mediaType"] == "video")["ab"]!)))
        {
            Assert.True(video.IsOpened());
            using var frame = new Mat();
            // Reading one frame proves the picture data decodes, which opening the file alone does
            // not.
            Assert.True(video.Read(frame) && frame.Width > 0);
            Assert.True(video.FrameCount >= 24);
        }
        using var widget = ZipFile.OpenRead(Path.Combine(folder, entries.Single(e => e["mediaType"] == "widget")["ab"]!));
        // FullName is the whole path within the archive, so "index.html" must lie at its root;
        // "site/index.html" would not match.
        Assert.Contains(widget.Entries, e => e.FullName == "index.html");
    }

    [Fact]
    public void Every_page_rates_at_least_four_stars_for_trackability()
    {
        var ratings = Quell.Tracking.Authoring.DatasetTool.RateDataset(Path.Combine(Book(), "sample_book.xml"), out var error);
        Assert.NotNull(ratings);
        // Assert.All visits every rating before it reports, so one run lists all pages below four
        // stars with their advice.
        Assert.All(ratings!, r => Assert.True(r.Stars >= 4, $"{r.Target}: {r.Stars} stars ({string.Join("; ", r.Advice)})"));
    }

    [Fact]
    public void Regenerating_the_library_gives_the_committed_files_byte_for_byte()
    {
        var committed = Book();
        var output = Directory.CreateTempSubdirectory("quell-samples-");
        try
        {
            var log = new StringWriter();
            Assert.Equal(0, SampleLibraryTool.Run(["--out", output.FullName], log));
            var fresh = Path.Combine(output.FullName, "sample_book");
            // Paths are made relative and sorted ordinally so that two trees in different places
            // compare as equal sequences whatever the culture. Files ending in ".features" take no
            // part, neither by name nor by content.
            static IEnumerable<string> Files(string root) => Directory.GetFiles(root, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(root, f)).Where(f => !f.EndsWith(".features", StringComparison.Ordinal)).Order(StringComparer.Ordinal);
            // Comparing the name lists first catches missing and surplus files, and lets the loop
            // open each committed name in the fresh tree.
            Assert.Equal(Files(committed), Files(fresh));
            foreach (var file in Files(committed))
                Assert.True(File.ReadAllBytes(Path.Combine(committed, file)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(fresh, file))), $"{file} differs from what the generator makes");
        }
        finally
        {
            output.Delete(recursive: true);
        }
    }
}
