/*
 * Feeds malformed, oversized and overly deep input to the bundle reader, the packer, the glTF
 * importer and the template writer, and checks the wording of each refusal. Faults of the
 * container are read through Refusal, which opens a path and returns the reason. Faults inside an
 * asset show later, at TryLoadAsset, or earlier, as a ContentException from BundlePacker.Pack.
 * RawZip writes archives the packer would not produce, and ChainModel makes models of a chosen
 * depth. Several tests also take input just inside a limit, so that a limit set too tight fails as
 * well.
 */
using Quell.Tests.Shared;
using System.IO.Compression;
using System.Text;
using Quell.Engine;
using SharpGLTF.Schema2;

namespace Quell.Content.Tests;

/// <summary>
/// Bundles and bundle sources built to hurt the reader: files that are not regular, archives after other data,
/// entries that unpack to far more than the file, templates with unreadable strings or a byte-order mark, and
/// models whose node chains nest deeper than a template can hold. Each is refused with the file and the reason.
/// </summary>
public sealed class HostileBundleTests : ContentTest
{
    /// <summary>
    /// Lists one asset, T, read from t.json, so an archive built with it needs an entry of that
    /// name to be complete.
    /// </summary>
    private static readonly byte[] Manifest = RawZip.Manifest("b", ("T", "template", "t.json"));

    /// <summary>
    /// Gives null when the bundle opens and the reader's reason when it does not, so a test can
    /// assert either outcome from one call.
    /// </summary>
    private string? Refusal(string path, BundleLimits? limits = null)
    {
        // Opening a named pipe that has no writer can wait forever, so the attempt runs under
        // WithoutBlocking, which is given this path. A test that makes a pipe must therefore call
        // it pipe.bundle; for the other tests the file need not exist.
        var pipe = PathIn("pipe.bundle");
        return NonRegularFiles.WithoutBlocking(pipe, () =>
            ContentBundle.TryLoadFromFile(path, limits ?? BundleLimits.Default, out var bundle, out var reason) ? null : reason);
    }

    /// <summary>
    /// Pairs a kind, which the test's switch turns into a real file system object, with a part of
    /// the expected reason. A link is judged by what it leads to: one to a pipe is refused like the
    /// pipe, and one to nothing counts as missing.
    /// </summary>
    public static TheoryData<string, string> NotRegular => new()
    {
        { "named pipe", "not a regular file" },
        { "link to a named pipe", "not a regular file" },
        { "folder", "folder" },
        { "dangling link", "does not exist" },
    };

    [Theory]
    [MemberData(nameof(NotRegular))]
    public void Only_a_regular_file_is_opened_as_a_bundle(string kind, string expected)
    {
        string path = PathIn("pipe.bundle");
        switch (kind)
        {
            case "named pipe": NonRegularFiles.MakePipe(path); break;
            case "link to a named pipe":
                NonRegularFiles.MakePipe(path);
                path = PathIn("link.bundle");
                // The target is a relative name, which resolves against the link's own folder and
                // so reaches the pipe made above.
                File.CreateSymbolicLink(path, "pipe.bundle");
                break;
            case "folder": path = Directory.CreateDirectory(PathIn("folder.bundle")).FullName; break;
            case "dangling link": path = PathIn("dangling.bundle"); File.CreateSymbolicLink(path, "nowhere.bundle"); break;
        }
        Assert.Contains(expected, Refusal(path));
        // A prefetch of the same path ends too, without a fault.
        Assert.False(NonRegularFiles.WithoutBlocking(PathIn("pipe.bundle"), () => ContentBundle.PrefetchAsync(path, CancellationToken.None).GetAwaiter().GetResult()));
    }

    [Fact]
    public void A_zip_after_other_data_is_refused_as_a_self_extracting_archive()
    {
        var zip = File.ReadAllBytes(RawZip.Write(PathIn("plain.bundle"), ("manifest.json", Manifest), ("t.json", RawZip.Text("""{ "name": "T" }"""))));
        // A ZIP is found from the directory at its end, so leading data does not by itself make it
        // unreadable. The script's first line takes 10 bytes and its second 16, which gives the
        // offset of 26 in the reason.
        File.WriteAllBytes(PathIn("sfx.bundle"), Encoding.ASCII.GetBytes("#!/bin/sh\nexec unzip \"$0\"\n").Concat(zip).ToArray());
        var reason = Refusal(PathIn("sfx.bundle"));
        Assert.Contains("starts 26 bytes into the file", reason);
        Assert.Contains("self-extracting", reason);
        Assert.DoesNotContain("unexpected fault", reason);
    }

    [Fact]
    public void Entries_that_unpack_to_far_more_than_the_file_are_refused_before_unpacking()
    {
        // Four entries of zeros: a few kilobytes of file that declare a thousand times as much.
        var path = PathIn("bomb.bundle");
        using (var file = new FileStream(path, FileMode.Create))
        using (var zip = new ZipArchive(file, ZipArchiveMode.Create))
        {
            using (var manifest = zip.CreateEntry("manifest.json").Open()) manifest.Write(Manifest);
            using (var t = zip.CreateEntry("t.json").Open()) t.Write(RawZip.Text("""{ "name": "T" }"""));
            // One buffer of 1 MiB, written four times into each of four entries, makes 16 MiB of
            // zeros in total.
            var zeros = new byte[1 << 20];
            for (int e = 0; e < 4; e++)
            {
                using var stream = zip.CreateEntry($"zero{e}.bin", CompressionLevel.SmallestSize).Open();
                for (int m = 0; m < 4; m++) stream.Write(zeros);
            }
        }
        // With MinUnpackedBytes lowered to 1 MiB, the 16 MiB declared here go over what so small a
        // file may unpack to. Raising MaxUnpackRatio further down lifts that bound again, which
        // shows that it grows with the size of the file.
        var small = BundleLimits.Default with { MinUnpackedBytes = 1 << 20 };
        var reason = Refusal(path, small);
        Assert.Contains("ZIP bomb", reason);
        Assert.Contains("bytes together, more than the", reason);
        // The same entries in a file of their own size are fine.
        Assert.Null(Refusal(path, small with { MaxUnpackRatio = 100_000 }));

        // With the default limits: four entries that declare 250 MB each, within the limits of one entry and of
        // all together, in a file of a few kilobytes.
        var bytes = File.ReadAllBytes(path);
        var records = RawZip.CentralRecords(bytes);
        // The zero entries were written last, after the manifest and t.json, so they are the last
        // four of six records: indexes 2 to 5. Their data stays as it was; the declared sizes
        // alone change.
        for (int r = records.Count - 4; r < records.Count; r++) RawZip.DeclareSize(bytes, r, 250_000_000);
        File.WriteAllBytes(PathIn("declared.bundle"), bytes);
        // Guards the test itself. Four times 250,000,000 is 1,000,000,000, and if a default limit
        // fell below these figures, another rule would refuse the file first and the ratio would
        // go untested.
        Assert.True(4 * 250_000_000L < BundleLimits.Default.MaxTotalBytes && 250_000_000L < BundleLimits.Default.MaxEntryBytes);
        var declared = Refusal(PathIn("declared.bundle"));
        Assert.Contains("ZIP bomb", declared);
        Assert.Contains($"a bundle of {bytes.Length} bytes may unpack to", declared);
    }

    public static TheoryData<string, string> BadTemplates => new()
    {
        { "{\"\\uDFAA\": 0}", "line 1, byte 2" },
        { "{\n  \"name\": \"T\",\n  \"tag\": \"\\uD800x\"\n}", "line 3, byte 10" },
        { "{ \"name\": \"T\" }\u0000", "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BadTemplates))]
    public void A_template_with_an_unreadable_string_is_refused_with_its_file_and_line(string json, string where)
    {
        var path = RawZip.Write(PathIn("s.bundle"), ("manifest.json", Manifest), ("t.json", RawZip.Text(json)));
        // Opening succeeds, because a template's text is not judged until the asset is asked for.
        var bundle = ContentBundle.LoadFromFile(path)!;
        Assert.False(bundle.TryLoadAsset("T", out _, out var reason));
        Assert.Contains("t.json", reason);
        Assert.Contains(where, reason);
        Assert.DoesNotContain("unexpected fault", reason);

        // The same text now goes through the packer as a source file. It must fail there with the
        // same position, so that an author learns of it before a bundle exists.
        File.WriteAllText(PathIn("t.json"), json);
        File.WriteAllText(PathIn(BundlePacker.DescriptionFile), """{ "name": "s", "assets": [ { "name": "T", "template": "t.json" } ] }""");
        var error = Assert.Throws<ContentException>(() => BundlePacker.Pack(Folder, PathIn("out.bundle")));
        Assert.Contains(where, error.Message);
    }

    /// <summary>
    /// The unpaired surrogate stands in a value, in a field name and in a value nested inside a
    /// list, since each is read at a different point.
    /// </summary>
    [Theory]
    [InlineData("{ \"name\": \"\\uDFAA\" }")]
    [InlineData("{ \"name\": \"C\", \"\\uD800\": 1 }")]
    [InlineData("{ \"name\": \"C\", \"layers\": [ { \"name\": \"x\\uDC00\" } ] }")]
    public void A_controller_with_an_unreadable_string_is_refused_with_its_file(string json)
    {
        var path = RawZip.Write(PathIn("c.bundle"), ("manifest.json", RawZip.Manifest("b", ("C", "controller", "c.json"))), ("c.json", RawZip.Text(json)));
        var bundle = ContentBundle.LoadFromFile(path)!;
        Assert.False(bundle.TryLoadAsset("C", out _, out var reason));
        Assert.Contains("c.json", reason);
        Assert.DoesNotContain("unexpected fault", reason);
        bundle.Unload(false);
    }

    /// <summary>
    /// Each position is again the opening quote of the bad string, counted from 1 within its line.
    /// The first is a field name in an asset, the second the bundle's own name, and the third an
    /// object path on the second line, so its count starts afresh after the line break.
    /// </summary>
    [Theory]
    [InlineData("{ \"name\": \"s\", \"assets\": [ { \"name\": \"T\", \"template\": \"t.json\", \"\\uDFAA\": 1 } ] }", "line 1, byte 65")]
    [InlineData("{ \"name\": \"s\\uD800\",\n  \"assets\": [ { \"name\": \"T\", \"template\": \"t.json\" } ] }", "line 1, byte 11")]
    [InlineData("{ \"name\": \"s\",\n  \"assets\": [ { \"name\": \"T\", \"template\": \"t.json\", \"objects\": { \"\\uDC00/x\": { \"tag\": \"a\" } } } ] }", "line 2, byte 65")]
    public void A_description_with_an_unreadable_string_is_refused_with_its_line(string description, string where)
    {
        // The template is valid, so the description is the one thing the packer can object to.
        File.WriteAllText(PathIn("t.json"), """{ "name": "T" }""");
        File.WriteAllText(PathIn(BundlePacker.DescriptionFile), description);
        var error = Assert.Throws<ContentException>(() => BundlePacker.Pack(Folder, PathIn("out.bundle")));
        Assert.Contains(BundlePacker.DescriptionFile, error.Message);
        Assert.Contains(where, error.Message);
        Assert.Contains("lone UTF-16 surrogate", error.Message);
    }

    [Fact]
    public void A_template_with_a_byte_order_mark_packs_loads_and_is_described()
    {
        var folder = Directory.CreateDirectory(PathIn("src")).FullName;
        // EF BB BF is the UTF-8 byte order mark. It comes before the opening brace and is no part
        // of JSON, so a reader has to step over it.
        File.WriteAllBytes(Path.Combine(folder, "t.json"), [0xEF, 0xBB, 0xBF, .. RawZip.Text("""{ "name": "T", "children": [ { "name": "Child" } ] }""")]);
        // The description may carry a mark too (an editor's "UTF-8 with BOM").
        File.WriteAllBytes(Path.Combine(folder, BundlePacker.DescriptionFile), [0xEF, 0xBB, 0xBF, .. RawZip.Text("""{ "name": "bom", "assets": [ { "name": "T", "template": "t.json" } ] }""")]);
        var output = PathIn("bom.bundle");
        BundlePacker.Pack(folder, output);

        // The second argument is the message shown on failure, so a refusal here reports its
        // reason.
        Assert.True(ContentBundle.LoadFromFile(output)!.TryLoadAsset("T", out _, out var reason), reason);
        var text = new StringWriter();
        Assert.True(BundleDescriber.Describe(output, text), text.ToString());
        // The child's name appears inside the template and not in the manifest, so finding it
        // means the describer read the marked file itself.
        Assert.Contains("Child", text.ToString());
        // The same through the tool's command line.
        var shown = new StringWriter();
        // One writer serves both output arguments, so a failing run shows whatever the tool
        // printed.
        Assert.True(Quell.Tools.Program.Run(["inspect", output], shown, shown) == 0, shown.ToString());
        Assert.Contains("Child", shown.ToString());
    }

    /// <summary>A glTF file with one chain of <paramref name="depth"/> nodes, a mesh at its end.</summary>
    private string ChainModel(string folder, int depth)
    {
        var model = TestGltf.Build();
        var scene = model.DefaultScene;
        var mesh = model.LogicalMeshes[0];
        // Adds the chain as a new root beside the nodes the test model already has. The depth
        // counts nodes: 3 gives Link0/Link1/Link2, and 1 gives Link0 alone with the mesh on it.
        var node = scene.CreateNode("Link0");
        for (int i = 1; i < depth; i++) node = node.CreateNode($"Link{i}");
        node.Mesh = mesh;
        Directory.CreateDirectory(Path.Combine(folder, "models"));
        var path = Path.Combine(folder, "models", "chain.glb");
        model.SaveGLB(path);
        return path;
    }

    /// <summary>
    /// 127 and 128 sit on either side of the limit, and 1100 is far past it. The placed cases pass
    /// up to the same 127, so a placement must not use up a level of the allowed depth.
    /// </summary>
    [Theory]
    [InlineData(32, false, null)]
    [InlineData(40, false, null)]
    [InlineData(127, false, null)]
    [InlineData(40, true, null)]
    [InlineData(100, true, null)]
    [InlineData(127, true, null)]
    [InlineData(128, false, "deep, more than the limit of 127")]
    [InlineData(128, true, "deep, more than the limit of 127")]
    [InlineData(1100, false, "deep, more than the limit of 127")]
    [InlineData(1100, true, "deep, more than the limit of 127")]
    public void A_node_chain_packs_up_to_the_template_depth_and_is_refused_clearly_past_it(int depth, bool placed, string? refusal)
    {
        // Every step of the pack that reads the model's template (its placement, the author's settings, the check) takes the same depth.
        var folder = Directory.CreateDirectory(PathIn($"chain{depth}{placed}")).FullName;
        ChainModel(folder, depth);
        // Begins with its own comma, because it is spliced in directly after the "objects" field;
        // an empty string leaves the description valid.
        string placement = placed ? """, "placement": { "fitToPage": 0.5, "rotation": [0, 90, 0] }""" : "";
        File.WriteAllText(Path.Combine(folder, BundlePacker.DescriptionFile), $$"""{ "name": "c", "assets": [ { "name": "Chain", "model": "models/chain.glb", "objects": { "Link0": { "tag": "Top" } }{{placement}} } ] }""");
        var output = PathIn($"chain{depth}{placed}.bundle");
        var error = Record.Exception(() => BundlePacker.Pack(folder, output));
        if (refusal is null)
        {
            Assert.Null(error);
            // Packing without an error is not enough; the reader must accept the same depth.
            Assert.True(ContentBundle.LoadFromFile(output)!.TryLoadAsset("Chain", out var asset, out var reason), reason);
        }
        else
        {
            var content = Assert.IsType<ContentException>(error);
            Assert.Contains("chain.glb", content.Message);
            Assert.Contains(refusal, content.Message);
            // The importer applies the limit by itself, without the packer, so a direct import
            // gives the same refusal.
            var import = Assert.Throws<ContentException>(() => GltfImporter.ImportFile(Path.Combine(folder, "models", "chain.glb")));
            Assert.Contains(refusal, import.Message);
            // A model imported with a looser limit still makes no template deeper than its readers take.
            var loose = GltfImporter.ImportFile(Path.Combine(folder, "models", "chain.glb"), ImportLimits.Default with { MaxNodeDepth = 5000 });
            try
            {
                // The writer has its own check and names the model by the path passed to it, not
                // by the file it was imported from.
                var written = Assert.Throws<ContentException>(() => ModelTemplateWriter.Write(loose, "models/chain.glb"));
                Assert.Contains("models/chain.glb", written.Message);
                Assert.Contains(refusal, written.Message);
            }
            finally
            {
                // Runs even when an assertion above throws, so the imported model is not left
                // behind.
                loose.Release();
            }
        }
    }

    /// <summary>
    /// The depths lie on both sides of 128. The two wordings belong to different checks: 150 levels
    /// get past the one that stops 200 and 1000, and are refused by the other.
    /// </summary>
    [Theory]
    [InlineData(40, null)]
    [InlineData(100, null)]
    [InlineData(150, "nest more than 128 deep")]
    [InlineData(200, "levels deep (objects may nest 128 deep)")]
    [InlineData(1000, "levels deep (objects may nest 128 deep)")]
    public void Objects_the_description_adds_to_a_model_nest_as_deep_as_a_template_allows(int depth, string? refusal)
    {
        var folder = Directory.CreateDirectory(PathIn($"added{depth}")).FullName;
        // The model is two nodes deep, so the depth under test comes from the description.
        ChainModel(folder, 2);
        string chain = "{ \"name\": \"Leaf\" }";
        // Builds from the inside out, wrapping the text so far in one more parent each time. A
        // depth of 3 gives Added2, holding Added1, holding Leaf.
        for (int i = 1; i < depth; i++) chain = $"{{ \"name\": \"Added{i}\", \"children\": [{chain}] }}";
        File.WriteAllText(Path.Combine(folder, BundlePacker.DescriptionFile), $$"""{ "name": "c", "assets": [ { "name": "Chain", "model": "models/chain.glb", "children": [{{chain}}] } ] }""");
        var error = Record.Exception(() => BundlePacker.Pack(folder, PathIn($"added{depth}.bundle")));
        if (refusal is null) Assert.Null(error);
        else Assert.Contains(refusal, Assert.IsType<ContentException>(error).Message);
    }

    [Fact]
    public void A_gltf_1_file_is_refused_as_glTF_1()
    {
        // glTF 1.0 keys scenes by name and refers to the default one by a string, where 2.0 uses
        // arrays and indexes. The version has to be recognised before those shapes are read as
        // 2.0, or the error would be about a wrong type.
        File.WriteAllText(PathIn("old.gltf"), """{ "asset": { "version": "1.0" }, "scene": "defaultScene", "scenes": { "defaultScene": { "nodes": [] } } }""");
        var error = Assert.Throws<ContentException>(() => GltfImporter.ImportFile(PathIn("old.gltf")));
        Assert.Contains("glTF 1.0 is not supported", error.Message);
        // A bare binary header: the magic at byte 0, version 1 at byte 4 and the total length, 20,
        // at byte 8. The rest stays zero, so the version field must be enough for the refusal.
        var binary = new byte[20];
        "glTF"u8.CopyTo(binary);
        BitConverter.GetBytes(1u).CopyTo(binary, 4);
        BitConverter.GetBytes(20u).CopyTo(binary, 8);
        File.WriteAllBytes(PathIn("old.glb"), binary);
        Assert.Contains("glTF 1.0 is not supported", Assert.Throws<ContentException>(() => GltfImporter.ImportFile(PathIn("old.glb"))).Message);
    }
}
