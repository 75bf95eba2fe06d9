using System.IO.Compression;
using System.Text;
using Quell.Content;
using Quell.Desktop.Host;
using Quell.Engine.Templates;
using Quell.Tracking.Datasets;
using Vantor.Quell;

namespace Quell.Benchmarks.Fuzz;

/// <summary>
/// A seeded fuzz of every reader of outside input: catalogue, template, glTF, bundle, dataset XML, input script
/// and command line. Each case is a valid sample mutated (bytes flipped, cut, repeated, tokens that readers trip
/// on spliced in); the reader must accept it or refuse it its documented way. Any other exception, and a
/// refusal that calls itself an unexpected fault, is a fault. The same seed gives the same cases.
/// </summary>
public static class ReaderFuzz
{
    public sealed record Result(string Reader, int Cases, int Accepted, int Refused, IReadOnlyList<string> Faults);

    public static readonly string[] Readers = ["catalogue", "template", "gltf", "bundle", "dataset", "script", "command line"];

    /// <summary>Runs <paramref name="cases"/> cases per reader; bundles are written to <paramref name="scratch"/>.</summary>
    public static IReadOnlyList<Result> Run(int seed, int cases, string scratch)
    {
        ContentModule.Register();
        Quell.Imaging.ImagingModule.Register();
        var results = new List<Result>();
        foreach (var reader in Readers)
        {
            var random = new Random(HashCode.Combine(seed, reader.Length, reader[0]));
            int accepted = 0, refused = 0;
            var faults = new List<string>();
            for (int i = 0; i < cases; i++)
            {
                switch (Try(reader, random, scratch, i))
                {
                    case null: accepted++; break;
                    case "": refused++; break;
                    case var fault: faults.Add($"{reader} case {i} (seed {seed}): {fault}"); break;
                }
            }
            results.Add(new Result(reader, cases, accepted, refused, faults));
        }
        return results;
    }

    /// <summary>Null when accepted, "" when refused the documented way, otherwise what went wrong.</summary>
    private static string? Try(string reader, Random random, string scratch, int index)
    {
        try
        {
            switch (reader)
            {
                case "catalogue":
                    try { CatalogueReader.Read(Mutate(random, Catalogue), "fuzz.json"); return null; }
                    catch (CatalogueException) { return ""; }
                case "template":
                    try { TemplateReader.Parse(Mutate(random, Template), "fuzz.json", TemplateTolerance.SkipUnknownNames); return null; }
                    catch (TemplateException) { return ""; }
                case "gltf":
                    try { GltfImporter.Import(new OneFile("m.gltf", Mutate(random, Gltf)), "m.gltf"); return null; }
                    catch (ContentException) { return ""; }
                case "bundle":
                    return Bundle(random, scratch, index);
                case "dataset":
                    using (var stream = new MemoryStream(Mutate(random, Dataset)))
                        return DatasetXml.TryRead(stream, Path.Combine(scratch, "fuzz.xml"), out _, out _) ? null : "";
                case "script":
                    try { InputScript.Parse(Encoding.UTF8.GetString(Mutate(random, Script)), "fuzz.txt"); return null; }
                    catch (FormatException) { return ""; }
                default:
                    var words = Encoding.UTF8.GetString(Mutate(random, CommandLineText)).Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    return CommandLine.TryParse(words, out _, out _) ? null : "";
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return $"{e.GetType().Name}: {e.Message.Split('\n')[0]}";
        }
    }

    private static string? Bundle(Random random, string scratch, int index)
    {
        var path = Path.Combine(scratch, $"fuzz-{index % 8}.bundle");
        var zip = BundleZip();
        // Half the cases damage the container, half its entries' contents.
        File.WriteAllBytes(path, random.Next(2) == 0 ? Mutate(random, zip) : BundleZip(Mutate(random, Template), Mutate(random, Manifest)));
        ContentBundle.ClearCache();
        if (!ContentBundle.TryLoadFromFile(path, BundleLimits.Default, out var bundle, out var reason))
            return reason.Contains("unexpected fault", StringComparison.Ordinal) ? reason : "";
        try
        {
            foreach (var asset in bundle!.Manifest.Assets)
                if (!bundle.TryLoadAsset(asset.Name, out _, out var why) && why.Contains("unexpected fault", StringComparison.Ordinal)) return why;
            return null;
        }
        finally
        {
            bundle!.Unload(true);
        }
    }

    private static byte[] BundleZip(byte[]? template = null, byte[]? manifest = null)
    {
        var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data) in new[] { ("manifest.json", manifest ?? Manifest), ("t.json", template ?? Template) })
            {
                using var entry = zip.CreateEntry(name).Open();
                entry.Write(data);
            }
        }
        return memory.ToArray();
    }

    private static readonly byte[] Catalogue = Encoding.UTF8.GetBytes("""[ { "TrackImg": "page-01", "mediaType": "model", "ab": "bundles/a.bundle", "title": "A" }, { "TrackImg": "page-02", "mediaType": "video", "ab": "v.mp4", "previewImg": "p.png" } ]""");
    private static readonly byte[] Template = Encoding.UTF8.GetBytes("""{ "name": "T", "transform": { "position": [0, 1, 2] }, "children": [ { "name": "C", "active": false, "layer": 3, "components": [ { "type": "BoxCollider", "fields": { "Size": [1, 2, 3] } } ] } ] }""");
    private static readonly byte[] Manifest = Encoding.UTF8.GetBytes("""{ "format": "quell-bundle", "version": 1, "name": "b", "assets": [ { "name": "T", "type": "template", "file": "t.json" } ] }""");
    private static readonly byte[] Dataset = Encoding.UTF8.GetBytes("""<?xml version="1.0"?><ImageTargetDataset version="1"><ImageTarget name="page-01" image="page-01.jpg" widthMm="210" /><ImageTarget name="page-02" image="p/page-02.png" widthMm="148.5" /></ImageTargetDataset>""");
    private static readonly byte[] Script = Encoding.UTF8.GetBytes("10 look page-02 300\n# note\n40 away\n50 camera 1 2 3 4 5 6\n60 click 10 20\n70 screenshot out.png\n90 quit\n");
    private static readonly byte[] CommandLineText = Encoding.UTF8.GetBytes("--book sample_book --headless --width 640 --height 480 --script s.txt");
    private static readonly byte[] Gltf = Encoding.UTF8.GetBytes("""
        { "asset": { "version": "2.0" },
          "buffers": [ { "byteLength": 36, "uri": "data:application/octet-stream;base64,AAAAAAAAAAAAAAAAAACAPwAAAAAAAAAAAAAAAAAAgD8AAAAA" } ],
          "bufferViews": [ { "buffer": 0, "byteLength": 36 } ],
          "accessors": [ { "bufferView": 0, "componentType": 5126, "count": 3, "type": "VEC3", "min": [0, 0, 0], "max": [1, 1, 0] } ],
          "meshes": [ { "primitives": [ { "attributes": { "POSITION": 0 } } ] } ],
          "nodes": [ { "mesh": 0, "name": "Tri", "children": [1] }, { "name": "Child" } ], "scenes": [ { "nodes": [0] } ], "scene": 0 }
        """);

    /// <summary>Pieces that readers have tripped on: surrogates, marks, huge and odd numbers, deep nesting, names that climb.</summary>
    private static readonly string[] Tokens =
    [
        "\\uDFAA", "\\uD800", "\uFEFF", "\0", "1e999", "-0", "3.0", "NaN", "9999999999999999999", "null", "[]", "{}", "\"",
        "../../etc/passwd", "/abs", "C:/x", "%2F", "<!DOCTYPE x [<!ENTITY e SYSTEM \"file:///etc/hostname\">]>", "&e;",
        "xmlns=\"urn:x\"", "1e-45", new string('[', 400), new string('{', 70), "\u00e9", "\ud83d\ude00", "\r\n", ",", ":",
    ];

    /// <summary>The sample with one to four mutations.</summary>
    internal static byte[] Mutate(Random random, byte[] sample)
    {
        var data = new List<byte>(sample);
        int count = 1 + random.Next(4);
        for (int m = 0; m < count; m++)
        {
            int at = data.Count == 0 ? 0 : random.Next(data.Count);
            switch (random.Next(7))
            {
                case 0 when data.Count > 0: data[at] = (byte)random.Next(256); break;
                case 1 when data.Count > 0: data.RemoveRange(at, Math.Min(data.Count - at, 1 + random.Next(16))); break;
                case 2: data.InsertRange(at, Encoding.UTF8.GetBytes(Tokens[random.Next(Tokens.Length)])); break;
                case 3 when data.Count > 0: data.RemoveRange(at, data.Count - at); break;
                case 4 when data.Count > 0:
                    int length = Math.Min(data.Count - at, 1 + random.Next(32));
                    var piece = data.GetRange(at, length);
                    for (int r = random.Next(1, 4); r > 0; r--) data.InsertRange(at, piece);
                    break;
                case 5 when data.Count > 0: data[at] ^= (byte)(1 << random.Next(8)); break;
                default: data.Insert(at, (byte)"\"{}[],:0-.e\\"[random.Next(12)]); break;
            }
        }
        return data.ToArray();
    }

    /// <summary>One file held in memory, as the glTF importer's files.</summary>
    private sealed class OneFile(string name, byte[] data) : IContentFiles
    {
        public string Origin => "(fuzz)";

        public bool Exists(string file) => file == name;

        public byte[] Read(string file) => file == name ? (byte[])data.Clone() : throw new ContentException($"(fuzz): {file}: the file does not exist");
    }
}
