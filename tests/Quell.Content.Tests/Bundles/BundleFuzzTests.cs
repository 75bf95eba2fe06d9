/*
 * Feeds damaged bundles and glTF files to the loaders and checks that each case ends in a usable
 * result or an orderly refusal. Mutations work on bytes in memory; each result is written over one
 * case file, loaded, instantiated where possible and released. Fixed seeds drive the choice and
 * content of the mutations, so a failing case number can be reproduced. Allocation is measured
 * around each case, and bundle cases also compare the open-bundle count with its starting value.
 */
using System.IO.Compression;
using Quell.Engine;
using Quell.Engine.Templates;

namespace Quell.Content.Tests;

/// <summary>
/// Seeded, bounded mutation of real bundles and glTF files. Every case either loads or gives "no bundle" with its
/// log line; nothing throws out of the loader, no file is written and no case allocates beyond the bounds.
/// </summary>
public sealed class BundleFuzzTests : ContentTest
{
    /// <summary>
    /// Smaller limits than a case's allocation bound: entries may total 16 MiB, a tenth of the 160
    /// MiB allowed below, which leaves room for decoding and instantiating.
    /// </summary>
    private static readonly BundleLimits Limits = BundleLimits.Default with { MaxEntryBytes = 8 * 1024 * 1024, MaxTotalBytes = 16 * 1024 * 1024, MaxImageDimension = 512 };
    private const long AllocationBound = 160L * 1024 * 1024;

    /// <summary>
    /// A mutation must return a new array and leave its input alone, because the same original
    /// bytes serve all the cases of a run.
    /// </summary>
    private delegate byte[] Mutation(Random random, byte[] bundle);

    /// <summary>
    /// Some picks can leave the content as it was: a swap may draw the same entry twice, and a cut
    /// may keep the full length. Truncation drops at least one byte, since the upper bound of Next
    /// is exclusive. The huge size doubles a value near the top of the int range, giving 2147483646
    /// to 4294967292, which still fits a uint.
    /// </summary>
    private static readonly (string Name, Mutation Apply)[] Mutations =
    [
        ("truncate", (r, b) => b[..r.Next(0, b.Length)]),
        ("flip bytes", (r, b) => Flip(r, b, r.Next(1, 9))),
        ("flip one byte", (r, b) => Flip(r, b, 1)),
        ("swap entries", (r, b) => Rewrite(b, entries => { int i = r.Next(entries.Count), j = r.Next(entries.Count); (entries[i], entries[j]) = ((entries[i].Name, entries[j].Data), (entries[j].Name, entries[i].Data)); })),
        ("duplicate an entry", (r, b) => Rewrite(b, entries => entries.Add(entries[r.Next(entries.Count)]))),
        ("drop an entry", (r, b) => Rewrite(b, entries => entries.RemoveAt(r.Next(entries.Count)))),
        ("climbing name", (r, b) => Rewrite(b, entries => { int i = r.Next(entries.Count); entries[i] = ("../" + entries[i].Name, entries[i].Data); })),
        ("huge declared size", (r, b) => { var c = (byte[])b.Clone(); var records = RawZip.CentralRecords(c); if (records.Count > 0) RawZip.DeclareSize(c, r.Next(records.Count), (uint)r.Next(int.MaxValue / 2, int.MaxValue) * 2u); return c; }),
        ("tiny declared size", (r, b) => { var c = (byte[])b.Clone(); var records = RawZip.CentralRecords(c); if (records.Count > 0) RawZip.DeclareSize(c, r.Next(records.Count), (uint)r.Next(0, 16)); return c; }),
        ("garble an entry", (r, b) => Rewrite(b, entries => { int i = r.Next(entries.Count); entries[i] = (entries[i].Name, Flip(r, entries[i].Data, r.Next(1, 6))); })),
        ("cut an entry", (r, b) => Rewrite(b, entries => { int i = r.Next(entries.Count); entries[i] = (entries[i].Name, entries[i].Data[..r.Next(0, entries[i].Data.Length + 1)]); })),
    ];

    private static byte[] Flip(Random random, byte[] source, int count)
    {
        var copy = (byte[])source.Clone();
        // The XOR value is 1 to 255, so each step changes the byte it hits; two steps on the same
        // byte can still cancel out. Empty input ends the loop before Next could yield an index
        // that does not exist.
        for (int i = 0; i < count && copy.Length > 0; i++) copy[random.Next(copy.Length)] ^= (byte)random.Next(1, 256);
        return copy;
    }

    /// <summary>
    /// Unpacks all entries into memory, lets the callback edit the list and packs a new container.
    /// The result is well formed as a zip even when names repeat or data is damaged, so these cases
    /// get past the container and test what lies behind it.
    /// </summary>
    private static byte[] Rewrite(byte[] bundle, Action<List<(string Name, byte[] Data)>> change)
    {
        var entries = new List<(string Name, byte[] Data)>();
        using (var zip = new ZipArchive(new MemoryStream(bundle)))
        {
            foreach (var entry in zip.Entries)
            {
                using var stream = entry.Open();
                var data = new MemoryStream();
                stream.CopyTo(data);
                entries.Add((entry.FullName, data.ToArray()));
            }
        }
        // With no entries there is no valid index for the callbacks to pick.
        if (entries.Count > 0) change(entries);
        var output = new MemoryStream();
        // The archive writes its central directory when disposed, so this block has to end before
        // the bytes are taken; leaveOpen keeps the memory stream usable afterwards.
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data) in entries)
            {
                using var stream = zip.CreateEntry(name).Open();
                stream.Write(data);
            }
        }
        return output.ToArray();
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void Mutated_bundles_load_or_give_no_bundle_and_never_throw(int seed, bool textModel)
    {
        var original = File.ReadAllBytes(BundlePacker.Pack(ContentFolder.Make(PathIn("content"), textModel: textModel), PathIn("original.bundle")).OutputPath);
        var random = new Random(seed);
        var casePath = PathIn("case.bundle");
        // The case file is created before the listing is taken, so that the comparison at the end
        // reports only files the loader wrote.
        File.WriteAllBytes(casePath, []);
        var filesBefore = Directory.GetFiles(Folder, "*", SearchOption.AllDirectories).Order().ToArray();
        int opened = 0, refused = 0, open = ContentBundle.OpenCount;
        for (int i = 0; i < 150; i++)
        {
            var (name, apply) = Mutations[random.Next(Mutations.Length)];
            File.WriteAllBytes(casePath, apply(random, original));
            // Every case reuses one path, so cached results of the previous case must go before
            // the next load.
            ContentBundle.ClearCache();
            Log.Clear();
            // This counter only grows and covers the whole process, so a collection during the
            // case cannot hide an allocation.
            long allocated = GC.GetTotalAllocatedBytes();
            var bundle = ContentBundle.LoadFromFile(casePath, Limits);
            if (bundle is null)
            {
                refused++;
                var line = Assert.Single(Log.Lines);
                Assert.StartsWith($"no bundle: {casePath}: ", line.Message);
            }
            else
            {
                opened++;
                foreach (var asset in bundle.GetAllAssetNames())
                {
                    // Counting errors before the load ties the new log line to this asset; an
                    // earlier asset's error cannot stand in for it.
                    int errors = Log.Lines.Count(l => l.Level == LogLevel.Error);
                    var loaded = bundle.LoadAsset(asset);
                    if (loaded is null) Assert.True(Log.Lines.Count(l => l.Level == LogLevel.Error) > errors, $"case {i} ({name}): \"{asset}\" failed without a log line");
                    if (loaded is TemplateAsset template) EngineObject.DestroyImmediate(template.Instantiate());
                }
                bundle.Unload(true);
            }
            Assert.True(GC.GetTotalAllocatedBytes() - allocated < AllocationBound, $"case {i} ({name}) allocated {(GC.GetTotalAllocatedBytes() - allocated) >> 20} MB");
            Assert.Equal(open, ContentBundle.OpenCount);
        }
        Assert.Equal(filesBefore, Directory.GetFiles(Folder, "*", SearchOption.AllDirectories).Order().ToArray());
        // Guards against a run that proves nothing, such as one where every mutation is refused at
        // the door.
        Assert.True(opened > 10 && refused > 10, $"{opened} opened, {refused} refused: the mutations should reach both sides");
    }

    /// <summary>
    /// Group 1 keeps the key and colon while the digits are replaced, so "count": 24 becomes
    /// "count": 2000000000.
    /// </summary>
    private static readonly System.Text.RegularExpressions.Regex HugeNumber = new("(\"(?:count|byteLength|byteOffset)\"\\s*:\\s*)\\d+");

    /// <summary>
    /// On a binary .glb the round trip also turns invalid UTF-8 into replacement characters, so the
    /// file is damaged beyond the requested edit.
    /// </summary>
    private static byte[] Text(byte[] data, Func<string, string> change)
        => System.Text.Encoding.UTF8.GetBytes(change(System.Text.Encoding.UTF8.GetString(data)));

    [Theory]
    [InlineData("BoxTextured-glTF-Binary/BoxTextured.glb", 3)]
    [InlineData("simple_skin/simple_skin.gltf", 4)]
    [InlineData("BoxTextured-glTF/BoxTextured.gltf", 5)]
    public void Mutated_gltf_files_import_or_are_refused_with_a_content_error(string file, int seed)
    {
        var source = RealModels.PathOf(file);
        var folder = Path.GetDirectoryName(source)!;
        var copy = PathIn("case" + Path.GetExtension(file));
        // The neighbouring files are copied too, so that relative references in the mutated copy
        // still resolve.
        foreach (var sibling in Directory.GetFiles(folder)) File.Copy(sibling, PathIn(Path.GetFileName(sibling)), overwrite: true);
        var original = File.ReadAllBytes(source);
        var random = new Random(seed);
        int imported = 0, refused = 0;
        for (int i = 0; i < 120; i++)
        {
            long allocated = GC.GetTotalAllocatedBytes();
            // The last arm replaces one number, the first match at or after a random start in the
            // first half of the text. 2000000000 fits an int and 4294967295 does not, so both
            // sides of that limit are tried.
            var mutated = random.Next(4) switch
            {
                0 => original[..random.Next(0, original.Length)],
                1 => Flip(random, original, random.Next(1, 6)),
                2 => Text(original, text => text.Replace("\"uri\" : \"", "\"uri\" : \"../")),
                // Huge declared counts and lengths: nothing may be allocated from them before they are checked.
                _ => Text(original, text => HugeNumber.Replace(text, m => $"{m.Groups[1].Value}{(random.Next(2) == 0 ? "2000000000" : "4294967295")}", 1, random.Next(0, Math.Max(1, text.Length / 2)))),
            };
            File.WriteAllBytes(copy, mutated);
            try
            {
                var model = GltfImporter.ImportFile(copy);
                EngineObject.DestroyImmediate(model.Instantiate());
                model.Release();
                imported++;
            }
            catch (ContentException error)
            {
                // Only a ContentException counts as a refusal; any other exception escapes and
                // fails the test. The message must contain "case", which is how the copied file's
                // name begins.
                Assert.Contains("case", error.Message);
                refused++;
            }
            Assert.True(GC.GetTotalAllocatedBytes() - allocated < AllocationBound, $"case {i} allocated {(GC.GetTotalAllocatedBytes() - allocated) >> 20} MB");
        }
        Assert.True(refused > 0, $"{imported} imported, none refused");
    }
}
