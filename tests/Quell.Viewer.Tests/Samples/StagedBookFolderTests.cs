/*
 * Exercises StagedBookFolder.Write on a real temporary directory. The callback fills a staging
 * folder, and its content becomes the book only when the callback returns normally. The tests
 * cover a callback that throws, with and without an earlier book, one that succeeds, and a target
 * that is refused. xUnit creates a new instance for each test, so each has its own library
 * directory, and listing that directory reveals any staging folder left behind.
 */
using Quell.Tools.Samples;

namespace Quell.Viewer.Tests.Samples;

/// <summary>A generated book replaces the earlier one only when it is complete.</summary>
public sealed class StagedBookFolderTests : IDisposable
{
    private readonly DirectoryInfo library = Directory.CreateTempSubdirectory("quell-staged-");

    public void Dispose() => library.Delete(recursive: true);

    /// <summary>
    /// Only a path: nothing exists there until WriteEarlierBook or a write creates it.
    /// </summary>
    private string Book => Path.Combine(library.FullName, "book");

    /// <summary>
    /// The extra page tells a replacement from a merge, since it must be gone after a complete
    /// write and intact after a failed one.
    /// </summary>
    private void WriteEarlierBook()
    {
        Directory.CreateDirectory(Path.Combine(Book, "pages"));
        File.WriteAllText(Path.Combine(Book, "book.json"), "[]");
        File.WriteAllText(Path.Combine(Book, "pages", "old.jpg"), "old page");
    }

    [Fact]
    public void A_write_that_fails_part_way_leaves_the_earlier_book_untouched_and_no_staging_folder()
    {
        WriteEarlierBook();
        var failure = Assert.Throws<IOException>(() => StagedBookFolder.Write(Book, "book", staging =>
        {
            // Half a JSON document is written before the failure, so a write going straight into
            // the book would show up in the "[]" check.
            File.WriteAllText(Path.Combine(staging, "book.json"), "[{\"half\":");
            throw new IOException("bundle failed to pack");
        }));
        Assert.Equal("bundle failed to pack", failure.Message);
        Assert.Equal("[]", File.ReadAllText(Path.Combine(Book, "book.json")));
        Assert.Equal("old page", File.ReadAllText(Path.Combine(Book, "pages", "old.jpg")));
        Assert.Equal([Book], Directory.GetFileSystemEntries(library.FullName));
    }

    [Fact]
    public void A_failed_first_write_leaves_no_folder_at_all()
    {
        Assert.Throws<InvalidOperationException>(() => StagedBookFolder.Write(Book, "book", _ => throw new InvalidOperationException()));
        Assert.Empty(Directory.GetFileSystemEntries(library.FullName));
    }

    [Fact]
    public void A_complete_write_replaces_the_earlier_book_entirely()
    {
        WriteEarlierBook();
        StagedBookFolder.Write(Book, "book", staging => File.WriteAllText(Path.Combine(staging, "book.json"), "[1]"));
        Assert.Equal("[1]", File.ReadAllText(Path.Combine(Book, "book.json")));
        Assert.False(Directory.Exists(Path.Combine(Book, "pages")));
        Assert.Equal([Book], Directory.GetFileSystemEntries(library.FullName));
    }

    [Fact]
    public void A_folder_that_is_not_a_book_is_refused_and_kept()
    {
        Directory.CreateDirectory(Book);
        File.WriteAllText(Path.Combine(Book, "thesis.tex"), "mine");
        bool wrote = false;
        // The callback only sets a flag; finding it still false proves that the refusal comes
        // before any content is produced.
        var refusal = Assert.Throws<IOException>(() => StagedBookFolder.Write(Book, "book", _ => wrote = true));
        Assert.Contains("is not a book folder", refusal.Message);
        Assert.False(wrote);
        Assert.Equal("mine", File.ReadAllText(Path.Combine(Book, "thesis.tex")));
    }
}
