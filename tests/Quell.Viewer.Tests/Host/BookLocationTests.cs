/*
 * Checks how BookLocation turns host options into a book's folder and name, and how it lists a
 * library's books. The tests build small book folders in a temporary library, which Dispose
 * deletes afterwards. The last test instead gives empty options and so depends on the repository's
 * sample library being reachable from where the tests run.
 */
using Quell.Desktop.Host;

namespace Quell.Viewer.Tests.Host;

public sealed class BookLocationTests : IDisposable
{
    private readonly DirectoryInfo library = Directory.CreateTempSubdirectory("quell-library-");

    public void Dispose() => library.Delete(recursive: true);

    /// <summary>
    /// The catalogue is a JSON file named after its folder, here an empty list; without it the
    /// folder does not count as a book of the library.
    /// </summary>
    private string Book(string name, bool withCatalogue = true)
    {
        var folder = Directory.CreateDirectory(Path.Combine(library.FullName, name)).FullName;
        if (withCatalogue) File.WriteAllText(Path.Combine(folder, name + ".json"), "[]");
        return folder;
    }

    [Fact]
    public void A_given_folder_names_the_book_after_itself_unless_a_name_is_given()
    {
        var folder = Book("atlas");
        // The trailing slash must be dropped: the expected folder has none, and the name is
        // "atlas" rather than an empty last path part.
        Assert.True(BookLocation.TryResolve(new HostOptions { BookFolder = folder + "/" }, out var book, out _));
        Assert.Equal(new BookLocation(folder, "atlas"), book);
        Assert.True(BookLocation.TryResolve(new HostOptions { BookFolder = folder, BookName = "other" }, out book, out _));
        Assert.Equal("other", book!.Name);
    }

    [Fact]
    public void A_missing_folder_is_reported()
    {
        Assert.False(BookLocation.TryResolve(new HostOptions { BookFolder = Path.Combine(library.FullName, "none") }, out _, out var error));
        Assert.Contains("does not exist", error);
    }

    [Fact]
    public void The_first_book_of_a_library_is_the_first_folder_by_name_that_holds_its_catalogue()
    {
        Book("b_second");
        // This folder sorts before the other two, so it would head the list if a missing catalogue
        // were overlooked. Making b_second before b_first keeps creation order from passing for
        // name order.
        Book("a_first", withCatalogue: false);
        Book("b_first");
        Assert.Equal(["b_first", "b_second"], BookLocation.Books(library.FullName).Select(Path.GetFileName));
    }

    [Fact]
    public void The_repository_sample_library_is_found_and_opens_its_book()
    {
        Assert.True(BookLocation.TryResolve(new HostOptions(), out var book, out var error), error);
        Assert.Equal("sample_book", book!.Name);
        Assert.True(File.Exists(Path.Combine(book.Folder, "sample_book.json")));
    }
}
