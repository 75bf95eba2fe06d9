using Vantor.Quell;

namespace Quell.Viewer.Tests.Tracking;

public sealed class BookFilePathTests : IDisposable
{
    private readonly DirectoryInfo root = Directory.CreateTempSubdirectory("quell-book-");

    public void Dispose() => root.Delete(recursive: true);

    private string Book => Path.Combine(root.FullName, "b1");

    [Theory]
    [InlineData("bundles/heart.bundle", true)]
    [InlineData("a/b/../c.png", true)]
    [InlineData("", true)]
    [InlineData("../b2/heart.bundle", false)]
    [InlineData("bundles/../../secret", false)]
    [InlineData("..", false)]
    public void Names_are_joined_by_plain_concatenation_and_must_stay_inside_the_book(string name, bool inside)
    {
        Directory.CreateDirectory(Book);
        Assert.Equal(inside, BookFilePath.IsInside(Book, Book + "/" + name));
    }

    [Fact]
    public void A_link_inside_the_book_that_leads_outside_is_refused()
    {
        Directory.CreateDirectory(Book);
        var outside = Path.Combine(root.FullName, "secret.bundle");
        File.WriteAllText(outside, "x");
        File.CreateSymbolicLink(Path.Combine(Book, "link.bundle"), outside);
        File.WriteAllText(Path.Combine(Book, "real.bundle"), "x");
        File.CreateSymbolicLink(Path.Combine(Book, "inner.bundle"), Path.Combine(Book, "real.bundle"));
        Assert.False(BookFilePath.IsInside(Book, Book + "/link.bundle"));
        Assert.True(BookFilePath.IsInside(Book, Book + "/inner.bundle"));
    }

    [Fact]
    public void A_subfolder_link_that_leads_outside_is_refused_and_one_that_stays_inside_is_kept()
    {
        Directory.CreateDirectory(Book);
        var outside = Directory.CreateDirectory(Path.Combine(root.FullName, "elsewhere"));
        File.WriteAllText(Path.Combine(outside.FullName, "heart.bundle"), "x");
        Directory.CreateSymbolicLink(Path.Combine(Book, "bundles"), outside.FullName);
        var inner = Directory.CreateDirectory(Path.Combine(Book, "real"));
        File.WriteAllText(Path.Combine(inner.FullName, "globe.bundle"), "x");
        Directory.CreateSymbolicLink(Path.Combine(Book, "alias"), "real");
        Assert.False(BookFilePath.IsInside(Book, Book + "/bundles/heart.bundle"));
        Assert.True(BookFilePath.IsInside(Book, Book + "/alias/globe.bundle"));
    }

    [Fact]
    public void Without_a_book_folder_nothing_is_inside()
    {
        Assert.False(BookFilePath.IsInside(null, "/x/y"));
        Assert.False(BookFilePath.IsInside("", "/x/y"));
    }
}
