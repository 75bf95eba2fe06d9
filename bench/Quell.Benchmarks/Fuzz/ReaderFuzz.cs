using System.IO.Compression;
using System.Text;
using Quell.Content;
using Quell.Desktop.Host;
using Quell.Engine.Templates;
using Quell.Tracking.Datasets;
using Vantor.Quell;

namespace Quell.Benchmarks.Fuzz;

/// <summary>
/// A seeded fuzz of every reader of outside input: catalogue, template, glTF (text and binary), bundle, dataset
/// XML, input script and command line. Each case is a valid sample mutated (bytes flipped, cut, repeated, tokens
/// that readers trip on spliced in, and whole values or names replaced so that the text still parses and the
/// reader's later checks are reached); the reader must accept it or refuse it its documented way. A fault is any
/// other exception, a refusal that calls itself an unexpected fault, a case that allocates more than
/// <see cref="MaxCaseBytes"/> or runs longer than <see cref="SlowCaseSeconds"/>, and a case that does not
/// return within <see cref="HangSeconds"/> (the run stops there). The same seed gives the same cases.
/// </summary>
public static class ReaderFuzz
{
    /// <param name="Reasons">Distinct refusal reasons (numbers and quoted names left out): how many different
    /// checks the mutations reached, not only the first syntax error.</param>
    public sealed record Result(string Reader, int Cases, int Accepted, int Refused, int Reasons, IReadOnlyList<string> Faults)
    {
        /// <summary>Each distinct refusal reason with its count, most common first.</summary>
        public IReadOnlyList<(string Reason, int Count)> ReasonCounts { get; init; } = [];
    }

    /// <summary>Bytes one case of a sample of a few hundred bytes may allocate before it counts as a blow-up.</summary>
    public const long MaxCaseBytes = 256L << 20;

    /// <summary>Seconds one case may take before it counts as a fault.</summary>
    public const double SlowCaseSeconds = 2;

    /// <summary>Seconds after which a case that has not returned is taken as hung, and the run is stopped.</summary>
    public const double HangSeconds = 20;

    public static readonly string[] Readers = ["catalogue", "template", "gltf", "bundle", "dataset", "script", "command line"];

    /// <summary>What one case came to: accepted, refused (with the reader's reason) or a fault (what went wrong).</summary>
    private readonly record struct Outcome(bool Accepted, string? Refusal, string? Fault)
    {
        public static readonly Outcome Accept = new(true, null, null);

        public static Outcome Refuse(string reason) => new(false, reason, null);

        public static Outcome Faulted(string fault) => new(false, null, fault);
    }

    /// <summary>
    /// Runs <paramref name="cases"/> cases per reader, on a thread of its own so that a case that never returns is
    /// reported rather than waited for (with the stack a worker thread of the viewer has, as a prefetch does);
    /// bundles are written to <paramref name="scratch"/>.
    /// </summary>
    public static IReadOnlyList<Result> Run(int seed, int cases, string scratch, IReadOnlyCollection<string>? only = null)
    {
        ContentModule.Register();
        Quell.Imaging.ImagingModule.Register();
        var results = new List<Result>();
        string? running = null;
        long caseStarted = 0;
        var worker = new Thread(() =>
        {
            foreach (var reader in Readers.Where(r => only is null || only.Contains(r)))
            {
                var random = CaseRandom(seed, reader);
                int accepted = 0, refused = 0;
                var reasons = new Dictionary<string, int>(StringComparer.Ordinal);
                var faults = new List<string>();
                for (int i = 0; i < cases; i++)
                {
                    Volatile.Write(ref running, $"{reader} case {i} (seed {seed})");
                    long allocated = GC.GetAllocatedBytesForCurrentThread();
                    Volatile.Write(ref caseStarted, System.Diagnostics.Stopwatch.GetTimestamp());
                    var outcome = Try(reader, random, scratch, i);
                    double seconds = System.Diagnostics.Stopwatch.GetElapsedTime(Volatile.Read(ref caseStarted)).TotalSeconds;
                    long bytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
                    if (outcome.Fault is null && bytes > MaxCaseBytes) outcome = Outcome.Faulted($"allocated {bytes >> 10:N0} KB");
                    if (outcome.Fault is null && seconds > SlowCaseSeconds) outcome = Outcome.Faulted($"took {seconds:0.0} s");
                    if (outcome.Fault is not null) faults.Add($"{reader} case {i} (seed {seed}): {outcome.Fault}");
                    else if (outcome.Accepted) accepted++;
                    else
                    {
                        refused++;
                        var shape = Shape(outcome.Refusal!);
                        reasons[shape] = reasons.GetValueOrDefault(shape) + 1;
                    }
                }
                lock (results)
                    results.Add(new Result(reader, cases, accepted, refused, reasons.Count, faults)
                    {
                        ReasonCounts = reasons.OrderByDescending(r => r.Value).Select(r => (r.Key, r.Value)).ToList(),
                    });
            }
            Volatile.Write(ref running, null);
        }) { IsBackground = true, Name = "reader fuzz" };
        worker.Start();
        while (!worker.Join(100))
        {
            long started = Volatile.Read(ref caseStarted);
            if (started == 0 || System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds < HangSeconds) continue;
            // The case cannot be stopped: the worker is left behind (a background thread) and the run reports it.
            lock (results)
            {
                var hung = Volatile.Read(ref running) ?? "?";
                results.Add(new Result(hung.Split(" case ")[0], 0, 0, 0, 0, [$"{hung}: did not return within {HangSeconds:0} s"]));
                return results.ToList();
            }
        }
        return results;
    }

    /// <summary>A refusal's reason without its numbers, quoted names and file names, so that one check counts once.</summary>
    private static string Shape(string reason)
    {
        var shape = System.Text.RegularExpressions.Regex.Replace(reason, "\"[^\"]*\"|'[^']*'|\\S*fuzz\\S*", "…");
        shape = System.Text.RegularExpressions.Regex.Replace(shape, "[0-9]+", "#");
        return shape.Length > 80 ? shape[..80] : shape;
    }

    /// <summary>
    /// The random numbers of one reader's cases: the same in every process (a string's or HashCode's hash is not,
    /// .NET seeds them afresh in each process).
    /// </summary>
    private static Random CaseRandom(int seed, string reader) => new(unchecked(seed * 7919 + Array.IndexOf(Readers, reader) * 104729));

    /// <summary>The input of case <paramref name="index"/> of <paramref name="reader"/> under <paramref name="seed"/>, as the run makes it (to reproduce a fault).</summary>
    public static byte[] CaseInput(int seed, string reader, int index)
    {
        var random = CaseRandom(seed, reader);
        for (int i = 0; i < index; i++) Input(reader, random, i);
        return Input(reader, random, index);
    }

    /// <summary>The bytes one case hands its reader (text readers get them as UTF-8).</summary>
    private static byte[] Input(string reader, Random random, int index)
    {
        switch (reader)
        {
            case "catalogue": return Mutate(random, Catalogue);
            case "template": return Mutate(random, Template);
            case "gltf":
                // Half the cases are text glTF, half binary (GLB); of those, half damage the container and half
                // its document, in a container whose lengths are right again so that the document is read.
                return (index % 4) switch
                {
                    0 or 2 => Mutate(random, Gltf),
                    1 => Mutate(random, Glb),
                    _ => GlbOf(Mutate(random, GlbDocument), GlbBuffer),
                };
            case "bundle":
                // Half the cases damage the container, half one of its entries (so that a sound manifest leads to a damaged template).
                return random.Next(2) == 0 ? Mutate(random, BundleZip())
                    : random.Next(2) == 0 ? BundleZip(Mutate(random, Template), Manifest) : BundleZip(Template, Mutate(random, Manifest));
            case "dataset": return Mutate(random, Dataset);
            case "script":
                // Half the cases change whole words of a line, so that more of them reach a command's arguments.
                return index % 2 == 0 ? Mutate(random, Script) : Encoding.UTF8.GetBytes(MutateWords(random, Encoding.UTF8.GetString(Script)));
            default:
                return index % 2 == 0 ? Mutate(random, CommandLineText) : Encoding.UTF8.GetBytes(MutateWords(random, Encoding.UTF8.GetString(CommandLineText)));
        }
    }

    private static Outcome Try(string reader, Random random, string scratch, int index)
    {
        var input = Input(reader, random, index);
        try
        {
            switch (reader)
            {
                case "catalogue":
                    try { CatalogueReader.Read(input, "fuzz.json"); return Outcome.Accept; }
                    catch (CatalogueException e) { return Outcome.Refuse(e.Message); }
                case "template":
                    try { TemplateReader.Parse(input, "fuzz.json", TemplateTolerance.SkipUnknownNames); return Outcome.Accept; }
                    catch (TemplateException e) { return Outcome.Refuse(e.Message); }
                case "gltf":
                    var name = index % 2 == 0 ? "m.gltf" : "m.glb";
                    try { GltfImporter.Import(new OneFile(name, input), name); return Outcome.Accept; }
                    catch (ContentException e) { return Outcome.Refuse(e.Message); }
                case "bundle":
                    return Bundle(input, scratch, index);
                case "dataset":
                    using (var stream = new MemoryStream(input))
                        return DatasetXml.TryRead(stream, Path.Combine(scratch, "fuzz.xml"), out _, out var error) ? Outcome.Accept : Outcome.Refuse(error);
                case "script":
                    try { InputScript.Parse(Encoding.UTF8.GetString(input), "fuzz.txt"); return Outcome.Accept; }
                    catch (FormatException e) { return Outcome.Refuse(e.Message); }
                default:
                    var words = Encoding.UTF8.GetString(input).Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    return CommandLine.TryParse(words, out _, out var problem) ? Outcome.Accept : Outcome.Refuse(problem);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return Outcome.Faulted($"{e.GetType().Name}: {e.Message.Split('\n')[0]}");
        }
        catch (OutOfMemoryException)
        {
            return Outcome.Faulted("out of memory");
        }
    }

    private static Outcome Bundle(byte[] input, string scratch, int index)
    {
        var path = Path.Combine(scratch, $"fuzz-{index % 8}.bundle");
        File.WriteAllBytes(path, input);
        ContentBundle.ClearCache();
        if (!ContentBundle.TryLoadFromFile(path, BundleLimits.Default, out var bundle, out var reason))
            return reason.Contains("unexpected fault", StringComparison.Ordinal) ? Outcome.Faulted(reason) : Outcome.Refuse(reason);
        try
        {
            string? refusal = null;
            foreach (var asset in bundle!.Manifest.Assets)
                if (!bundle.TryLoadAsset(asset.Name, out _, out var why))
                {
                    if (why.Contains("unexpected fault", StringComparison.Ordinal)) return Outcome.Faulted(why);
                    refusal ??= why;
                }
            return refusal is null ? Outcome.Accept : Outcome.Refuse(refusal);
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
    private static readonly byte[] CommandLineText = Encoding.UTF8.GetBytes("samples/library/sample_book sample_book --headless --frames 30 --size 640x480 --script s.txt --camera video:clip.avi --tracker vision --calibration c.json --gallery g --lockstep");

    /// <summary>Options and values the command line knows, put in place of a word.</summary>
    private static readonly string[] CommandWords =
    [
        "--help", "-h", "--headless", "--lockstep", "--uncapped", "--frame-times", "--verbose", "-v", "--tour", "--out", "--library",
        "--camera", "--tracker", "--size", "--frames", "--script", "--calibration", "--gallery", "virtual", "webcam", "webcam:0",
        "webcam:64", "webcam:-1", "video:", "video:x.avi", "truth", "ground-truth", "vision", "1x1", "0x0", "16385x2", "640x", "x480",
        "-", "--", "look", "away", "camera", "click", "screenshot", "quit", "page-02",
    ];
    private static readonly byte[] Gltf = Encoding.UTF8.GetBytes("""
        { "asset": { "version": "2.0" },
          "buffers": [ { "byteLength": 36, "uri": "data:application/octet-stream;base64,AAAAAAAAAAAAAAAAAACAPwAAAAAAAAAAAAAAAAAAgD8AAAAA" } ],
          "bufferViews": [ { "buffer": 0, "byteLength": 36 } ],
          "accessors": [ { "bufferView": 0, "componentType": 5126, "count": 3, "type": "VEC3", "min": [0, 0, 0], "max": [1, 1, 0] } ],
          "meshes": [ { "primitives": [ { "attributes": { "POSITION": 0 } } ] } ],
          "nodes": [ { "mesh": 0, "name": "Tri", "children": [1] }, { "name": "Child" } ], "scenes": [ { "nodes": [0] } ], "scene": 0 }
        """);

    /// <summary>The text glTF as a binary one: a GLB header, the document as its JSON chunk and the buffer as its BIN chunk.</summary>
    private static readonly byte[] GlbDocument, GlbBuffer, Glb;

    static ReaderFuzz()
    {
        var text = Encoding.UTF8.GetString(Gltf);
        var uri = System.Text.RegularExpressions.Regex.Match(text, ", \"uri\": \"data:application/octet-stream;base64,([^\"]*)\"");
        GlbBuffer = Convert.FromBase64String(uri.Groups[1].Value);
        GlbDocument = Encoding.UTF8.GetBytes(text.Replace(uri.Value, "", StringComparison.Ordinal));
        Glb = GlbOf(GlbDocument, GlbBuffer);
    }

    /// <summary>A GLB container with its header and chunk lengths right for <paramref name="json"/> and <paramref name="bin"/>.</summary>
    private static byte[] GlbOf(byte[] json, byte[] bin)
    {
        int jsonLength = (json.Length + 3) & ~3, binLength = (bin.Length + 3) & ~3;
        var glb = new byte[12 + 8 + jsonLength + 8 + binLength];
        var span = glb.AsSpan();
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(span, 0x46546C67);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(span[4..], 2);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(span[8..], (uint)glb.Length);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(span[12..], (uint)jsonLength);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(span[16..], 0x4E4F534A);
        span.Slice(20, jsonLength).Fill((byte)' ');
        json.CopyTo(span[20..]);
        int at = 20 + jsonLength;
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(span[at..], (uint)binLength);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(span[(at + 4)..], 0x004E4942);
        bin.CopyTo(span[(at + 8)..]);
        return glb;
    }

    /// <summary>Values put in place of a whole number, name or word, so that the text still parses and the reader's checks of what it means are reached.</summary>
    private static readonly string[] Values =
    [
        "0", "-1", "1", "2", "3", "255", "65535", "2147483647", "2147483648", "-2147483649", "9223372036854775808", "1e999", "-1e999",
        "1e-45", "0.5", "-0", "NaN", "Infinity", "null", "true", "false", "\"\"", "\"x\"", "[]", "{}", "[0]", "[1, 2]",
        "page-99", "page-01", "..", "../x", "/abs", "a/b", "\u00e9", "\ud83d\ude00", "model", "video", "template", "texture", "VEC3",
        "SCALAR", "5126", "5123", "4", new string('9', 40), new string('a', 3000),
    ];

    /// <summary>Pieces that readers have tripped on: surrogates, marks, huge and odd numbers, deep nesting, names that climb.</summary>
    private static readonly string[] Tokens =
    [
        "\\uDFAA", "\\uD800", "\uFEFF", "\0", "1e999", "-0", "3.0", "NaN", "9999999999999999999", "null", "[]", "{}", "\"",
        "../../etc/passwd", "/abs", "C:/x", "%2F", "<!DOCTYPE x [<!ENTITY e SYSTEM \"file:///etc/hostname\">]>", "&e;",
        "xmlns=\"urn:x\"", "1e-45", new string('[', 400), new string('{', 70), "\u00e9", "\ud83d\ude00", "\r\n", ",", ":",
    ];

    /// <summary>
    /// Text with one to three of its space-separated words replaced (by a value or a word the reader knows), removed,
    /// repeated or swapped with another; lines stay lines.
    /// </summary>
    internal static string MutateWords(Random random, string text)
    {
        var lines = text.Split('\n');
        int count = 1 + random.Next(3);
        for (int m = 0; m < count; m++)
        {
            int l = random.Next(lines.Length);
            var words = lines[l].Split(' ').ToList();
            int at = random.Next(words.Count);
            switch (random.Next(5))
            {
                case 0: words[at] = Values[random.Next(Values.Length)]; break;
                case 1: words[at] = CommandWords[random.Next(CommandWords.Length)]; break;
                case 2 when words.Count > 1: words.RemoveAt(at); break;
                case 3: words.Insert(at, words[at]); break;
                default:
                    int other = random.Next(words.Count);
                    (words[at], words[other]) = (words[other], words[at]);
                    break;
            }
            lines[l] = string.Join(' ', words);
        }
        return string.Join('\n', lines);
    }

    /// <summary>The sample with one to four mutations.</summary>
    internal static byte[] Mutate(Random random, byte[] sample)
    {
        var data = new List<byte>(sample);
        int count = 1 + random.Next(4);
        for (int m = 0; m < count; m++)
        {
            int at = data.Count == 0 ? 0 : random.Next(data.Count);
            switch (random.Next(9))
            {
                case 7 or 8 when data.Count > 0:
                    // A whole word (a number, a name) replaced by a value of another kind or size.
                    static bool Word(byte b) => char.IsAsciiLetterOrDigit((char)b) || b is (byte)'.' or (byte)'-' or (byte)'_' or (byte)'+';
                    int start = at, stop = at;
                    while (start > 0 && Word(data[start - 1])) start--;
                    while (stop < data.Count && Word(data[stop])) stop++;
                    data.RemoveRange(start, stop - start);
                    data.InsertRange(start, Encoding.UTF8.GetBytes(Values[random.Next(Values.Length)]));
                    break;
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
