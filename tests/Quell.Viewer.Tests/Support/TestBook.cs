/*
 * Builds a throwaway book in a temporary folder, so that tests can run the viewer against real
 * files. The public constructor writes the page pictures, dataset, catalogue, heart bundle and
 * preview picture, while CopyOf fills the folder from an existing book and hands it to the private
 * constructor. Both keep the temporary root that encloses the book folder, and Dispose deletes
 * that root with whatever a test has added. Entry and Catalogue make the JSON text that the public
 * constructor expects, and WriteBundle adds further bundles to a finished book.
 */
using Quell.Content;
using Quell.Engine;
using Quell.Tracking.Datasets;

namespace Quell.Viewer.Tests.Support;

/// <summary>
/// A small book folder for tests: a dataset of pages with tiny pictures, a catalogue written from the given
/// entries, a model bundle whose first asset is a template named "Heart", and a 259 × 361 preview picture.
/// Deleted on dispose.
/// </summary>
public sealed class TestBook : IDisposable
{
    public const string HeartBundle = "bundles/heart.bundle";
    public const string Preview = "previews/clip.png";

    /// <summary>
    /// Parent of the book folder. A test may put files beside the book, under "..", and they still
    /// go when this is deleted.
    /// </summary>
    private readonly DirectoryInfo root;

    public TestBook(string name, IEnumerable<string> pages, string catalogueJson)
    {
        Quell.Imaging.ImagingModule.Register();
        Vantor.Quell.ViewerModule.Register();
        root = Directory.CreateTempSubdirectory("quell-testbook-");
        Name = name;
        Folder = Path.Combine(root.FullName, name);
        Directory.CreateDirectory(Folder);
        var targets = new List<TargetDescription>();
        // The seed rises by one per page, so pages get different pictures, yet the same list of
        // pages gives the same pictures in each run.
        int seed = 1;
        foreach (var page in pages)
        {
            File.WriteAllBytes(Path.Combine(Folder, page + ".png"), PagePicture(seed++));
            targets.Add(new TargetDescription(page, page + ".png", 160));
        }
        // Dataset and catalogue bear the book's name: a book "b1" gets b1.xml and b1.json.
        DatasetXml.Write(Path.Combine(Folder, name + ".xml"), targets);
        File.WriteAllText(Path.Combine(Folder, name + ".json"), catalogueJson);
        WriteHeartBundle(Path.Combine(Folder, HeartBundle));
        Directory.CreateDirectory(Path.Combine(Folder, "previews"));
        var picture = new Texture2D(259, 361);
        File.WriteAllBytes(Path.Combine(Folder, Preview), picture.EncodeToPng());
        EngineObject.DestroyImmediate(picture);
    }

    /// <summary>
    /// Takes over a folder that is already filled and writes nothing; the new object owns root and
    /// deletes it on dispose.
    /// </summary>
    private TestBook(string name, string folder, DirectoryInfo root)
    {
        Name = name;
        Folder = folder;
        this.root = root;
    }

    /// <summary>A copy of a real book folder (the sample book, say), deleted on dispose like the others.</summary>
    public static TestBook CopyOf(string folder, string name)
    {
        Quell.Imaging.ImagingModule.Register();
        Vantor.Quell.ViewerModule.Register();
        var root = Directory.CreateTempSubdirectory("quell-testbook-");
        var copy = Path.Combine(root.FullName, name);
        Quell.Tests.Shared.BookFolderCopy.Copy(folder, copy);
        return new TestBook(name, copy, root);
    }

    public string Name { get; }

    public string Folder { get; }

    /// <summary>A catalogue entry as JSON, with the given keys only.</summary>
    public static string Entry(string trackImg, string mediaType, string? ab = null, string? previewImg = null)
        => System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string?> { ["TrackImg"] = trackImg, ["mediaType"] = mediaType, ["ab"] = ab, ["previewImg"] = previewImg });

    /// <summary>
    /// Joins finished entries into a JSON array without checking them; no entries give "[]".
    /// </summary>
    public static string Catalogue(params string[] entries) => "[" + string.Join(",", entries) + "]";

    private static byte[] PagePicture(int seed)
    {
        var random = new Random(seed);
        var texture = new Texture2D(120, 160);
        // Fills the picture with 8 × 8 blocks of one random colour, 15 across and 20 down, which
        // gives 300 blocks. Both sides are multiples of 8, so no SetPixel falls outside the
        // texture.
        for (int y = 0; y < 160; y += 8)
            for (int x = 0; x < 120; x += 8)
            {
                var c = new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), 255);
                for (int dy = 0; dy < 8; dy++)
                    for (int dx = 0; dx < 8; dx++)
                        texture.SetPixel(x + dx, y + dy, c);
            }
        var png = texture.EncodeToPng();
        EngineObject.DestroyImmediate(texture);
        return png;
    }

    /// <summary>Writes a bundle at <paramref name="relativePath"/> of the book whose one asset <paramref name="assetName"/> is the template <paramref name="templateJson"/>.</summary>
    public void WriteBundle(string relativePath, string assetName, string templateJson)
    {
        // The packer works from a folder, so the template and its manifest are laid out in a
        // temporary one, which is deleted even when packing throws.
        var source = Directory.CreateTempSubdirectory("quell-bundle-");
        try
        {
            File.WriteAllText(Path.Combine(source.FullName, "asset.json"), templateJson);
            File.WriteAllText(Path.Combine(source.FullName, "bundle.json"),
                System.Text.Json.JsonSerializer.Serialize(new { name = assetName, assets = new[] { new { name = assetName, template = "asset.json" } } }));
            var output = Path.Combine(Folder, relativePath);
            // The path may name a folder the book lacks; creating one that exists does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(output)!);
            BundlePacker.Pack(source.FullName, output);
        }
        finally
        {
            source.Delete(recursive: true);
        }
    }

    private static void WriteHeartBundle(string output)
    {
        var source = Directory.CreateTempSubdirectory("quell-heart-");
        try
        {
            // Bundle "heart" and asset "Heart" differ in their first letter, so a test can tell
            // which of the two names was logged or placed.
            File.WriteAllText(Path.Combine(source.FullName, "heart.json"),
                """{ "name": "Heart", "components": [ { "type": "BoxCollider" } ], "children": [ { "name": "Valve" } ] }""");
            File.WriteAllText(Path.Combine(source.FullName, "bundle.json"),
                """{ "name": "heart", "assets": [ { "name": "Heart", "template": "heart.json" } ] }""");
            BundlePacker.Pack(source.FullName, output);
        }
        finally
        {
            source.Delete(recursive: true);
        }
    }

    public void Dispose() => root.Delete(recursive: true);
}
