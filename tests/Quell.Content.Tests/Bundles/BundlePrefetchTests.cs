/*
 * Compares loading a bundle after a prefetch with loading it cold, using the clone's structure,
 * its vertices, the log and the number of live assets. The usual path is a plain load for
 * reference, a cleared cache, a silent prefetch and a second load. Clearing the cache between the
 * two matters, since otherwise the prefetch would find the work already done. Other tests cover
 * unusable files, damaged assets, concurrent use, cancellation and files changed after the
 * prefetch.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Quell.Engine;
using Quell.Engine.Templates;
using Gltf = SharpGLTF.Schema2;

namespace Quell.Content.Tests;

/// <summary>A prefetch decodes a bundle ahead of its first load; the load then gives what it gives without one, only with less to do.</summary>
public sealed class BundlePrefetchTests : ContentTest
{
    /// <summary>
    /// Each call writes to the same paths, so a later call replaces the earlier bundle. A grid size
    /// above 1 swaps in a denser test model, which has to happen before packing.
    /// </summary>
    private string Pack(bool textModel = false, int gridSize = 1)
    {
        var folder = ContentFolder.Make(PathIn("content"), textModel: textModel);
        if (gridSize > 1) TestGltf.WriteBinary(Path.Combine(folder, "models", "test.glb"), gridSize);
        return BundlePacker.Pack(folder, PathIn("sample.bundle")).OutputPath;
    }

    /// <summary>Opens, loads every asset, clones the first, closes: what the clone looks like, and the log lines of it all.</summary>
    private (string Shape, Vector3[] Vertices, IReadOnlyList<string> Log, long NewAssets) Load(string path)
    {
        Log.Clear();
        // The live count is process-wide, so the result is a difference from this starting value.
        long live = Asset.LiveCount;
        var bundle = ContentBundle.LoadFromFile(path);
        if (bundle is null) return ("", [], Log.Messages, Asset.LiveCount - live);
        bundle.LoadAllAssets();
        var clone = ((TemplateAsset)bundle.LoadAsset(bundle.GetAllAssetNames()[0])!).Instantiate();
        // Unloading with false keeps the loaded assets alive; the clone's mesh is still read after
        // this.
        bundle.Unload(false);
        var mesh = clone.Transform.Find("Body")!.GetComponent<MeshFilter>()!.SharedMesh!;
        return (Shape(clone.Transform), mesh.Vertices, Log.Messages, Asset.LiveCount - live);
    }

    /// <summary>
    /// Recursively writes each node as Name[components](children), with a leaf ending in (). Two
    /// models get equal strings only if names, component types and child order all agree.
    /// </summary>
    private static string Shape(Transform node)
        => $"{node.Name}[{string.Join(",", node.SceneObject.Components.Select(c => c.GetType().Name))}]({string.Join(";", node.Children.Select(Shape))})";

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_load_after_a_prefetch_gives_what_a_plain_load_gives_and_makes_only_the_handed_out_assets(bool textModel)
    {
        var path = Pack(textModel);
        var plain = Load(path);
        ContentBundle.ClearCache();

        Log.Clear();
        int open = ContentBundle.OpenCount;
        long live = Asset.LiveCount;
        Assert.True(await ContentBundle.PrefetchAsync(path));
        long prefetched = Asset.LiveCount - live;
        Assert.Empty(Log.Lines);
        Assert.Equal(open, ContentBundle.OpenCount);
        Assert.Equal(1, ContentBundle.CachedBundleCount);
        // Renaming serves as a probe for a handle left open on platforms that lock open files. The
        // file is moved back because the load below uses the original path.
        File.Move(path, path + ".moved"); // the prefetch has closed the file
        File.Move(path + ".moved", path);

        var after = Load(path);
        Assert.Equal(plain.Shape, after.Shape);
        Assert.Equal(plain.Vertices, after.Vertices);
        Assert.Equal(plain.Log, after.Log);
        // Meshes, materials, textures and clips come from the prefetch; the load makes only its templates and sprites.
        Assert.True(prefetched > 0);
        // Nothing may be made twice: if a plain load makes 10 assets and the prefetch 7, the load
        // after it must make exactly 3.
        Assert.Equal(plain.NewAssets, prefetched + after.NewAssets);
    }

    /// <summary>A bundle of one model holding, beside the test model's parts, a line primitive, which the importer leaves out with a warning.</summary>
    private string PackWithWarning()
    {
        // Adds to the test model a second mesh of two points drawn as a line, then wraps the file
        // in a hand-written bundle whose only asset is that model.
        var root = TestGltf.Build();
        var positions = new[] { Vector3.Zero, Vector3.UnitX };
        var view = root.UseBufferView(MemoryMarshal.AsBytes(positions.AsSpan()).ToArray(), 0, null, 0, Gltf.BufferMode.ARRAY_BUFFER);
        var accessor = root.CreateAccessor();
        accessor.SetVertexData(view, 0, positions.Length, new SharpGLTF.Memory.AttributeFormat(Gltf.DimensionType.VEC3, Gltf.EncodingType.FLOAT, false));
        var wire = root.CreateMesh("Wire").CreatePrimitive();
        wire.SetVertexAccessor("POSITION", accessor);
        wire.DrawPrimitiveType = Gltf.PrimitiveType.LINES;
        root.DefaultScene.CreateNode("Wire").Mesh = wire.LogicalParent;
        var glb = PathIn("wire.glb");
        root.SaveGLB(glb);
        return RawZip.Write(PathIn("wire.bundle"), ("manifest.json", RawZip.Manifest("w", ("W", "model", "wire.glb"))), ("wire.glb", File.ReadAllBytes(glb)));
    }

    [Fact]
    public async Task Import_warnings_are_logged_by_the_first_load_not_by_the_prefetch()
    {
        var path = PackWithWarning();
        var plain = Load(path);
        var warning = Assert.Single(plain.Log);
        Assert.Contains("wire.glb: mesh ", warning);
        Assert.EndsWith("a primitive of LINES is left out (only triangles are drawn)", warning);
        // A repeat load without clearing the cache logs nothing, so the warning belongs to the
        // first load of the decoded data.
        Assert.Empty(Load(path).Log);
        ContentBundle.ClearCache();

        Log.Clear();
        Assert.True(await ContentBundle.PrefetchAsync(path));
        Assert.Empty(Log.Lines);
        // The prefetch kept the warning silent but not lost: the first load reports it once, and
        // the next one is quiet again.
        Assert.Equal([warning], Load(path).Log);
        Assert.Empty(Load(path).Log);
    }

    public static TheoryData<string> Unusable() => ["missing", "empty", "foreign", "truncated", "no manifest", "bad manifest"];

    [Theory]
    [MemberData(nameof(Unusable))]
    public async Task A_file_that_is_no_bundle_is_prefetched_silently_and_nothing_is_cached(string kind)
    {
        var path = PathIn("bad.bundle");
        var manifest = RawZip.Manifest("b", ("T", "template", "t.json"));
        // "missing" has no case here, so no file is written for it.
        switch (kind)
        {
            case "empty": File.WriteAllBytes(path, []); break;
            case "foreign": File.WriteAllText(path, "not a container"); break;
            case "truncated":
                var whole = File.ReadAllBytes(RawZip.Write(PathIn("whole.bundle"), ("manifest.json", manifest), ("t.json", RawZip.Text("""{ "name": "T" }"""))));
                // A zip keeps its central directory at the end, so half the file has lost it.
                File.WriteAllBytes(path, whole[..(whole.Length / 2)]);
                break;
            case "no manifest": RawZip.Write(path, ("readme.txt", RawZip.Text("hello"))); break;
            // The JSON object is never closed, so the manifest entry exists but cannot be parsed.
            case "bad manifest": RawZip.Write(path, ("manifest.json", RawZip.Text("""{ "format": "quell-bundle" """))); break;
        }
        int open = ContentBundle.OpenCount;
        Assert.False(await ContentBundle.PrefetchAsync(path));
        Assert.Empty(Log.Lines);
        Assert.Equal(0, ContentBundle.CachedBundleCount);
        Assert.Equal(open, ContentBundle.OpenCount);
    }

    [Theory]
    [InlineData("template", "t.json", "{ \"name\": ")]
    [InlineData("model", "m.glb", "glTF but not really")]
    [InlineData("texture", "p.png", "no picture")]
    public async Task A_damaged_asset_is_prefetched_silently_and_the_load_logs_it_as_before(string type, string file, string data)
    {
        // The container and manifest are valid and only the asset's data is bad, so the bundle
        // opens and the failure appears when the asset is loaded.
        var path = RawZip.Write(PathIn("damaged.bundle"), ("manifest.json", RawZip.Manifest("d", ("A", type, file))), (file, RawZip.Text(data)));
        var bundle = ContentBundle.LoadFromFile(path)!;
        Assert.Null(bundle.LoadAsset("A"));
        bundle.Unload(false);
        var plain = Log.Messages;
        Assert.Single(plain);
        // Without this the second half could pass on a remembered failure instead of one met by
        // the prefetch.
        ContentBundle.ClearCache();

        Log.Clear();
        Assert.False(await ContentBundle.PrefetchAsync(path));
        Assert.Empty(Log.Lines);
        bundle = ContentBundle.LoadFromFile(path)!;
        Assert.Null(bundle.LoadAsset("A"));
        bundle.Unload(false);
        Assert.Equal(plain, Log.Messages);
    }

    [Fact]
    public async Task Prefetches_beside_loads_of_the_same_file_decode_it_once_and_every_load_gets_the_same_data()
    {
        // The denser grid gives the decoder more work, which makes an overlap between the
        // prefetches and the load more likely.
        var path = Pack(gridSize: 48);
        var reference = Load(path);
        int open = ContentBundle.OpenCount;
        for (int round = 0; round < 4; round++)
        {
            ContentBundle.ClearCache();
            Log.Clear();
            // ToArray starts all three prefetches now; left lazy, they would not begin until they
            // were awaited, after the load had finished.
            var prefetches = Enumerable.Range(0, 3).Select(_ => ContentBundle.PrefetchAsync(path)).ToArray();
            var bundle = ContentBundle.LoadFromFile(path)!;
            var clone = bundle.LoadAsset<TemplateAsset>("Zeta")!.Instantiate();
            var texture = bundle.LoadAsset<Texture2D>("Alpha")!;
            bundle.Unload(false);
            Assert.All(await Task.WhenAll(prefetches), Assert.True);
            Assert.Equal(reference.Shape, Shape(clone.Transform));
            Assert.Empty(Log.Lines);
            Assert.Equal(1, ContentBundle.CachedBundleCount);

            // A later load finds what the first one used: the decoding was not done twice with one copy lost.
            var again = ContentBundle.LoadFromFile(path)!;
            var mesh = clone.Transform.Find("Body")!.GetComponent<MeshFilter>()!.SharedMesh;
            // Same reference, not merely equal data: the cache must hold the very mesh the first
            // clone uses, whichever side decoded it.
            Assert.Same(mesh, again.LoadAsset<TemplateAsset>("Zeta")!.Instantiate().Transform.Find("Body")!.GetComponent<MeshFilter>()!.SharedMesh);
            Assert.Same(texture, again.LoadAsset<Texture2D>("Alpha"));
            again.Unload(false);
        }
        Assert.Equal(open, ContentBundle.OpenCount);
    }

    [Fact]
    public async Task A_cancelled_prefetch_reports_false_and_leaves_the_file_closed()
    {
        var path = Pack();
        int open = ContentBundle.OpenCount;
        // The token is cancelled before the call, so the outcome does not depend on timing.
        Assert.False(await ContentBundle.PrefetchAsync(path, new CancellationToken(canceled: true)));
        Assert.Equal(open, ContentBundle.OpenCount);
        File.Delete(path);
        Assert.Empty(Log.Lines);
    }

    [Fact]
    public async Task A_bundle_deleted_or_replaced_after_its_prefetch_loads_as_the_file_now_is()
    {
        var path = Pack();
        Assert.True(await ContentBundle.PrefetchAsync(path));
        File.Delete(path);
        Log.Clear();
        // Decoded data from the prefetch must not stand in for a file that is gone.
        Assert.Null(ContentBundle.LoadFromFile(path));
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("does not exist", StringComparison.Ordinal));

        // Replaced by another bundle of another shape: the load gives the new file's model, not the prefetched one.
        var first = Pack();
        Assert.True(await ContentBundle.PrefetchAsync(first));
        var before = Load(first).Vertices.Length;
        // The load above filled the cache, so it is cleared and the file prefetched again, leaving
        // only prefetched data to go stale when the file is replaced.
        ContentBundle.ClearCache();
        Assert.True(await ContentBundle.PrefetchAsync(first));
        var folder = ContentFolder.Make(PathIn("bigger"));
        TestGltf.WriteBinary(Path.Combine(folder, "models", "test.glb"), gridSize: 3);
        var bigger = BundlePacker.Pack(folder, PathIn("bigger.bundle")).OutputPath;
        // The path stays the same while the content changes, so a cache that went by path alone
        // would return the old model.
        File.Copy(bigger, first, overwrite: true);
        var after = Load(first);
        Assert.NotEqual(before, after.Vertices.Length);
        // Stale data must be set aside in an orderly way; reaching the right model through a
        // caught internal error would not count.
        Assert.DoesNotContain(after.Log, m => m.Contains("unexpected fault", StringComparison.Ordinal));
    }
}
