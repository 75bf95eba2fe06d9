/*
 * Runs the validate command in-process on a private copy of the sample book, after breaking or
 * changing something in it, and checks the exit code and the report lines. The constructor makes
 * the copy, a test alters it through SampleBook.EditEntry or plain file calls, and Validate
 * returns the code with both output streams. Across these tests the command exits with 0 when
 * there is no error, even if there are warnings, with 1 when an error is reported and with 2 for
 * wrong usage. The last theory skips the command and asks BookFolder directly how it resolves file
 * names.
 */
using Quell.Tests.Shared;
using Quell.Tools.Validation;

namespace Quell.Content.Tests;

public sealed class ValidateCommandTests : ContentTest
{
    private readonly string book;

    /// <summary>
    /// xUnit builds a new instance for each test case, so each one damages a copy of its own. The
    /// folder has to bear the book's name: without a name argument the command looks for a
    /// catalogue called after the folder.
    /// </summary>
    public ValidateCommandTests()
    {
        book = SampleBook.CopyTo(PathIn(SampleBook.Name));
    }

    /// <summary>
    /// Blank lines are dropped and the rest trimmed, so lines[^1] is the closing count of errors
    /// and warnings and lines[0] is the first finding.
    /// </summary>
    private static (int Code, string[] Lines, string Error) Validate(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Quell.Tools.Program.Run(["validate", .. args], output, error);
        return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries), error.ToString());
    }

    /// <summary>
    /// A finding reads "file: place: severity: message", so the severity is matched with its
    /// colons. The closing count, such as "1 error, 0 warnings", has none and is not picked up.
    /// </summary>
    private static string[] Of(string[] lines, string severity) => lines.Where(l => l.Contains($": {severity}: ", StringComparison.Ordinal)).ToArray();

    private string InBook(string name) => Path.Combine(book, name);

    [Fact]
    public void The_sample_book_passes_with_its_pages_without_content_listed()
    {
        var (code, lines, _) = Validate(book);
        // The report serves as the failure message, so a broken sample shows what was found in it.
        Assert.True(code == 0, string.Join("\n", lines));
        Assert.Equal("0 errors, 0 warnings", lines[^1]);
        // The whole report apart from the count is compared, so one more line of any severity
        // fails here. Pages 01 and 06 are in the dataset but not in the catalogue, which is
        // allowed.
        Assert.Equal(
            [
                "sample_book.xml: target page-01: info: no catalogue entry: the viewer switches this page off and shows nothing on it",
                "sample_book.xml: target page-06: info: no catalogue entry: the viewer switches this page off and shows nothing on it",
            ],
            lines[..^1]);
    }

    /// <summary>Each case breaks one thing of the sample book.</summary>
    private static readonly Dictionary<string, Action<string>> Breakages = new()
    {
        ["missing bundle"] = b => File.Delete(Path.Combine(b, "bundles/globe.bundle")),
        ["TrackImg not in the dataset"] = b => SampleBook.EditEntry(b, "page-03", e => e["TrackImg"] = "Page-03"),
        ["duplicate TrackImg"] = b => SampleBook.EditEntry(b, "page-04", e => e["TrackImg"] = "page-03"),
        ["ab climbing out"] = b =>
        {
            // The bundle is moved to where the new name leads, so the file does exist and the
            // error can come only from the name climbing out, not from a missing file.
            File.Move(Path.Combine(b, "bundles/globe.bundle"), Path.Combine(b, "../globe.bundle"));
            SampleBook.EditEntry(b, "page-03", e => e["ab"] = "../globe.bundle");
        },
        ["ab absolute"] = b => SampleBook.EditEntry(b, "page-03", e => e["ab"] = Path.Combine(b, "bundles/globe.bundle")),
        ["ab a link out"] = b =>
        {
            // The catalogue stays as it was: the name still looks as if it were inside the book,
            // and only following the link shows that the file lies outside.
            File.Move(Path.Combine(b, "bundles/globe.bundle"), Path.Combine(b, "../globe.bundle"));
            File.CreateSymbolicLink(Path.Combine(b, "bundles/globe.bundle"), Path.Combine(b, "../globe.bundle"));
        },
        ["ab through a folder link out"] = b =>
        {
            // Here the file itself is no link; a folder on the way to it is. A check of the last
            // part of the name alone would miss this.
            Directory.CreateDirectory(Path.Combine(b, "../elsewhere"));
            File.Move(Path.Combine(b, "bundles/globe.bundle"), Path.Combine(b, "../elsewhere/globe.bundle"));
            Directory.CreateSymbolicLink(Path.Combine(b, "outside"), Path.Combine(b, "../elsewhere"));
            SampleBook.EditEntry(b, "page-03", e => e["ab"] = "outside/globe.bundle");
        },
        ["preview that does not decode"] = b => File.WriteAllText(Path.Combine(b, "previews/bouncing_ball.png"), "not a picture"),
        ["preview missing"] = b => SampleBook.EditEntry(b, "page-05", e => e["previewImg"] = null),
        ["bundle that is no bundle"] = b => File.WriteAllText(Path.Combine(b, "bundles/windmill.bundle"), "not a bundle"),
        ["light bundle that is no bundle"] = b => File.WriteAllBytes(Path.Combine(b, "bundles/windmill_light.bundle"), []),
        ["bundle whose first asset is a picture"] = b => RawZip.Write(Path.Combine(b, "bundles/globe.bundle"),
            ("manifest.json", RawZip.Manifest("globe", ("Cover", "texture", "cover.png"))), ("cover.png", TestGltf.Picture())),
        ["bundle without assets"] = b => RawZip.Write(Path.Combine(b, "bundles/globe.bundle"), ("manifest.json", RawZip.Manifest("globe"))),
        ["camera light that is no bundle"] = b => File.WriteAllText(Path.Combine(b, "3d/camera_light.assetbundle"), "{}"),
        ["catalogue with an unknown key"] = b => SampleBook.EditEntry(b, "page-04", e => e["Title"] = "Ball"),
        ["catalogue with a number"] = b => SampleBook.EditEntry(b, "page-04", e => e["size"] = 65139),
        ["catalogue that is no list"] = b => File.WriteAllText(Path.Combine(b, "sample_book.json"), "{ \"TrackImg\": \"page-02\" }"),
        ["dataset missing"] = b => File.Delete(Path.Combine(b, "sample_book.xml")),
        ["dataset with a DTD"] = b => File.WriteAllText(Path.Combine(b, "sample_book.xml"),
            "<?xml version=\"1.0\"?><!DOCTYPE x [<!ENTITY e SYSTEM \"file:///etc/passwd\">]><ImageTargetDataset>&e;</ImageTargetDataset>"),
    };

    /// <summary>
    /// Expected texts are beginnings of lines, cut off where the rest varies: an absolute path, for
    /// instance, depends on the temporary folder. Entries count from 1, so page-02 to page-05 are
    /// entries 1 to 4. A line opens with the catalogue when the name in it is at fault, as for a
    /// missing bundle, and with the named file when its content is, as for a bundle that is not a
    /// ZIP container.
    /// </summary>
    public static TheoryData<string, string> OneError() => new()
    {
        { "missing bundle", "sample_book.json: entry 2 (page-03) ab: error: \"bundles/globe.bundle\" does not exist (the model's content bundle)" },
        { "TrackImg not in the dataset", "sample_book.json: entry 2 (Page-03) TrackImg: error: \"Page-03\" is no target of sample_book.xml (names are compared exactly; the dataset has \"page-03\"): the page will never be recognised" },
        { "duplicate TrackImg", "sample_book.json: entry 3 (page-03) TrackImg: error: \"page-03\" is already the TrackImg of entry 2; the viewer stops filing" },
        { "ab climbing out", "sample_book.json: entry 2 (page-03) ab: error: \"../globe.bundle\" climbs out of the book folder" },
        { "ab absolute", "sample_book.json: entry 2 (page-03) ab: error: \"/" },
        { "ab a link out", "sample_book.json: entry 2 (page-03) ab: error: \"bundles/globe.bundle\" leads through a link out of the book folder" },
        { "ab through a folder link out", "sample_book.json: entry 2 (page-03) ab: error: \"outside/globe.bundle\" leads through a link out of the book folder" },
        { "preview that does not decode", "previews/bouncing_ball.png: entry 3 (page-04) previewImg: error: not a PNG or JPEG picture" },
        { "preview missing", "sample_book.json: entry 4 (page-05) previewImg: error: no preview picture is named" },
        { "bundle that is no bundle", "bundles/windmill.bundle: entry 1 (page-02) ab: error: no bundle: not a ZIP container" },
        { "light bundle that is no bundle", "bundles/windmill_light.bundle: entry 1 (page-02) light: error: no bundle: " },
        { "bundle whose first asset is a picture", "bundles/globe.bundle: entry 2 (page-03) ab: error: its first asset \"Cover\" is a Texture2D, not an object template" },
        { "bundle without assets", "bundles/globe.bundle: entry 2 (page-03) ab: error: the bundle lists no assets" },
        { "camera light that is no bundle", "3d/camera_light.assetbundle: light bundle: error: no bundle: " },
        { "catalogue with an unknown key", "sample_book.json: line 1, byte " },
        { "catalogue with a number", "sample_book.json: line 1, byte " },
        { "catalogue that is no list", "sample_book.json: line 1, byte 1: error: the catalogue must be a JSON array of entries, not an object" },
        { "dataset missing", "sample_book.xml: dataset: error: \"sample_book.xml\" does not exist: the viewer recognises no page of the book without it" },
        { "dataset with a DTD", "sample_book.xml: dataset: error: sample_book.xml: not a valid dataset file: " },
    };

    [Theory]
    [MemberData(nameof(OneError))]
    public void One_fault_gives_its_one_error_line_naming_the_file_and_the_field(string breakage, string expected)
    {
        // The theory passes the key of the breakage, a string that reads well in the test's name,
        // and the action is looked up here.
        Breakages[breakage](book);
        var (code, lines, _) = Validate(book);
        Assert.Equal(1, code);
        // Single also guards against follow-on errors: a missing dataset, for example, must not
        // add an error for each entry whose TrackImg can no longer be looked up.
        var error = Assert.Single(Of(lines, "error"));
        Assert.StartsWith(expected, error);
        Assert.Equal("1 error, 0 warnings", lines[^1]);
    }

    [Theory]
    [InlineData("bundles/globe.bundle", "sample_book.json: entry 2 (page-03) ab: error: \"bundles/globe.bundle\" is not a regular file")]
    [InlineData("previews/bouncing_ball.png", "sample_book.json: entry 3 (page-04) previewImg: error: \"previews/bouncing_ball.png\" is not a regular file")]
    [InlineData("pages/page-03.jpg", "page-03.jpg")]
    [InlineData("sample_book.json", "sample_book.json: catalogue: error: \"sample_book.json\" is not a regular file")]
    [InlineData("sample_book.xml", "sample_book.xml: dataset: error: \"sample_book.xml\" is not a regular file")]
    [InlineData("bundles/windmill_light.bundle", "sample_book.json: entry 1 (page-02) light: error: \"bundles/windmill_light.bundle\" is not a regular file")]
    [InlineData("media/bouncing_ball.mp4", "sample_book.json: entry 3 (page-04) ab: error: \"media/bouncing_ball.mp4\" is not a regular file")]
    [InlineData("widgets/star_counter.zip", "sample_book.json: entry 4 (page-05) ab: error: \"widgets/star_counter.zip\" is not a regular file")]
    public void A_named_pipe_in_the_book_is_reported_and_never_opened(string file, string expected)
    {
        // The name has to be free before a pipe can take it.
        File.Delete(InBook(file));
        NonRegularFiles.MakePipe(InBook(file));
        // Opening a pipe for reading waits until someone writes to it, so a validator that opened
        // this one would hang instead of failing an assertion. The call therefore runs inside
        // WithoutBlocking, which is given the pipe's path.
        var (code, lines, _) = NonRegularFiles.WithoutBlocking(InBook(file), () => Validate(book));
        Assert.Equal(1, code);
        // Further errors are tolerated, because a page picture that cannot be used may also stop
        // the dataset from loading. For that row only the picture's name is given, and the second
        // condition accepts it anywhere in a line that gives the reason too.
        Assert.Contains(Of(lines, "error"), l => l.StartsWith(expected, StringComparison.Ordinal) || (l.Contains(expected) && l.Contains("not a regular file")));
    }

    [Fact]
    public void Catalogue_faults_say_where_and_what_the_reader_refused()
    {
        // The table of single errors checks only how this line begins; here the rest is checked,
        // including the hint that the key differs in case alone and the consequence for the whole
        // catalogue.
        Breakages["catalogue with an unknown key"](book);
        var error = Assert.Single(Of(Validate(book).Lines, "error"));
        Assert.Contains("unknown key \"Title\" (keys are case-sensitive; the key is \"title\")", error);
        Assert.EndsWith("the viewer reads no entry of this catalogue", error);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void The_catalogue_size_limit_is_the_viewers(long over, bool refused)
    {
        // White space around an empty list, as long as the viewer's reader allows or a byte longer.
        var bytes = new byte[Vantor.Quell.CatalogueReader.MaxFileBytes + over];
        // Spaces between the brackets are valid JSON, so the file is an empty list of exactly the
        // wanted length, and its size is the only thing that changes between the two rows.
        Array.Fill(bytes, (byte)' ');
        bytes[0] = (byte)'[';
        bytes[^1] = (byte)']';
        File.WriteAllBytes(InBook("sample_book.json"), bytes);
        var sizeError = $"more than the {Vantor.Quell.CatalogueReader.MaxFileBytes} a catalogue may have";
        // Only the size error is looked for, so other findings about an empty catalogue do not
        // matter. With 0 bytes over, the length equals the limit and is still accepted.
        Assert.Equal(refused, Of(Validate(book).Lines, "error").Any(e => e.Contains(sizeError, StringComparison.Ordinal)));
        // The viewer's own reader gets the same file and must agree with the validator, down to
        // the wording of the size error. Record.Exception gives null when nothing is thrown.
        var viewer = Record.Exception(() => Vantor.Quell.CatalogueReader.ReadFile(InBook("sample_book.json")));
        Assert.Equal(refused, viewer is Vantor.Quell.CatalogueException && viewer.Message.Contains(sizeError, StringComparison.Ordinal));
        if (!refused) Assert.Null(viewer);
    }

    /// <summary>
    /// "Model" differs from a known kind in case alone and gets a suggestion; "picture" resembles
    /// none and gets none.
    /// </summary>
    public static TheoryData<string, string> OnlyWarnings() => new()
    {
        { "Model", "sample_book.json: entry 2 (page-03) mediaType: warning: \"Model\" is not model, video or widget (kinds are compared exactly: write \"model\"); the entry is accepted, but the page shows only its preview picture and a tap on it does nothing" },
        { "picture", "sample_book.json: entry 2 (page-03) mediaType: warning: \"picture\" is not model, video or widget; the entry is accepted" },
    };

    [Theory]
    [MemberData(nameof(OnlyWarnings))]
    public void A_kind_the_viewer_does_not_know_is_accepted_with_a_warning(string mediaType, string expected)
    {
        SampleBook.EditEntry(book, "page-03", e => e["mediaType"] = mediaType);
        // The book's name is given explicitly here, which must work just as well as leaving it to
        // be found.
        var (code, lines, _) = Validate(book, SampleBook.Name);
        Assert.Equal(0, code);
        var warnings = Of(lines, "warning");
        Assert.StartsWith(expected, warnings[0]);
        // Its preview is what the page shows, and the globe entry names none.
        Assert.Equal("sample_book.json: entry 2 (page-03) previewImg: warning: no preview picture is named: the page shows nothing", warnings[1]);
        // The unchanged book has no warnings although this entry names no preview, so the second
        // warning follows from the unknown kind: a page that falls back on its preview needs one.
        Assert.Equal(2, warnings.Length);
        Assert.Equal("0 errors, 2 warnings", lines[^1]);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_model_with_focus_settings_should_carry_a_light_even_when_empty(bool lightGiven, bool warned)
    {
        // The component type must be registered before the command runs, because the template
        // written below refers to it by its registered name. The warning shows the class name
        // instead.
        Quell.Engine.Templates.ComponentRegistry.Register(typeof(InitModelController), InitModelController.RegisteredName);
        RawZip.Write(InBook("bundles/globe.bundle"),
            ("manifest.json", RawZip.Manifest("globe", ("Globe", "template", "globe.json"))),
            ("globe.json", RawZip.Text($$"""{ "name": "Globe", "components": [ { "type": "{{InitModelController.RegisteredName}}" } ] }""")));
        // Both rows leave the page without a light bundle. They differ in whether the key is
        // present, and its presence alone is enough to avoid the warning.
        SampleBook.EditEntry(book, "page-03", e =>
        {
            if (lightGiven) e["light"] = "";
            else e.Remove("light");
        });
        var (code, lines, _) = Validate(book);
        Assert.Equal(0, code);
        var warnings = Of(lines, "warning");
        if (!warned)
        {
            Assert.Empty(warnings);
            return;
        }
        Assert.Equal("sample_book.json: entry 2 (page-03) light: warning: absent, but the model carries focus settings (InitModelController), which read it: write \"light\": \"\" when the model has no light bundle",
            Assert.Single(warnings));
    }

    [Fact]
    public void A_page_that_is_hard_to_recognise_is_warned_about_with_advice()
    {
        // An even grey has no corners or edges to find, hence 0 features. Writing the picture also
        // gives it a new write time, so the features cached for the old page do not hide the
        // change.
        using (var flat = new OpenCvSharp.Mat(1600, 1200, OpenCvSharp.MatType.CV_8UC3, new OpenCvSharp.Scalar(200, 200, 200)))
            OpenCvSharp.Cv2.ImWrite(InBook("pages/page-02.jpg"), flat);
        var (code, lines, _) = Validate(book);
        // Poor recognition is advice, not a fault, so the exit code stays 0.
        Assert.Equal(0, code);
        var warning = Assert.Single(Of(lines, "warning"));
        Assert.StartsWith("pages/page-02.jpg: target page-02: warning: rated 0 of 5 stars (0 features", warning);
        Assert.Contains("few features (0): add texture, text or pictures with sharp contrast", warning);
    }

    [Fact]
    public void A_missing_page_picture_names_the_target_and_says_no_page_is_recognised()
    {
        // One missing picture gives two errors, which is why this case is not in the table of
        // single ones: the first comes from the check of the target's image, the second from
        // loading the dataset, which fails as a whole.
        File.Delete(InBook("pages/page-05.jpg"));
        var errors = Of(Validate(book).Lines, "error");
        Assert.Equal(2, errors.Length);
        Assert.Equal("sample_book.xml: target page-05 image: error: \"pages/page-05.jpg\" does not exist", errors[0]);
        Assert.StartsWith("sample_book.xml: dataset: error: sample_book.xml: target \"page-05\": ", errors[1]);
        Assert.EndsWith("the tracker loads no page of this dataset", errors[1]);
    }

    [Fact]
    public void Files_nothing_references_are_listed_and_so_are_light_bundles_left_unused()
    {
        File.WriteAllText(InBook("media/notes.txt"), "draft");
        // With the light emptied, no entry names windmill_light.bundle any more, though the file
        // is still in the book. It must be listed along with the stray text file.
        SampleBook.EditEntry(book, "page-02", e => e["light"] = "");
        var (code, lines, _) = Validate(book);
        Assert.Equal(0, code);
        Assert.Equal(
            [
                "bundles/windmill_light.bundle: file: info: nothing in the book references this file",
                "media/notes.txt: file: info: nothing in the book references this file",
            ],
            lines.Where(l => l.Contains(": file: ")));
    }

    [Fact]
    public void A_file_reached_through_a_link_inside_the_book_counts_as_referenced()
    {
        // The link stays within the book, so it is allowed, unlike the folder link that leads out.
        Directory.CreateSymbolicLink(InBook("models"), InBook("bundles"));
        SampleBook.EditEntry(book, "page-03", e => e["ab"] = "models/globe.bundle");
        var (code, lines, _) = Validate(book);
        Assert.Equal(0, code);
        // The catalogue says models/globe.bundle while the file lies at bundles/globe.bundle. If
        // names were compared as written, the bundle would be listed here as unreferenced.
        Assert.DoesNotContain(lines, l => l.Contains(": file: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_book_name_is_taken_from_the_command_or_from_the_only_catalogue_and_must_be_a_plain_name()
    {
        var renamed = PathIn("atlas");
        // After the move the folder's name no longer matches the catalogue's, so the command has
        // to fall back on the one catalogue it finds, and says so in an info line.
        Directory.Move(book, renamed);
        var (code, lines, _) = Validate(renamed);
        Assert.Equal(0, code);
        Assert.StartsWith("sample_book.json: book name: info: no atlas.json; the book is taken to be \"sample_book\"", lines[0]);
        Assert.Equal(0, Validate(renamed, "sample_book").Code);

        // The name becomes part of file names, so one with a path in it is refused, even though
        // this one ends in the name of the real catalogue.
        var (climbing, climbLines, _) = Validate(renamed, "../sample_book");
        Assert.Equal(1, climbing);
        Assert.Contains("book name: error: \"../sample_book\" is not a plain file name", climbLines[0]);

        // A name that is given is taken at its word: "atlas" fails here, although the same folder
        // passes when no name is given.
        var (other, otherLines, _) = Validate(renamed, "atlas");
        Assert.Equal(1, other);
        Assert.Contains("atlas.json: catalogue: error: \"atlas.json\" does not exist", otherLines[0]);
    }

    [Theory]
    [InlineData("")]
    [InlineData("a b c")]
    [InlineData("--strict a")]
    public void Wrong_usage_exits_with_2(string args)
    {
        // Empty entries are removed so that "" becomes no argument at all, not one empty argument.
        // The rows stand for too few arguments, too many, and an option the command does not take.
        var (code, _, error) = Validate(args.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(2, code);
        Assert.Contains("validate: give a book folder", error);
    }

    [Fact]
    public void A_folder_that_does_not_exist_is_an_error()
    {
        // The arguments are well formed, so this is a finding with exit code 1 and a report line,
        // not wrong usage with 2. The line opens with a path that varies, so only its end is
        // compared.
        var (code, lines, _) = Validate(PathIn("nowhere"));
        Assert.Equal(1, code);
        Assert.EndsWith("nowhere: book folder: error: no such folder", lines[0]);
    }

    /// <summary>
    /// A null problem means the name must resolve. What counts is where a name ends up:
    /// "../sample_book/bundles/globe.bundle" leaves the book and comes back, so it is accepted,
    /// while "bundles/../../x" goes down one folder and up two, ending outside. The line break in
    /// "bundles/a\nb" is shown as "?", which keeps the message on one line.
    /// </summary>
    public static TheoryData<string, string?> Names() => new()
    {
        { "bundles/globe.bundle", null },
        { "bundles/../bundles/globe.bundle", null },
        { "./sample_book.json", null },
        { "", "no file is named" },
        { "../sample_book/bundles/globe.bundle", null },
        { "../x.bundle", "\"../x.bundle\" climbs out of the book folder" },
        { "bundles/../../x", "\"bundles/../../x\" climbs out of the book folder" },
        { "/etc/hostname", "\"/etc/hostname\" is an absolute path; names are relative to the book folder" },
        { "bundles", "\"bundles\" is a folder, not a file" },
        { "bundles/none.bundle", "\"bundles/none.bundle\" does not exist" },
        { "bundles/a\nb", "\"bundles/a?b\" holds a control character" },
        { "inner/globe.bundle", null },
        { "loop", "\"loop\" goes through a link that cannot be followed" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Book_file_names_resolve_inside_the_folder_only(string name, string? problem)
    {
        // "inner" is a link that stays in the book and must be followed; "loop" points to itself,
        // so following it can never reach a file.
        Directory.CreateSymbolicLink(InBook("inner"), InBook("bundles"));
        File.CreateSymbolicLink(InBook("loop"), InBook("loop"));
        var folder = new BookFolder(book);
        bool found = folder.TryResolveFile(name, out var path, out var why);
        Assert.Equal(problem is null, found);
        // The slash is part of the prefix, so a neighbouring folder whose name merely begins like
        // the book's would not pass.
        if (problem is null) Assert.StartsWith(book + "/", path);
        else Assert.Equal(problem, why);
    }
}

/// <summary>Stands in for the viewer's focus-settings component: the validator knows it by its class name.</summary>
public sealed class InitModelController : Quell.Engine.Component
{
    /// <summary>Registered under a name of its own, so that it never meets the viewer's class of the same name.</summary>
    public const string RegisteredName = "FocusSettingsStandIn";
}
