namespace Quell.Content.Tests;

/// <summary>validate tells of the book's entries in catalogue order, whichever check found what, and warns about models sized for another page.</summary>
public sealed class ValidateOrderTests : ContentTest
{
    private readonly string book;

    public ValidateOrderTests()
    {
        book = SampleBook.CopyTo(PathIn(SampleBook.Name));
    }

    private string[] Validate()
    {
        var output = new StringWriter();
        Quell.Tools.Program.Run(["validate", book], output, new StringWriter());
        return output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    [Fact]
    public void Findings_come_in_entry_order()
    {
        // The last entry's TrackImg is found by the dataset check, before any entry's files are looked at.
        SampleBook.EditEntry(book, "page-05", e => e["TrackImg"] = "Page-05");
        SampleBook.EditEntry(book, "page-02", e => e["ab"] = "bundles/none.bundle");
        SampleBook.EditEntry(book, "page-04", e => e["previewImg"] = "previews/none.png");
        var entries = Validate().Where(l => l.Contains(": entry ", StringComparison.Ordinal)).ToList();
        Assert.True(entries.Count >= 3, string.Join("\n", entries));
        var order = entries.Select(l => l[(l.IndexOf(": entry ", StringComparison.Ordinal) + 8)..].Split(' ')[0]).ToList();
        Assert.Equal(order.OrderBy(int.Parse).ToList(), order);
        Assert.Contains("entry 1 (page-02) ab: error", entries[0]);
        Assert.Contains("(Page-05) TrackImg: error", entries[^1]);
    }

    [Fact]
    public void A_model_far_larger_than_its_page_is_a_warning_that_names_the_setting()
    {
        // Printed at a tenth of its width, the page is 16 mm wide and the windmill ten of them.
        var dataset = Path.Combine(book, SampleBook.Name + ".xml");
        File.WriteAllText(dataset, File.ReadAllText(dataset).Replace("name=\"page-02\" image=\"pages/page-02.jpg\" widthMm=\"160\"", "name=\"page-02\" image=\"pages/page-02.jpg\" widthMm=\"16\""));
        var warning = Assert.Single(Validate(), l => l.Contains("mm wide page", StringComparison.Ordinal));
        Assert.StartsWith("bundles/windmill.bundle: entry 1 (page-02) ab: warning: model \"Windmill\" is 187 mm at its largest on a 16 mm wide page", warning);
        Assert.Contains("so the camera sits inside it; set \"placement\": { \"fitToPage\": 0.6 }", warning);
        Assert.EndsWith(", and pack the bundle again", warning);
    }
}
