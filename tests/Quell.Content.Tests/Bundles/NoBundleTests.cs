/*
 * Checks how unusable bundle files fail, in two stages. Faults visible in the file, its ZIP
 * directory or its manifest stop ContentBundle.LoadFromFile, which AssertNoBundle confirms by a
 * null result and a single error line. Faults inside an entry let the bundle open and show when
 * the asset is loaded: LoadAsset gives null and one error is logged. An unknown component class is
 * milder and costs just that component. Most tests start from GoodManifest and GoodTemplate and
 * spoil one thing, so the reason found can be traced to it.
 */
using Quell.Engine;
using Quell.Engine.Templates;

namespace Quell.Content.Tests;

/// <summary>Files that cannot serve as bundles give "no bundle" and exactly one log line with the path and the reason.</summary>
public sealed class NoBundleTests : ContentTest
{
    /// <summary>
    /// Belongs with GoodTemplate: the manifest's asset T is read from t.json, which is where the
    /// tests put that template.
    /// </summary>
    private static readonly byte[] GoodManifest = RawZip.Manifest("b", ("T", "template", "t.json"));
    private static readonly byte[] GoodTemplate = RawZip.Text("""{ "name": "T" }""");

    /// <summary>
    /// Expects exactly one error line in the whole log, so it can be used once per test, and
    /// nothing before it may log an error. The line has to begin with the path as it was passed in.
    /// </summary>
    private void AssertNoBundle(string path, string reason, BundleLimits? limits = null)
    {
        var bundle = limits is null ? ContentBundle.LoadFromFile(path) : ContentBundle.LoadFromFile(path, limits);
        Assert.Null(bundle);
        var line = Assert.Single(Log.Lines, l => l.Level == LogLevel.Error);
        Assert.StartsWith($"no bundle: {path}: ", line.Message);
        Assert.Contains(reason, line.Message);
    }

    [Fact]
    public void A_missing_file() => AssertNoBundle(PathIn("absent.bundle"), "does not exist");

    [Fact]
    public void An_empty_file()
    {
        // An empty file gets a reason of its own instead of the "not a ZIP container" given to
        // other foreign content.
        File.WriteAllBytes(PathIn("empty.bundle"), []);
        AssertNoBundle(PathIn("empty.bundle"), "empty");
    }

    [Fact]
    public void A_foreign_file()
    {
        File.WriteAllText(PathIn("notes.bundle"), "these are not the bundles you are looking for");
        AssertNoBundle(PathIn("notes.bundle"), "not a ZIP container");
    }

    [Fact]
    public void A_truncated_file()
    {
        var path = RawZip.Write(PathIn("whole.bundle"), ("manifest.json", GoodManifest), ("t.json", GoodTemplate));
        var bytes = File.ReadAllBytes(path);
        // A ZIP keeps its directory at the end, so the first half has lost it and looks no
        // different from a file that never was an archive.
        File.WriteAllBytes(PathIn("half.bundle"), bytes[..(bytes.Length / 2)]);
        AssertNoBundle(PathIn("half.bundle"), "not a ZIP container");
    }

    [Fact]
    public void A_zip_without_a_manifest()
        => AssertNoBundle(RawZip.Write(PathIn("plain.zip"), ("readme.txt", RawZip.Text("hello"))), "no manifest.json (not a content bundle)");

    [Theory]
    [InlineData("""{ "format": "something-else", "version": 1, "name": "b", "assets": [] }""", "field format")]
    [InlineData("""{ "format": "quell-bundle", "version": 7, "name": "b", "assets": [] }""", "newer than this viewer reads")]
    [InlineData("""{ "format": "quell-bundle", "version": 1, "name": "b", "assets": [ { "name": "T", "type": "template", "file": "../t.json" } ] }""", "field assets[0].file")]
    [InlineData("""{ "format": "quell-bundle", "version": 1, "name": "b", "assets": [ { "name": "T", "type": "script", "file": "t.json" } ] }""", "field assets[0].type")]
    [InlineData("""{ "format": "quell-bundle", "version": 1, "name": "b", "assets": [ { "name": "T", "type": "template", "file": "t.json" }, { "name": "T", "type": "template", "file": "t.json" } ] }""", "used by an earlier asset")]
    [InlineData("""{ "format": "quell-bundle", "version": 1, "name": "b", "assets": [ { "name": "T", "type": "template", "file": "other.json" } ] }""", "does not hold")]
    [InlineData("""{ "format": "quell-bundle", "version": 1 """, "not valid JSON")]
    [InlineData("""{ "format": "quell-bundle", "version": 1, "name": "\uD800", "assets": [] }""", "manifest.json: a string cannot be read")]
    public void A_bad_manifest(string manifest, string reason)
        => AssertNoBundle(RawZip.Write(PathIn("bad.bundle"), ("manifest.json", RawZip.Text(manifest)), ("t.json", GoodTemplate)), reason);

    /// <summary>
    /// The manifest does not mention the bad entry, yet its name alone refuses the bundle, so names
    /// are checked whether or not an asset uses them.
    /// </summary>
    [Theory]
    [InlineData("../escape.json", "climbs")]
    [InlineData("/etc/passwd", "absolute path")]
    [InlineData("a\\..\\b.json", "'\\'")]
    [InlineData("C:/boot.ini", "':'")]
    [InlineData("a//b.json", "empty segment")]
    public void An_entry_name_that_could_leave_the_bundle(string name, string reason)
        => AssertNoBundle(RawZip.Write(PathIn("climb.bundle"), ("manifest.json", GoodManifest), ("t.json", GoodTemplate), (name, RawZip.Text("x"))), reason);

    /// <summary>
    /// ZIP permits two entries of one name, and a lookup by name could then return either. The
    /// bundle is refused although both copies are identical here.
    /// </summary>
    [Fact]
    public void A_duplicated_entry()
        => AssertNoBundle(RawZip.Write(PathIn("twice.bundle"), ("manifest.json", GoodManifest), ("t.json", GoodTemplate), ("t.json", GoodTemplate)), "appears more than once");

    [Fact]
    public void Too_many_entries()
    {
        // Twenty entries and the manifest make 21, over the limit of 16. The manifest's t.json is
        // absent, so the count has to be checked before the files the manifest lists; otherwise
        // the reason would be a different one.
        var entries = Enumerable.Range(0, 20).Select(i => ($"e{i}.txt", RawZip.Text("x"))).Prepend(("manifest.json", GoodManifest)).ToArray();
        AssertNoBundle(RawZip.Write(PathIn("many.bundle"), entries), "21 entries, more than the limit of 16", BundleLimits.Default with { MaxEntries = 16 });
    }

    [Fact]
    public void A_zip_bomb_is_refused_from_its_directory_without_unpacking()
    {
        // 64 MB of zeros packs to a few tens of kilobytes; the directory's declared size gives it away.
        var path = RawZip.Write(PathIn("bomb.bundle"), ("manifest.json", GoodManifest), ("t.json", GoodTemplate), ("zeros.bin", new byte[64 * 1024 * 1024]));
        Assert.True(new FileInfo(path).Length < 1024 * 1024);
        // Taken after the bundle is written, because building it allocates the 64 MiB array on
        // this same thread. The counter adds up what was allocated, not what is still in use, so a
        // buffer already collected would still count.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // 64 * 1024 * 1024 is 67108864, and the limit of 16 * 1024 * 1024 is 16777216. Unpacking
        // the entry would take far more than the 8 MiB allowed below.
        AssertNoBundle(path, "declares 67108864 bytes, more than the limit of 16777216", BundleLimits.Default with { MaxEntryBytes = 16 * 1024 * 1024 });
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 8 * 1024 * 1024, "the bomb was unpacked");
    }

    [Fact]
    public void A_directory_that_declares_a_huge_size_is_refused()
    {
        var bytes = File.ReadAllBytes(RawZip.Write(PathIn("ok.bundle"), ("manifest.json", GoodManifest), ("t.json", GoodTemplate)));
        // Record 1 is t.json, after the manifest at 0. The size is just below 0xFFFFFFFF, the
        // value ZIP64 reserves to say that the real size is stored elsewhere, so it must be taken
        // as a plain size of nearly 4 GiB.
        RawZip.DeclareSize(bytes, 1, 0xFFFF_FFF0);
        File.WriteAllBytes(PathIn("huge.bundle"), bytes);
        AssertNoBundle(PathIn("huge.bundle"), "more than the limit");
    }

    [Fact]
    public void An_entry_whose_directory_understates_its_size_does_not_load()
    {
        var bytes = File.ReadAllBytes(RawZip.Write(PathIn("ok.bundle"), ("manifest.json", GoodManifest), ("t.json", RawZip.Text("""{ "name": "T", "components": [] }"""))));
        // The template is 33 bytes long and now declares 4, so reading ends after the n of "name".
        // Opening still succeeds, since a size that is too small breaks no limit.
        RawZip.DeclareSize(bytes, 1, 4);
        File.WriteAllBytes(PathIn("lying.bundle"), bytes);
        var bundle = ContentBundle.LoadFromFile(PathIn("lying.bundle"))!;
        Assert.Null(bundle.LoadAsset("T"));
        // Reading stops at the declared size, so nothing beyond it is unpacked; the checksum then refuses the cut data.
        Assert.Single(ErrorsAbout("is damaged"));
        bundle.Unload(false);
    }

    [Fact]
    public void A_damaged_entry_is_caught_by_its_checksum()
    {
        var bytes = File.ReadAllBytes(RawZip.Write(PathIn("ok.bundle"), ("manifest.json", GoodManifest)));
        // Stored (uncompressed) data: flipping a letter keeps it readable, only the checksum tells.
        using (var file = File.Create(PathIn("stored.bundle")))
        using (var zip = new System.IO.Compression.ZipArchive(file, System.IO.Compression.ZipArchiveMode.Create))
        {
            foreach (var (name, data) in new[] { ("manifest.json", GoodManifest), ("t.json", GoodTemplate) })
            {
                using var stream = zip.CreateEntry(name, System.IO.Compression.CompressionLevel.NoCompression).Open();
                stream.Write(data);
            }
        }
        bytes = File.ReadAllBytes(PathIn("stored.bundle"));
        int at = IndexOf(bytes, RawZip.Text("\"T\" }"));
        // The match begins at the quote, so the next byte is the letter T. The template becomes {
        // "name": "U" }, which is still valid JSON and would load if the checksum were not
        // compared.
        bytes[at + 1] = (byte)'U';
        File.WriteAllBytes(PathIn("stored.bundle"), bytes);
        var bundle = ContentBundle.LoadFromFile(PathIn("stored.bundle"))!;
        Assert.Null(bundle.LoadAsset("T"));
        Assert.Single(ErrorsAbout("checksum does not match"));
        bundle.Unload(false);
    }

    /// <summary>
    /// Gives the position of the first match, or -1 when there is none or the needle is longer than
    /// the data.
    /// </summary>
    private static int IndexOf(byte[] haystack, byte[] needle)
    {
        for (int i = 0; i + needle.Length <= haystack.Length; i++)
            if (haystack.AsSpan(i, needle.Length).SequenceEqual(needle)) return i;
        return -1;
    }

    /// <summary>
    /// Both names are ones .NET could resolve: a framework class, and the engine's own Light with
    /// its assembly. Neither may reach such a lookup, because a bundle could then choose which
    /// types are created.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "T", "components": [ { "type": "System.IO.File" } ] }""", "System.IO.File")]
    [InlineData("""{ "name": "T", "components": [ { "type": "Quell.Engine.Light, Quell.Engine" } ] }""", "Quell.Engine.Light, Quell.Engine")]
    public void A_class_name_the_registry_lacks_is_never_looked_up_as_a_type_and_is_left_out(string template, string named)
    {
        var path = RawZip.Write(PathIn("t.bundle"), ("manifest.json", GoodManifest), ("t.json", RawZip.Text(template)));
        var bundle = ContentBundle.LoadFromFile(path)!;
        var made = ((TemplateAsset)bundle.LoadAsset("T")!).Instantiate();
        // The template still loads and gives an object, with the one component it has without the
        // template's help.
        Assert.Single(made.Components);
        var warning = Assert.Single(Log.Lines, l => l.Message.Contains(named, StringComparison.Ordinal));
        Assert.Contains(path, warning.Message);
        Assert.Contains("unknown component class", warning.Message);
        bundle.Unload(false);
    }

    /// <summary>
    /// Unlike an unknown class, which is left out, a missing asset or a field value of the wrong
    /// kind refuses the whole template.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "T", "components": [ { "type": "MeshFilter", "fields": { "SharedMesh": { "asset": "missing.glb#mesh/0" } } } ] }""", "missing.glb#mesh/0")]
    [InlineData("""{ "name": "T", "components": [ { "type": "Light", "fields": { "Intensity": "bright" } } ] }""", "Intensity")]
    public void A_template_naming_what_the_bundle_or_the_registry_lacks_gives_no_object(string template, string named)
    {
        var path = RawZip.Write(PathIn("t.bundle"), ("manifest.json", GoodManifest), ("t.json", RawZip.Text(template)));
        var bundle = ContentBundle.LoadFromFile(path)!;
        // Counted before the load and compared after it, so a half-built object left in the scene
        // by the failed load would be noticed.
        int roots = Scene.Roots.Count;
        Assert.Null(bundle.LoadAsset("T"));
        var line = Assert.Single(ErrorsAbout(named));
        Assert.Contains(path, line);
        Assert.Equal(roots, Scene.Roots.Count);
        bundle.Unload(false);
    }

    [Fact]
    public void A_picture_over_the_dimension_bound_does_not_load()
    {
        // Four bytes per pixel, all zero. The width of 300 is over the bound of 256 while the
        // height of 20 is well under it, so one side too long is enough. The bundle itself opens;
        // the picture is refused when it is loaded.
        var big = ImageCodecs.Current.EncodePng(300, 20, new byte[300 * 20 * 4]);
        var path = RawZip.Write(PathIn("pic.bundle"), ("manifest.json", RawZip.Manifest("p", ("P", "texture", "p.png"))), ("p.png", big));
        var bundle = ContentBundle.LoadFromFile(path, BundleLimits.Default with { MaxImageDimension = 256 })!;
        Assert.Null(bundle.LoadAsset("P"));
        Assert.Single(ErrorsAbout("at most 256 pixels a side"));
        bundle.Unload(false);
    }
}
