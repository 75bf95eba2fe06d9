/*
 * Checks the reader and writer of the dataset XML: valid files, malformed ones, document type
 * declarations, a missing file and a round trip. Reading looks at the XML and the image paths but
 * does not need the pictures, so the books here are made with no pages and name images that do not
 * exist. A refused file gives false and a reason, and the tests match a fragment of that reason to
 * be sure the intended check fired.
 */
using Quell.Tracking.Datasets;
using Quell.Tracking.Tests.Fixtures;

namespace Quell.Tracking.Tests.Datasets;

public class DatasetXmlTests
{
    [Fact]
    public void Reads_targets_in_file_order()
    {
        using var book = new TestBook(0);
        // The raw string drops the indentation of its closing quotes, which puts the XML
        // declaration at the very start of the file; XML allows nothing before it, not even a
        // space.
        var path = book.Write("b.xml", """
            <?xml version="1.0" encoding="utf-8"?>
            <ImageTargetDataset version="1">
              <ImageTarget name="cover" image="cover.jpg" widthMm="210" />
              <ImageTarget name="p1" image="pages/p1.png" widthMm="148.5" />
            </ImageTargetDataset>
            """);
        Assert.True(DatasetXml.TryRead(path, out var description, out var error), error);
        Assert.Equal(new[] { "cover", "p1" }, description!.Targets.Select(t => t.Name));
        // 148.5 has an exact float value, so the comparison needs no tolerance.
        Assert.Equal(148.5f, description.Targets[1].WidthMm);
        // The image path is resolved against the folder of the XML file, not the working
        // directory.
        Assert.Equal(Path.Combine(book.Folder, "pages/p1.png"), description.ImagePath(description.Targets[1]));
    }

    /// <summary>
    /// Some rows sit at an edge. "x/../../a.png" begins inside the folder but goes down one level
    /// and up two, ending outside. NaN fails no plain "less than" test, so it needs a check that
    /// catches it. The widths 1e-45 and 0.5 are positive and still refused, so the lower limit lies
    /// above 0.5. An element with the right local name in another namespace counts as a different
    /// element.
    /// </summary>
    [Theory]
    [InlineData("<Other />", "root element")]
    [InlineData("<ImageTargetDataset version=\"7\" />", "version")]
    [InlineData("<ImageTargetDataset><ImageTarget image=\"a.png\" widthMm=\"1\" /></ImageTargetDataset>", "name")]
    [InlineData("<ImageTargetDataset><ImageTarget name=\"a\" image=\"a.png\" widthMm=\"1\" /><ImageTarget name=\"a\" image=\"b.png\" widthMm=\"1\" /></ImageTargetDataset>", "twice")]
    [InlineData("<ImageTargetDataset><ImageTarget name=\"a\" widthMm=\"1\" /></ImageTargetDataset>", "no image")]
    [InlineData("<ImageTargetDataset><ImageTarget name=\"a\" image=\"a.png\" widthMm=\"-3\" /></ImageTargetDataset>", "widthMm")]
    [InlineData("<ImageTargetDataset><ImageTarget name=\"a\" image=\"a.png\" widthMm=\"NaN\" /></ImageTargetDataset>", "widthMm")]
    [InlineData("<ImageTargetDataset><ImageTarget name=\"a\" image=\"a.png\" /></ImageTargetDataset>", "widthMm")]
    [InlineData("<ImageTargetDataset><ImageTarget name=\"a\" image=\"../a.png\" widthMm=\"1\" /></ImageTargetDataset>", "inside the dataset's folder")]
    [InlineData("<ImageTargetDataset><ImageTarget name=\"a\" image=\"/etc/passwd\" widthMm=\"1\" /></ImageTargetDataset>", "inside the dataset's folder")]
    [InlineData("<ImageTargetDataset><ImageTarget name=\"a\" image=\"x/../../a.png\" widthMm=\"1\" /></ImageTargetDataset>", "inside the dataset's folder")]
    [InlineData("<ImageTargetDataset><Page name=\"a\" /></ImageTargetDataset>", "unexpected element")]
    [InlineData("<ImageTargetDataset><ImageTarget name=\"a\" image=\"a.png\" widthMm=\"1\">", "not a valid dataset file")]
    [InlineData("", "not a valid dataset file")]
    // A declaration the XML reader trips over with an argument exception of its own.
    [InlineData("<?xml version=\"1.0\u00e9\"?><ImageTargetDataset />", "not a valid dataset file")]
    [InlineData("<?xml version=\"1.0\u00e9\"?><", "not a valid dataset file")]
    [InlineData("<ImageTargetDataset /><ImageTargetDataset />", "root")]
    [InlineData("<ImageTargetDataset><ImageTarget name=\"a\" image=\"a.png\" widthMm=\"1\" /></ImageTargetDataset><Other />", "root")]
    [InlineData("<ImageTargetDataset xmlns=\"urn:other\"><ImageTarget name=\"a\" image=\"a.png\" widthMm=\"1\" /></ImageTargetDataset>", "root element")]
    [InlineData("<o:ImageTargetDataset xmlns:o=\"urn:other\" />", "root element")]
    [InlineData("<ImageTargetDataset><o:ImageTarget xmlns:o=\"urn:other\" name=\"a\" image=\"a.png\" widthMm=\"1\" /></ImageTargetDataset>", "unexpected element")]
    [InlineData("<ImageTargetDataset><ImageTarget name=\"a\" image=\"a.png\" widthMm=\"1e-45\" /></ImageTargetDataset>", "widthMm")]
    [InlineData("<ImageTargetDataset><ImageTarget name=\"a\" image=\"a.png\" widthMm=\"0.5\" /></ImageTargetDataset>", "widthMm")]
    public void Rejects_malformed_files_saying_why(string xml, string expected)
    {
        using var book = new TestBook(0);
        var path = book.Write("bad.xml", xml);
        Assert.False(DatasetXml.TryRead(path, out var description, out var error));
        // The description is null after a failure, so a caller cannot go on with a half-read list
        // of targets.
        Assert.Null(description);
        Assert.Contains(expected, error);
    }

    /// <summary>
    /// The rows cover an entity read from a local file, an external DTD and nested entities, where
    /// "b" would grow to 10 x 10 = 100 characters. The second row uses no entity, so the
    /// declaration alone has to be enough for the refusal.
    /// </summary>
    [Theory]
    [InlineData("<!DOCTYPE d [<!ENTITY x SYSTEM \"file:///etc/hostname\">]><ImageTargetDataset><ImageTarget name=\"&x;\" image=\"a.png\" widthMm=\"1\" /></ImageTargetDataset>")]
    [InlineData("<!DOCTYPE d SYSTEM \"http://example.invalid/d.dtd\"><ImageTargetDataset />")]
    [InlineData("<!DOCTYPE d [<!ENTITY a \"aaaaaaaaaa\"><!ENTITY b \"&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;\">]><ImageTargetDataset><ImageTarget name=\"&b;\" image=\"a.png\" widthMm=\"1\" /></ImageTargetDataset>")]
    public void Refuses_document_type_declarations_and_entities(string xml)
    {
        using var book = new TestBook(0);
        var path = book.Write("dtd.xml", xml);
        Assert.False(DatasetXml.TryRead(path, out _, out var error));
        // The reason names the DTD, which separates this refusal from the general one for XML that
        // does not parse.
        Assert.Contains("DTD", error);
    }

    [Fact]
    public void A_missing_file_says_so()
    {
        Assert.False(DatasetXml.TryRead("/nonexistent/quell/book.xml", out _, out var error));
        Assert.Contains("does not exist", error);
    }

    [Fact]
    public void Written_files_read_back()
    {
        using var book = new TestBook(0);
        var path = Path.Combine(book.Folder, "w.xml");
        // The name holds non-ASCII letters and characters that XML must escape, and the file name
        // holds a space, so a writer that joined plain strings would fail here. 99.25 is exact in
        // binary and survives the trip through text unchanged.
        DatasetXml.Write(path, new[] { new TargetDescription("名前 & <x>", "a b.png", 99.25f) });
        Assert.True(DatasetXml.TryRead(path, out var description, out _));
        // Single also fails if the file reads back with more than one target.
        Assert.Equal(new TargetDescription("名前 & <x>", "a b.png", 99.25f), description!.Targets.Single());
    }
}
