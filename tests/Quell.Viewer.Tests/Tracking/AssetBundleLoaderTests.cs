/*
 * Checks how the content loader puts a book's model on a tracked page and when it closes the
 * bundle again. Start builds a book with the single page "heart" and a running scene on it; most
 * tests then set the page's tracking status, which runs one frame, and look at the target's
 * children, the log and the number of open bundles. The scene is disposed before the book in these
 * tests, because using variables are released in reverse order and the book's dispose deletes the
 * files the scene works on.
 */
using System.Numerics;
using Quell.Content;
using Quell.Engine;
using Quell.Tracking;
using Quell.Tracking.Runtime;
using Quell.Viewer.Tests.Support;
using Vantor.Quell;
using static Quell.Viewer.Tests.Support.TestBook;

namespace Quell.Viewer.Tests.Tracking;

public sealed class AssetBundleLoaderTests
{
    /// <summary>
    /// Makes book "b1", whose only entry is a model taken from the given bundle path, and runs the
    /// frames that bind the dataset. The path is not checked here, so a test may name a bundle that
    /// is missing, damaged or written later.
    /// </summary>
    private static (TestBook Book, TrackedScene Scene) Start(string ab = HeartBundle)
    {
        var book = new TestBook("b1", ["heart"], Catalogue(Entry("heart", "model", ab)));
        return (book, new TrackedScene(book, startDatasetLoader: true).Started());
    }

    [Fact]
    public void A_template_named_Heart_becomes_Heart_on_the_target_at_the_target_origin_with_its_entry_link()
    {
        var (book, scene) = Start();
        using var _book = book;
        using var _scene = scene;
        var target = scene.Target("heart");
        var entity = scene.Viewer.State.GetModel("heart")!;
        // Calls the loader directly, without a tracking status, so the outcome depends on Load
        // alone.
        scene.Loader.Load(target.GetComponent<ImageTarget>()!, entity);
        var model = target.Transform.GetChild(0);
        Assert.Equal("Heart", model.SceneObject.Name);
        Assert.Equal((Vector3.Zero, Quaternion.Identity, Vector3.One), (model.LocalPosition, model.LocalRotation, model.LocalScale));
        // The size sits on the target: the model keeps a local scale of one below a parent scaled
        // by 1024.
        Assert.Equal(new Vector3(1024), target.Transform.LocalScale);
        Assert.True(model.SceneObject.ActiveSelf);
        Assert.Same(entity, model.SceneObject.GetComponent<MetaInfoBehaviour>()!.entity);
        Assert.Contains($"vantorQuell AssetBundleLoader loadAssetBundle @ assetBundle path is {book.Folder}/{HeartBundle}", scene.Log.Messages);
        Assert.Contains("vantorQuell AssetBundleLoader loadAssetBundle @ AssetBundle is heart", scene.Log.Messages);
        // The instance still bears the clone's name when the loader logs it; the name is cleaned when it is placed.
        Assert.Contains("vantorQuell AssetBundleLoader loadAssetBundle @ assetBundle modelObject name  is Heart(Clone)", scene.Log.Messages);
    }

    [Fact]
    public void The_bundle_is_closed_half_a_second_of_game_time_after_the_load_keeping_the_model()
    {
        var (book, scene) = Start();
        using var _book = book;
        using var _scene = scene;
        // The count is static and not tied to this scene, so the test compares with the value
        // before the load and not with fixed numbers.
        int before = ContentBundle.OpenCount;
        scene.Set("heart", TrackingStatus.Tracked);
        Assert.Equal(before + 1, ContentBundle.OpenCount);
        scene.Scene.Run(13); // 14 frames of 1/30 s: not yet half a second
        Assert.Equal(before + 1, ContentBundle.OpenCount);
        // Set ran one frame and Run(13) thirteen, so these two bring the total to 16 frames, or
        // 16/30 = 0.53 s, just past the half second.
        scene.Scene.Run(2);
        Assert.Equal(before, ContentBundle.OpenCount);
        Assert.True(scene.Target("heart").Transform.GetChild(0).SceneObject.IsAlive());
    }

    [Fact]
    public void Closing_the_bundle_keeps_the_meshes_materials_and_textures_the_placed_model_draws_with()
    {
        // Needs the sample book; when it can't be found, the test fails with the resolver's own
        // error text.
        Assert.True(Quell.Desktop.Host.BookLocation.TryResolve(new Quell.Desktop.Host.HostOptions(), out var sample, out var error), error);
        using var book = TestBook.CopyOf(sample!.Folder, sample.Name);
        using var scene = new TrackedScene(book).Started();
        scene.Set("page-03", TrackingStatus.Tracked);
        var globe = scene.Target("page-03").Transform.GetChild(0).SceneObject;
        // Collects shared meshes, materials and main textures, also from inactive parts, while the
        // bundle is still open. OfType drops the nulls left by empty slots and by materials
        // without a texture.
        var drawnWith = globe.GetComponentsInChildren<MeshFilter>(includeInactive: true).Select(f => (Asset?)f.SharedMesh)
            .Concat(globe.GetComponentsInChildren<Renderer>(includeInactive: true).SelectMany(r => r.SharedMaterials).SelectMany(m => new Asset?[] { m, m?.MainTexture }))
            .OfType<Asset>().ToList();
        // Assert.All passes on an empty list, so without this line a model with nothing to draw
        // would pass the test.
        Assert.NotEmpty(drawnWith);
        scene.Scene.Run(20); // past the half second after which the bundle file is closed
        Assert.All(drawnWith, asset => Assert.True(asset.IsAlive(), $"{asset.Name} went with the bundle file"));
    }

    [Fact]
    public void Found_lost_and_found_again_makes_a_fresh_instance_from_a_fresh_opening()
    {
        var (book, scene) = Start();
        using var _book = book;
        using var _scene = scene;
        scene.Set("heart", TrackingStatus.Tracked);
        var first = scene.Target("heart").Transform.GetChild(0).SceneObject;
        scene.Set("heart", TrackingStatus.NoPose);
        scene.Set("heart", TrackingStatus.Tracked);
        var second = scene.Target("heart").Transform.GetChild(0).SceneObject;
        // A different first child shows that the earlier instance was not kept in place; the two
        // path lines in the log show that the second finding went through the bundle again.
        Assert.NotSame(first, second);
        Assert.Equal(2, scene.Log.Messages.Count(m => m.Contains("assetBundle path is", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The first path names no file. The second names one that exists but is no bundle: the dataset
    /// of book "b1".
    /// </summary>
    [Theory]
    [InlineData("bundles/none.bundle")]
    [InlineData("b1.xml")]
    public void A_missing_or_damaged_bundle_places_nothing(string ab)
    {
        var (book, scene) = Start(ab);
        using var _book = book;
        using var _scene = scene;
        scene.Set("heart", TrackingStatus.Tracked);
        Assert.Equal(0, scene.Target("heart").Transform.ChildCount);
        Assert.Contains("vantorQuell AssetBundleLoader loadAssetBundle @ AssetBundle is null", scene.Log.Messages);
        // Page name and bundle path are joined without a space, as in "heartbundles/none.bundle".
        Assert.Contains("vantorQuell AssetBundleLoader Load not found model heart" + ab, scene.Log.Messages);
    }

    [Fact]
    public void A_model_saved_switched_off_is_shown_once_placed()
    {
        // The catalogue names this bundle before it exists. That works because the file is only
        // needed once the page is tracked, after Pack below has written it.
        var (book, scene) = Start("bundles/hidden.bundle");
        using var _book = book;
        using var _scene = scene;
        var source = Directory.CreateDirectory(Path.Combine(book.Folder, "..", "hidden-source"));
        File.WriteAllText(Path.Combine(source.FullName, "hidden.json"), """{ "name": "Hidden", "active": false, "children": [ { "name": "Part" } ] }""");
        File.WriteAllText(Path.Combine(source.FullName, "bundle.json"), """{ "name": "hidden", "assets": [ { "name": "Hidden", "template": "hidden.json" } ] }""");
        BundlePacker.Pack(source.FullName, Path.Combine(book.Folder, "bundles", "hidden.bundle"));
        scene.Set("heart", TrackingStatus.Tracked);
        var model = scene.Target("heart").Transform.GetChild(0).SceneObject;
        Assert.Equal("Hidden", model.Name);
        // ActiveInHierarchy also needs the parents switched on, so it proves more than the model's
        // own switch, which the template saves as false.
        Assert.True(model.ActiveInHierarchy);
    }

    [Fact]
    public void A_bundle_that_lists_no_assets_places_nothing_and_is_closed_again()
    {
        var (book, scene) = Start();
        using var _book = book;
        using var _scene = scene;
        // The packer refuses to make one; a hand-made bundle may still list nothing.
        using (var zip = System.IO.Compression.ZipFile.Open(Path.Combine(book.Folder, HeartBundle), System.IO.Compression.ZipArchiveMode.Update))
        {
            // The reading stream must be closed before Delete, which throws on an open entry. The
            // entry is made anew because writing shorter JSON over the old one would leave its
            // last bytes behind.
            var entry = zip.GetEntry(BundleManifest.EntryName)!;
            System.Text.Json.Nodes.JsonNode manifest;
            using (var read = entry.Open()) manifest = System.Text.Json.Nodes.JsonNode.Parse(read)!;
            manifest["assets"] = new System.Text.Json.Nodes.JsonArray();
            entry.Delete();
            using var write = zip.CreateEntry(BundleManifest.EntryName).Open();
            System.Text.Json.JsonSerializer.Serialize(write, manifest);
        }
        int open = ContentBundle.OpenCount;
        scene.Set("heart", TrackingStatus.Tracked);
        Assert.Equal(0, scene.Target("heart").Transform.ChildCount);
        // The bundle itself opens and gives its name; only the asset list is empty, and that is
        // not logged as an error.
        Assert.Contains("vantorQuell AssetBundleLoader loadAssetBundle @ AssetBundle is heart", scene.Log.Messages);
        Assert.DoesNotContain(scene.Log.Lines, l => l.Level == LogLevel.Error);
        // 40 frames are 1.33 s, well past the half second after which a bundle is closed.
        scene.Scene.Run(40);
        Assert.Equal(open, ContentBundle.OpenCount);
    }

    [Fact]
    public void A_bundle_name_that_leads_out_of_the_book_is_refused_and_treated_as_missing()
    {
        // From the folder b1, "../b1/bundles/heart.bundle" resolves to the book's own heart
        // bundle.
        var (book, scene) = Start("../b1/" + HeartBundle);
        using var _book = book;
        using var _scene = scene;
        // "../b1/…" climbs out and back in: it stays inside the book and loads.
        scene.Set("heart", TrackingStatus.Tracked);
        Assert.Equal(1, scene.Target("heart").Transform.ChildCount);
        // A real bundle beside the book folder: only the guard keeps it from loading.
        File.Copy(Path.Combine(book.Folder, HeartBundle), Path.Combine(book.Folder, "..", "outside.bundle"));
        // Changes the live catalogue entry. The page must be lost and found again before the
        // loader reads the new path.
        scene.Viewer.State.GetModel("heart")!.ab = "../outside.bundle";
        scene.Set("heart", TrackingStatus.NoPose);
        scene.Set("heart", TrackingStatus.Tracked);
        // The count was 1 before, so this also shows that losing the page took the first model
        // away.
        Assert.Equal(0, scene.Target("heart").Transform.ChildCount);
        Assert.Contains(scene.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("BookFilePath refused", StringComparison.Ordinal));
        Assert.Contains("vantorQuell AssetBundleLoader loadAssetBundle @ AssetBundle is null", scene.Log.Messages);
    }

    [Fact]
    public void Destroy_leaves_the_target_and_its_children_as_they_are()
    {
        var (book, scene) = Start();
        using var _book = book;
        using var _scene = scene;
        scene.Set("heart", TrackingStatus.Tracked);
        var target = scene.Target("heart");
        scene.Loader.Destroy(target.GetComponent<ImageTarget>()!);
        // Runs a frame so that a destruction put off until later in the frame would show in the
        // checks below.
        scene.Scene.Step();
        Assert.True(target.IsAlive());
        Assert.Equal(1, target.Transform.ChildCount);
    }
}
