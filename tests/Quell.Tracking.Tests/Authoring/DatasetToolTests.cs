/*
 * Drives the dataset tool in process, mostly through DatasetTool.Run with a StringWriter as its
 * console, and checks the exit code, the text, the XML it writes and the ratings read back from
 * that XML. Pictures are rendered into a temporary folder or a TestBook. The exit codes expected
 * here are 0 for success, 1 for a path that does not exist and 2 for arguments that are missing or
 * malformed.
 */
using Quell.Tracking.Authoring;
using Quell.Tracking.Datasets;

namespace Quell.Tracking.Tests.Authoring;

public class DatasetToolTests
{
    [Fact]
    public void Build_writes_a_dataset_of_the_folders_pictures_and_rates_plain_pages_low()
    {
        // The random suffix gives each run a folder of its own, so files left by a stopped run
        // cannot add pages to the count.
        var folder = Path.Combine(Path.GetTempPath(), "quell-dataset-tool-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // The letter prefixes fix the order of the targets, which the ratings below are
            // indexed by: 0 is the rich page, 1 the blank one, 2 the stripes.
            File.WriteAllBytes(Path.Combine(folder, "a-rich.png"), SyntheticPageArt.Render(7));
            File.WriteAllBytes(Path.Combine(folder, "b-blank.png"), SyntheticPageArt.RenderBlank());
            File.WriteAllBytes(Path.Combine(folder, "c-stripes.png"), SyntheticPageArt.RenderBlank(stripes: true));
            File.WriteAllText(Path.Combine(folder, "notes.txt"), "not a page");
            var output = new StringWriter();

            Assert.Equal(0, DatasetTool.Run(new[] { "dataset", "build", folder, "--name", "demo", "--width-mm", "148" }, output));

            Assert.True(DatasetXml.TryRead(Path.Combine(folder, "demo.xml"), out var description, out _));
            Assert.Equal(new[] { "a-rich", "b-blank", "c-stripes" }, description!.Targets.Select(t => t.Name));
            Assert.All(description.Targets, t => Assert.Equal(148f, t.WidthMm));
            var ratings = DatasetTool.RateDataset(Path.Combine(folder, "demo.xml"), out _)!;
            Assert.InRange(ratings[0].Stars, 4, 5);
            Assert.Equal(0, ratings[1].Stars);
            Assert.Contains(ratings[1].Advice, a => a.StartsWith("few features"));
            Assert.True(ratings[2].Stars <= 2, $"stripes rated {ratings[2].Stars}");
            // Four files lie in the folder; a count of 3 shows that notes.txt was passed over
            // rather than refused.
            Assert.Contains("3 pages", output.ToString());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Rate_rates_a_picture_named_by_several_targets_once_and_lists_every_target()
    {
        using var book = new Fixtures.TestBook(2);
        // Targets a and c name the same picture at different widths, so the equal ratings checked
        // below also show that the printed width does not enter a rating.
        var path = book.Write("shared.xml", "<ImageTargetDataset>"
            + "<ImageTarget name=\"a\" image=\"page1.png\" widthMm=\"210\" /><ImageTarget name=\"b\" image=\"page2.png\" widthMm=\"210\" />"
            + "<ImageTarget name=\"c\" image=\"page1.png\" widthMm=\"148\" />"
            + "</ImageTargetDataset>");
        var ratings = DatasetTool.RateDataset(path, out var error);
        Assert.True(ratings is not null, error);
        Assert.Equal(["a", "b", "c"], ratings.Select(r => r.Target));
        // The shared picture's targets carry one rating's figures and advice; the other picture has its own.
        Assert.Same(ratings[0].Advice, ratings[2].Advice);
        Assert.NotSame(ratings[0].Advice, ratings[1].Advice);
        // Replacing Target alone and comparing whole values covers the remaining figures without
        // listing them.
        Assert.Equal(ratings[0] with { Target = "c" }, ratings[2]);

        var output = new StringWriter();
        Assert.Equal(0, DatasetTool.Run(["dataset", "rate", path], output));
        Assert.Contains("3 pages", output.ToString());
    }

    /// <summary>
    /// The last two rows name an existing folder on Linux, so the bad option value has to be what
    /// fails them.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 2)]
    [InlineData(new[] { "dataset", "build" }, 2)]
    [InlineData(new[] { "dataset", "build", "/nonexistent/quell-pages" }, 1)]
    [InlineData(new[] { "dataset", "rate", "/nonexistent/quell-pages/book.xml" }, 1)]
    [InlineData(new[] { "dataset", "build", "/tmp", "--width-mm", "wide" }, 2)]
    [InlineData(new[] { "dataset", "build", "/tmp", "--name", "../escape" }, 2)]
    public void Bad_arguments_fail_with_a_message(string[] args, int expected)
    {
        var output = new StringWriter();
        Assert.Equal(expected, DatasetTool.Run(args, output));
        Assert.NotEmpty(output.ToString());
    }
}
