/*
 * Generates a complete demonstration book in one folder. Write runs four steps in a fixed order:
 * pages with their dataset, bundles, media, and last the catalogue, whose entries need the
 * finished files for size and checksum. The table Pages drives both the page pictures and the
 * catalogue, while the path constants make the files written and the files named in the catalogue
 * agree. Bundle sources go to a temporary folder that is removed at the end, even after a failure.
 * The book folder itself is not emptied first, and a failed run leaves there what it had written.
 */
using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using OpenCvSharp;
using Quell.Content;
using Quell.Tools.Samples.Art;
using Quell.Tools.Samples.Media;
using Quell.Tools.Samples.Models;
using Quell.Tracking.Datasets;

namespace Quell.Tools.Samples.Book;

/// <summary>
/// Writes the sample book: six procedurally drawn pages and their dataset, two model bundles (one with a light
/// bundle of its own), a video with its preview picture, a widget package with its preview picture, the camera
/// and scene light bundles and the catalogue. Bundles are made by the bundle packer from source folders that
/// live only for the run.
/// </summary>
public sealed class SampleBookWriter(string bookFolder, string bookName, int seed, TextWriter output)
{
    public const string Title = "The Quell Sample Book";

    /// <summary>Printed width of every page; at 1200 × 1600 pixels a page is 160 × 213 mm.</summary>
    public const float PageWidthMm = 160f;

    /// <summary>
    /// The position in this list sets the printed page number, the seed of the drawing and the
    /// catalogue index, so moving a page changes all three. TrackImg serves as picture file name,
    /// dataset target name and part of the entry id, so it must be unique. The content value
    /// selects the catalogue entry in WriteCatalogue.
    /// </summary>
    public static readonly IReadOnlyList<SamplePage> Pages =
    [
        new("page-01", "Welcome", SampleContent.None),
        new("page-02", "The Windmill", SampleContent.ModelWithLight),
        new("page-03", "The Globe", SampleContent.Model),
        new("page-04", "The Bouncing Ball", SampleContent.Video),
        new("page-05", "Count the Stars", SampleContent.Widget),
        new("page-06", "Notes", SampleContent.None),
    ];

    /// <summary>
    /// These paths are relative to the book folder and use forward slashes. Each is used to write
    /// the file and again in the catalogue, so a change here keeps both in step.
    /// </summary>
    public const string WindmillBundle = "bundles/windmill.bundle";
    public const string WindmillLightBundle = "bundles/windmill_light.bundle";
    public const string GlobeBundle = "bundles/globe.bundle";
    public const string VideoFile = "media/bouncing_ball.mp4";
    public const string VideoPreview = "previews/bouncing_ball.png";
    public const string WidgetFile = "widgets/star_counter.zip";
    public const string WidgetPreview = "previews/star_counter.png";
    /// <summary>
    /// Names without folder or extension: WriteBundles adds "3d/" and ".assetbundle". No catalogue
    /// entry mentions these two lights.
    /// </summary>
    public const string CameraLightName = "camera_light";
    public const string SceneLightName = "scene_light";

    public void Write()
    {
        Directory.CreateDirectory(bookFolder);
        // The system adds a unique ending to the prefix, so runs at the same time do not share a
        // source folder.
        var sources = Directory.CreateTempSubdirectory("quell-sample-sources-");
        try
        {
            WritePages();
            WriteBundles(sources.FullName);
            WriteMedia();
            // Has to stay last: Entry reads the bundles, the video and the widget package back
            // from disk and throws if one is missing.
            WriteCatalogue();
        }
        finally
        {
            sources.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Gives the full path of a file in the book and creates its parent folder, so the writers can
    /// name a subfolder without preparing it.
    /// </summary>
    private string InBook(string name)
    {
        var path = Path.Combine(bookFolder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        return path;
    }

    private void WritePages()
    {
        var targets = new List<TargetDescription>();
        for (int i = 0; i < Pages.Count; i++)
        {
            var page = Pages[i];
            string file = "pages/" + page.TrackImg + ".jpg";
            // Each page gets its own artist and seed, so its art does not depend on the pages
            // before it. Seed 7 gives 700 to 705; the factor 100 keeps the pages of neighbouring
            // book seeds apart.
            using var art = new PageArtist(seed * 100 + i).Draw(Title, page.Title, i + 1);
            Cv2.ImWrite(InBook(file), art, new ImageEncodingParam(ImwriteFlags.JpegQuality, 80));
            // The dataset gets the path relative to the book folder, where the XML file is also
            // written.
            targets.Add(new TargetDescription(page.TrackImg, file, PageWidthMm));
        }
        DatasetXml.Write(InBook(bookName + ".xml"), targets);
        output.WriteLine($"pages: {Pages.Count} pictures and the dataset {bookName}.xml");
        // Loads the dataset back from disk, which checks the XML and the pictures as they were
        // saved. A null result means it did not load, and the run stops with the reported problem.
        var ratings = Quell.Tracking.Authoring.DatasetTool.RateDataset(InBook(bookName + ".xml"), out var problem)
            ?? throw new InvalidOperationException("the dataset just written does not load: " + problem);
        // Ratings print as five characters, so 3 stars give "***..". Stars must lie between 0 and
        // 5, since a negative repeat count throws.
        foreach (var rating in ratings)
            output.WriteLine($"  {rating.Target}: {new string('*', rating.Stars)}{new string('.', 5 - rating.Stars)} ({rating.FeatureCount} features, {rating.Spread:P0} of the page covered, {rating.Repetition:P0} alike)");
    }

    private void WriteBundles(string sources)
    {
        // The collider is centred at height 0.075 and 0.15 tall, so it reaches from 0 to 0.15. The
        // focus offsets follow from that centre: 5 × -0.075 = -0.375 for the windmill and 6 ×
        // -0.075 = -0.45 for the globe. A model of another height needs new values in both places.
        Pack(sources, "windmill", WindmillBundle, folder => BundleSource.WriteModel(folder, SampleModels.WindmillName, "windmill.glb",
            path => SampleModels.Windmill().SaveBinary(path), new Vector3(0, 0.075f, 0), new Vector3(0.12f, 0.15f, 0.12f),
            WindmillFocus(), WindmillSailsTap()));
        // The globe takes the book's seed as it is, without the factor used for pages; the
        // windmill takes none.
        Pack(sources, "globe", GlobeBundle, folder => BundleSource.WriteModel(folder, SampleModels.GlobeName, "globe.glb",
            path => SampleModels.Globe(seed).SaveBinary(path), new Vector3(0, 0.075f, 0), new Vector3(0.1f, 0.15f, 0.1f),
            GlobeFocus(), GlobePinchZoom()));
        // After the colour come intensity and range, then position and rotation in degrees. This
        // point light has intensity 1.5 and range 2, and no rotation.
        Pack(sources, "windmill_light", WindmillLightBundle, folder => BundleSource.WriteLight(folder, "WindmillLight", "Point",
            [1f, 0.85f, 0.6f], 1.5f, 2f, new Vector3(0.15f, 0.3f, -0.2f), Vector3.Zero));
        Pack(sources, CameraLightName, "3d/" + CameraLightName + ".assetbundle", folder => BundleSource.WriteLight(folder, "CameraLight", "Directional",
            [1f, 1f, 1f], 1f, 10f, Vector3.Zero, Vector3.Zero));
        // Unlike the camera light, which is left unrotated, this directional light is turned by 50
        // and -30 degrees about its first two axes.
        Pack(sources, SceneLightName, "3d/" + SceneLightName + ".assetbundle", folder => BundleSource.WriteLight(folder, "SceneLight", "Directional",
            [0.9f, 0.9f, 1f], 0.8f, 10f, new Vector3(0, 3, 0), new Vector3(50, -30, 0)));
    }

    // Focus settings. Both models are about 0.15 units tall; in the focus box they are scaled up so that the
    // focus camera's own distance limits (1 to 10 units) frame them, their centre on the box's origin (the
    // point the camera orbits), seen a little from above.

    /// <summary>The windmill five times larger, from front-left and above; the camera may circle it but not look from below the ground.</summary>
    private static System.Text.Json.Nodes.JsonObject WindmillFocus() => BundleSource.Component("InitModelController", new()
    {
        ["minPitch"] = -5, ["maxPitch"] = 80, ["yawLimit"] = false, ["minYaw"] = -90, ["maxYaw"] = 90,
        ["distance"] = 2.2, ["CameraAngle"] = BundleSource.Vector(new Vector3(15, 30, 0)),
        ["modelPostion"] = BundleSource.Vector(new Vector3(0, -0.375f, 0)), ["modelRotate"] = BundleSource.Vector(Vector3.Zero),
        ["modelScale"] = BundleSource.Vector(new Vector3(5, 5, 5)),
        ["isCameraLight"] = true, ["isSceneLight"] = true,
    });

    /// <summary>A tap on the windmill in focus hides its sails, the next shows them again.</summary>
    private static System.Text.Json.Nodes.JsonObject WindmillSailsTap() => BundleSource.Component("FingerTapController", new()
    {
        ["switchStyle"] = "Model", ["disableSelf"] = true, ["defaultEnable"] = true,
        ["modelArray"] = new System.Text.Json.Nodes.JsonArray(new System.Text.Json.Nodes.JsonObject { ["ref"] = SampleModels.WindmillName + "/" + SampleModels.WindmillName + "/Rotor" }),
    });

    /// <summary>The globe six times larger, seen from the front and a little above, turning freely.</summary>
    private static System.Text.Json.Nodes.JsonObject GlobeFocus() => BundleSource.Component("InitModelController", new()
    {
        ["minPitch"] = -60, ["maxPitch"] = 75, ["distance"] = 2.4, ["CameraAngle"] = BundleSource.Vector(new Vector3(10, 0, 0)),
        ["modelPostion"] = BundleSource.Vector(new Vector3(0, -0.45f, 0)), ["modelScale"] = BundleSource.Vector(new Vector3(6, 6, 6)),
        ["isCameraLight"] = true, ["isSceneLight"] = false,
    });

    /// <summary>Pinches (the wheel) move the focus camera nearer to the globe or farther, between 1.2 and 5 units.</summary>
    private static System.Text.Json.Nodes.JsonObject GlobePinchZoom() => BundleSource.Component("FingerEvent", new()
    {
        ["zoomMethod"] = "Camera", ["zoomSpeed"] = 0.01, ["minDistance"] = 1.2, ["maxDistance"] = 5,
    });

    /// <summary>
    /// Runs one bundle from source to file: the callback fills a folder of its own, then the packer
    /// turns it into the bundle. The name must differ between bundles, because their folders lie
    /// side by side in the temporary folder and each holds its own bundle.json. Packer warnings are
    /// printed but do not stop the run.
    /// </summary>
    private void Pack(string sources, string name, string bundleFile, Action<string> writeSource)
    {
        var folder = Path.Combine(sources, name);
        writeSource(folder);
        var result = BundlePacker.Pack(folder, InBook(bundleFile));
        foreach (var warning in result.Warnings) output.WriteLine($"  warning: {warning}");
        output.WriteLine($"bundle: {bundleFile} ({result.Manifest.Assets.Count} assets, {new FileInfo(result.OutputPath).Length} bytes)");
    }

    private void WriteMedia()
    {
        // False means that no video was written. Stopping here avoids a catalogue entry for a
        // missing file.
        if (!SampleVideo.Write(InBook(VideoFile))) throw new InvalidOperationException("no MPEG-4 video encoder is available");
        using (var still = new Mat(SampleVideo.Height, SampleVideo.Width, MatType.CV_8UC3))
        {
            // The still comes from the routine that draws the video's frames, so nothing has to be
            // decoded from the file just written.
            SampleVideo.DrawFrame(still, 10, 48);
            using var preview = PreviewArtist.VideoPreview(still, "Bouncing ball");
            Cv2.ImWrite(InBook(VideoPreview), preview);
        }
        WidgetPackage.Write(InBook(WidgetFile));
        using (var preview = PreviewArtist.WidgetPreview("Star counter"))
            Cv2.ImWrite(InBook(WidgetPreview), preview);
        output.WriteLine($"media: {VideoFile}, {WidgetFile} and their preview pictures");
    }

    private void WriteCatalogue()
    {
        var entries = new List<CatalogueEntry>();
        // Counts all pages, including those without content, so the indices match the printed page
        // numbers: the entries get 2, 3, 4 and 5, not 1 to 4.
        for (int i = 0; i < Pages.Count; i++)
        {
            var page = Pages[i];
            // Entry supplies the fields common to all kinds, and the with expression replaces the
            // empty texts that this kind needs. A content value without an arm of its own, such as
            // None, yields null.
            var entry = page.Content switch
            {
                SampleContent.ModelWithLight => Entry(page, i, WindmillBundle, "model") with
                {
                    light = WindmillLightBundle,
                    Description = "A windmill whose sails turn in the wind.",
                    hint = "Tap the windmill to look at it from every side.",
                },
                SampleContent.Model => Entry(page, i, GlobeBundle, "model") with
                {
                    Description = "A globe turning on its stand.",
                    hint = "Tap the globe to turn it yourself.",
                },
                SampleContent.Video => Entry(page, i, VideoFile, "video") with
                {
                    previewImg = VideoPreview,
                    mediaSubType = "mp4",
                    Description = "A ball bouncing across a meadow.",
                    hint = "Tap the picture to play the video.",
                },
                SampleContent.Widget => Entry(page, i, WidgetFile, "widget") with
                {
                    previewImg = WidgetPreview,
                    frameworkVersion = "1.0",
                    mediaSubType = "html",
                    bizId = "sample-star-counter",
                    Description = "Count the stars on the page.",
                    hint = "Tap the picture to open the counter.",
                },
                _ => null,
            };
            // Pages without content stay in the dataset but get no entry, so six pages give four
            // entries.
            if (entry is not null) entries.Add(entry);
        }
        // Has the same base name as the dataset and lies beside it: the book name with .json here
        // and .xml there.
        CatalogueWriter.Write(InBook(bookName + ".json"), entries);
        output.WriteLine($"catalogue: {bookName}.json with {entries.Count} entries");
    }

    /// <summary>An entry with the file's checksum and size filled in and every other text empty.</summary>
    private CatalogueEntry Entry(SamplePage page, int index, string file, string mediaType)
    {
        // Size and checksum come from the same bytes, so they describe one state of the file. Only
        // the main file is covered, not the preview picture or a separate light bundle.
        var bytes = File.ReadAllBytes(Path.Combine(bookFolder, file));
        // Numbers are written as culture-independent text because the record holds only strings.
        // The checksum is 32 lowercase hex digits, and unused fields are empty texts, so they do
        // not appear as JSON null.
        return new CatalogueEntry
        {
            index = (index + 1).ToString(CultureInfo.InvariantCulture),
            TrackImg = page.TrackImg,
            title = page.Title,
            ab = file,
            mediaType = mediaType,
            previewImg = "",
            scene = "",
            light = "",
            Description = "",
            frameworkVersion = "",
            mediaSubType = "",
            bizId = "",
            md5 = Convert.ToHexStringLower(MD5.HashData(bytes)),
            id = bookName + "-" + page.TrackImg,
            size = bytes.Length.ToString(CultureInfo.InvariantCulture),
            hint = "",
        };
    }
}
