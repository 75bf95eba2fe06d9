/*
 * Runs the dataset command's build and rate on a copy of the sample book. The constructor makes a
 * new copy for each test, since xUnit creates one instance per test, so tests may delete or
 * overwrite pages freely. Dataset puts the command's name before the arguments and returns the
 * output as lines. A fault in files or folders must exit with 1, a fault in the arguments with 2.
 */
namespace Quell.Content.Tests;

public sealed class DatasetCommandTests : ContentTest
{
    private readonly string book;

    public DatasetCommandTests()
    {
        // The copy keeps the sample's folder name, because a dataset file is looked for under its
        // folder's name: rate on a folder called bundles wants bundles.xml.
        book = SampleBook.CopyTo(PathIn(SampleBook.Name));
    }

    /// <summary>
    /// Empty lines are dropped, so lines[0] and lines[^1] are the first and last lines with text.
    /// </summary>
    private static (int Code, string[] Lines, string Error) Dataset(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Quell.Tools.Program.Run(["dataset", .. args], output, error);
        return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), error.ToString());
    }

    private string InBook(string name) => Path.Combine(book, name);

    [Fact]
    public void Build_into_the_book_folder_names_the_pages_below_it_as_the_sample_book_does()
    {
        // The book's own file is the expected result; it is read first and then deleted, so the
        // comparison cannot pass on a file that build never wrote.
        var committed = File.ReadAllText(InBook("sample_book.xml"));
        File.Delete(InBook("sample_book.xml"));
        // The texts are compared whole, so the 160 mm given here must equal the width in the
        // book's file.
        var (code, lines, error) = Dataset("build", InBook("pages"), "--out", book, "--width-mm", "160");
        Assert.True(code == 0, error);
        Assert.Equal($"wrote {InBook("sample_book.xml")}", lines[0]);
        Assert.Equal(committed, File.ReadAllText(InBook("sample_book.xml")));
        Assert.Equal(6, lines.Count(l => l.StartsWith("page-0", StringComparison.Ordinal)));
        Assert.Equal("6 pages, 0 weak (below 3 stars)", lines[^1]);
    }

    [Fact]
    public void Build_in_the_page_folder_names_the_pictures_by_file_name_and_takes_the_given_name()
    {
        var pages = InBook("pages");
        // A file that is no picture must be left out of the dataset without failing the build.
        File.WriteAllText(Path.Combine(pages, "notes.txt"), "not a page");
        // Without --out the dataset lands in the page folder itself, so pictures are named without
        // a folder; without --width-mm each page gets 210.
        var (code, _, error) = Dataset("build", pages, "--name", "atlas");
        Assert.True(code == 0, error);
        var xml = File.ReadAllText(Path.Combine(pages, "atlas.xml"));
        Assert.Contains("<ImageTarget name=\"page-01\" image=\"page-01.jpg\" widthMm=\"210\" />", xml);
        Assert.DoesNotContain("notes", xml);
        // Reading the file back through the tracking library shows that it is valid for its
        // reader, beyond the text matched above.
        Assert.True(Quell.Tracking.Datasets.DatasetXml.TryRead(Path.Combine(pages, "atlas.xml"), out var dataset, out var problem), problem);
        Assert.Equal(6, dataset!.Targets.Count);
    }

    [Fact]
    public void Rate_prints_each_page_with_its_stars_and_the_advice_for_weak_ones()
    {
        // An evenly grey page has no contrast and so gives 0 features. It replaces page-06 before
        // rate runs, which makes exactly one of the six pages weak.
        using (var flat = new OpenCvSharp.Mat(400, 300, OpenCvSharp.MatType.CV_8UC3, new OpenCvSharp.Scalar(90, 90, 90)))
            OpenCvSharp.Cv2.ImWrite(InBook("pages/page-06.jpg"), flat);
        // The book folder and the dataset file inside it must lead to the same ratings.
        foreach (var source in new[] { book, InBook("sample_book.xml") })
        {
            var (code, lines, error) = Dataset("rate", source);
            Assert.True(code == 0, error);
            // A star not earned prints as a dot, so four stars show as "****." and five as
            // "*****".
            Assert.Matches(@"^page-01   \*{4,5}\.{0,1}  +\d+ features, cover \d+ %, alike \d+ %$", lines[0]);
            var weak = Array.FindIndex(lines, l => l.StartsWith("page-06", StringComparison.Ordinal));
            Assert.StartsWith("page-06   .....      0 features", lines[weak]);
            // Advice follows directly below the line of the page it is for.
            Assert.Equal("    - few features (0): add texture, text or pictures with sharp contrast", lines[weak + 1]);
            Assert.Equal("6 pages, 1 weak (below 3 stars)", lines[^1]);
        }
    }

    /// <summary>
    /// The rows are static and made without a test instance, so {book} stands for a folder not yet
    /// known and is filled in by the test.
    /// </summary>
    public static TheoryData<string, string> Faults() => new()
    {
        { "build {book}/none", "dataset build: {book}/none: no such folder" },
        { "build {book}/media", "dataset build: page folder \"{book}/media\" holds no PNG, JPEG or BMP pictures" },
        { "build {book}/pages --out {book}/media", "dataset build: --out {book}/media: the page folder {book}/pages is not inside it" },
        { "rate {book}/sample_book.json", "dataset rate: {book}/sample_book.json: not a valid dataset file" },
        { "rate {book}/none.xml", "dataset rate: dataset file \"{book}/none.xml\" does not exist" },
        { "rate {book}/bundles", "dataset rate: {book}/bundles holds no bundles.xml" },
        { "rate {book} --name atlas", "dataset rate: {book} holds no atlas.xml" },
        { "rate {book}/missing-page", "dataset rate: {book}/sample_book.xml: target \"page-03\": " },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Faults_name_the_file_and_what_is_wrong(string args, string expected)
    {
        // "/missing-page" is a marker and not a path: it makes the test delete page-03.jpg and is
        // then cut off, so "rate {book}/missing-page" runs as "rate {book}".
        if (args.Contains("missing-page"))
        {
            File.Delete(InBook("pages/page-03.jpg"));
            args = args.Replace("/missing-page", "");
        }
        // The line is split at blanks after the folder is filled in, so the folder's path must
        // hold none.
        var (code, _, error) = Dataset(args.Replace("{book}", book).Split(' '));
        Assert.Equal(1, code);
        Assert.StartsWith(expected.Replace("{book}", book), error);
    }

    /// <summary>
    /// A folder that does not exist gives 1, so a 2 for the made-up folder x shows that the
    /// arguments are judged before the folder is looked for. The last two width rows match only the
    /// start of the message, which may go on to name the limit.
    /// </summary>
    [Theory]
    [InlineData("", "dataset: give build or rate")]
    [InlineData("pack x", "dataset: give build or rate")]
    [InlineData("build", "dataset build: give the folder of page pictures")]
    [InlineData("rate", "dataset rate: give a book folder or a dataset file")]
    [InlineData("build x y", "dataset build: unexpected argument \"y\"")]
    [InlineData("build x --name", "dataset build: --name needs a value")]
    [InlineData("build x --name a/b", "dataset build: --name \"a/b\" is not a file name")]
    [InlineData("build x --width-mm 0", "dataset build: --width-mm needs a number of millimetres above 0")]
    [InlineData("build x --width-mm wide", "dataset build: --width-mm needs a number")]
    [InlineData("build x --width-mm 20000", "dataset build: --width-mm needs a number")]
    [InlineData("rate x --out y", "dataset rate: unexpected argument \"--out\"")]
    public void Wrong_usage_exits_with_2_and_says_what_is_missing(string args, string expected)
    {
        // Dropping empty entries turns "" into no arguments at all instead of one empty argument.
        var (code, _, error) = Dataset(args.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(2, code);
        Assert.StartsWith(expected, error);
    }
}
