/*
 * Checks how ConfigLoader.LoadConfig turns a catalogue file into entries that StateManager returns
 * by their TrackImg, and how it fails. Each test writes a file into its own temporary folder,
 * loads it, then looks at the state manager and at the messages BookScene captured. The tests pin
 * down two stages: the whole file is read and checked first, and a fault there files nothing; then
 * the count is logged and the entries are filed in order, and a fault there keeps those already
 * filed. The last test calls CatalogueReader directly and compares it with the standard JSON
 * serializer.
 */
using Quell.Tests.Shared;
using System.Text;
using Vantor.Quell;

namespace Quell.Viewer.Tests.Book;

public sealed class CatalogueTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so neither the folder nor the scene
    /// is shared between tests.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("quell-catalogue-").FullName;
    private readonly BookScene book = new();

    public void Dispose()
    {
        book.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private string WriteCatalogue(string json, bool byteOrderMark = false)
    {
        string path = Path.Combine(folder, "book.json");
        // The encoding's flag decides whether the file starts with a UTF-8 byte order mark.
        File.WriteAllText(path, json, new UTF8Encoding(byteOrderMark));
        return path;
    }

    /// <summary>
    /// Both arguments go into the JSON unescaped, so extra must bring its own leading comma, as in
    /// , "size": "3".
    /// </summary>
    private static string Entry(string trackImg, string extra = "") => $$"""{ "TrackImg": "{{trackImg}}", "mediaType": "model"{{extra}} }""";

    private static string Entries(params string[] trackImgs) => "[" + string.Join(",\n", trackImgs.Select(t => Entry(t))) + "]";

    [Fact]
    public void A_model_and_a_video_entry_are_filed_with_the_file_strings_and_the_count_is_logged()
    {
        string path = WriteCatalogue("""
        [
          { "index": "1", "TrackImg": "p01", "title": "Dino", "ab": "dino.ab", "mediaType": "model", "previewImg": "",
            "scene": "s", "light": "", "Description": "d", "frameworkVersion": "f", "mediaSubType": "m", "bizId": "b",
            "md5": "0f", "id": "7", "size": "12", "hint": "h" },
          { "TrackImg": "p02", "ab": "clip.mp4", "mediaType": "video", "previewImg": "clip.jpg" }
        ]
        """);
        ConfigLoader.LoadConfig(path);
        var state = StateManager.getInstance();
        var dino = state.GetModel("p01")!;
        // An empty string in the file stays an empty string; only a key that is absent, like the
        // second entry's title, gives null.
        Assert.Equal(new string?[] { "1", "p01", "Dino", "dino.ab", "model", "", "s", "", "d", "f", "m", "b", "0f", "7", "12", "h" },
            new[] { dino.index, dino.TrackImg, dino.title, dino.ab, dino.mediaType, dino.previewImg, dino.scene, dino.light, dino.Description,
             dino.frameworkVersion, dino.mediaSubType, dino.bizId, dino.md5, dino.id, dino.size, dino.hint });
        var clip = state.GetModel("p02")!;
        Assert.Equal(("clip.mp4", "video", "clip.jpg"), (clip.ab, clip.mediaType, clip.previewImg));
        Assert.Null(clip.title);
        Assert.Contains("vantorQuell assetBundle file is 2", book.Log.Messages);
    }

    [Fact]
    public void A_byte_order_mark_null_values_escapes_and_a_capital_kind_are_accepted_as_they_stand()
    {
        string path = WriteCatalogue("""[ { "Track\u0049mg": "p1", "mediaType": "Model", "previewImg": null, "size": "3" } ]""", byteOrderMark: true);
        ConfigLoader.LoadConfig(path);
        var entry = StateManager.getInstance().GetModel("p1")!;
        Assert.Null(entry.previewImg);
        Assert.Equal("Model", entry.mediaType);
        // The kind is kept as written, not folded to the enum's spelling, and an unknown one does
        // not fail the load.
        Assert.DoesNotContain(entry.mediaType, Enum.GetNames<MediaType>());
    }

    [Fact]
    public void An_empty_array_logs_zero_and_files_nothing()
    {
        ConfigLoader.LoadConfig(WriteCatalogue("[]"));
        Assert.Contains("vantorQuell assetBundle file is 0", book.Log.Messages);
        Assert.Null(StateManager.getInstance().GetModel(""));
    }

    /// <summary>
    /// Lines and bytes count from 1. A bad key is reported where its opening quote stands, a bad
    /// value where the value starts: in the first row the quote of "name" is byte 22. Text that
    /// ends too early is reported one past its end, so the 21 bytes of the last row give 22.
    /// </summary>
    public static TheoryData<string, string, int, int> BrokenCatalogues => new()
    {
        // catalogue text, part of the problem, line, byte in line
        { """[ { "TrackImg": "a", "name": "x" } ]""", "unknown key \"name\"", 1, 22 },
        { """[ { "trackImg": "a" } ]""", "the key is \"TrackImg\"", 1, 5 },
        { "[ { \"TrackImg\": \"a\" },\n  { \"TrackImg\": \"b\", \"size\": 12 } ]", "\"size\" must be a string or null, not a number", 2, 30 },
        { """[ { "TrackImg": true } ]""", "not a boolean", 1, 17 },
        { """[ { "TrackImg": ["a"] } ]""", "not a list", 1, 17 },
        { """[ { "TrackImg": { } } ]""", "not an object", 1, 17 },
        { """{ "TrackImg": "a" }""", "must be a JSON array", 1, 1 },
        { "null", "must be a JSON array of entries, not null", 1, 1 },
        { """[ "a" ]""", "entry 1 must be an object", 1, 3 },
        { """[ { "TrackImg": "a" }, 3 ]""", "entry 2 must be an object", 1, 24 },
        { """[ { "TrackImg": "a", } ]""", "not valid JSON", 1, 22 },
        { """[ { "TrackImg": "a" } ] x""", "not valid JSON", 1, 25 },
        { "", "not valid JSON", 1, 1 },
        { "[ { \"TrackImg\": \"a\" }", "not valid JSON", 1, 22 },
    };

    [Theory]
    [MemberData(nameof(BrokenCatalogues))]
    public void A_broken_catalogue_fails_whole_naming_file_and_position_and_leaves_the_map_untouched(string json, string problem, int line, int column)
    {
        var state = StateManager.getInstance();
        // An entry filed beforehand shows that a failed load neither clears nor replaces what the
        // map holds.
        var before = new ModelEntity { TrackImg = "kept" };
        state.AddModel("kept", before);
        string path = WriteCatalogue(json);
        var error = Assert.Throws<CatalogueException>(() => ConfigLoader.LoadConfig(path));
        Assert.Contains(problem, error.Message);
        Assert.StartsWith(path + ": ", error.Message);
        // The position is said once, ours, not again in the JSON reader's own words.
        Assert.DoesNotContain("LineNumber", error.Message);
        Assert.Equal((line, column), ((int)error.Line, (int)error.BytePositionInLine));
        Assert.Same(before, state.GetModel("kept"));
        // Several rows have a good entry "a" ahead of the fault, so this fails if entries are
        // filed while the file is still being read.
        Assert.Null(state.GetModel("a"));
        Assert.DoesNotContain(book.Log.Messages, m => m.Contains("assetBundle file is"));
    }

    public static TheoryData<string, Type, string> UnreadableFiles => new()
    {
        { "missing", typeof(FileNotFoundException), "does not exist" },
        { "folder", typeof(Quell.Engine.Files.FileRefusedException), "folder" },
        { "named pipe", typeof(Quell.Engine.Files.FileRefusedException), "not a regular file" },
        { "link to a named pipe", typeof(Quell.Engine.Files.FileRefusedException), "not a regular file" },
        { "over the size limit", typeof(CatalogueException), $"more than the {CatalogueReader.MaxFileBytes} a catalogue may have" },
    };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void A_catalogue_that_is_no_readable_file_of_its_size_is_refused_without_opening_it(string kind, Type error, string reason)
    {
        string path = Path.Combine(folder, "book.json");
        // The kind "missing" has no case because nothing is to be created for it.
        switch (kind)
        {
            case "folder": Directory.CreateDirectory(path); break;
            case "named pipe": NonRegularFiles.MakePipe(path); break;
            case "link to a named pipe":
                NonRegularFiles.MakePipe(Path.Combine(folder, "pipe"));
                // The target is relative, so it is resolved from the link's own folder and leads
                // to the pipe made above.
                File.CreateSymbolicLink(path, "pipe");
                break;
            case "over the size limit":
                // Sparse: a catalogue that claims more bytes than any book needs, most of it never written.
                using (var file = new FileStream(path, FileMode.Create)) file.SetLength(CatalogueReader.MaxFileBytes + 1);
                break;
        }
        var pipe = kind == "named pipe" ? path : Path.Combine(folder, "pipe");
        // Opening a pipe for reading normally waits until someone opens it for writing, so a
        // loader that did so could hang the test; hence the call goes through WithoutBlocking.
        var thrown = NonRegularFiles.WithoutBlocking(pipe, () => Record.Exception(() => ConfigLoader.LoadConfig(path)));
        // IsType wants exactly this type, not a derived one, and also fails on null, which is what
        // Record.Exception returns when nothing was thrown.
        Assert.IsType(error, thrown);
        Assert.Contains(reason, thrown.Message);
        Assert.Contains(path, thrown.Message);
    }

    [Fact]
    public void Bytes_that_are_not_UTF_8_fail_with_the_position()
    {
        string path = Path.Combine(folder, "bad.json");
        // 0xC3 opens a two-byte sequence, but 0x28 is no continuation byte. The file is written as
        // bytes because a text encoder would not produce this.
        File.WriteAllBytes(path, [.. "[ { \"TrackImg\": \"a"u8, 0xC3, 0x28, .. "\" } ]"u8]);
        var error = Assert.Throws<CatalogueException>(() => ConfigLoader.LoadConfig(path));
        Assert.Equal(1, error.Line);
        Assert.Null(StateManager.getInstance().GetModel("a"));
    }

    [Fact]
    public void A_missing_file_fails_with_the_file_system_error_and_leaves_the_map_untouched()
    {
        StateManager.getInstance().AddModel("kept", new ModelEntity());
        Assert.Throws<FileNotFoundException>(() => ConfigLoader.LoadConfig(Path.Combine(folder, "none.json")));
        Assert.NotNull(StateManager.getInstance().GetModel("kept"));
    }

    [Fact]
    public void A_repeated_TrackImg_stops_the_filing_at_that_entry_and_keeps_those_before()
    {
        // The second p3 is the seventh entry: the six before it stay filed and p8 is never
        // reached.
        string path = WriteCatalogue(Entries("p1", "p2", "p3", "p4", "p5", "p6", "p3", "p8"));
        var error = Assert.Throws<ArgumentException>(() => ConfigLoader.LoadConfig(path));
        Assert.Contains("\"p3\"", error.Message);
        var state = StateManager.getInstance();
        foreach (var filed in new[] { "p1", "p2", "p3", "p4", "p5", "p6" }) Assert.NotNull(state.GetModel(filed));
        Assert.Null(state.GetModel("p8"));
        // The count is that of the entries read, logged before filing, so it says 8 although only
        // six were filed.
        Assert.Contains("vantorQuell assetBundle file is 8", book.Log.Messages);
    }

    [Fact]
    public void An_entry_without_TrackImg_stops_the_filing_there()
    {
        // The reader accepts an entry without TrackImg, as the key is only needed for filing;
        // there the null key throws, after p1 and before p3.
        string path = WriteCatalogue("""[ { "TrackImg": "p1" }, { "title": "no key" }, { "TrackImg": "p3" } ]""");
        Assert.Throws<ArgumentNullException>(() => ConfigLoader.LoadConfig(path));
        Assert.NotNull(StateManager.getInstance().GetModel("p1"));
        Assert.Null(StateManager.getInstance().GetModel("p3"));
    }

    [Fact]
    public void The_reader_matches_a_bare_object_mapper_on_a_valid_catalogue()
    {
        string json = "[" + string.Join(",", Enumerable.Range(0, 50).Select(i => Entry($"p{i}", $", \"title\": \"t\\u00e9{i}\", \"hint\": null"))) + "]";
        var ours = CatalogueReader.Read(Encoding.UTF8.GetBytes(json), "x.json");
        var mapped = System.Text.Json.JsonSerializer.Deserialize<List<ModelEntity>>(json)!;
        Assert.Equal(mapped.Select(m => (m.TrackImg, m.title, m.hint, m.mediaType)), ours.Select(m => (m.TrackImg, m.title, m.hint, m.mediaType)));
    }
}
