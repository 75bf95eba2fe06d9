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
        // Nor in a folder whose name holds a NUL.
        Directory.CreateDirectory(Book);
        Assert.False(BookFilePath.IsInside(Book + "\0", Book + "\0/inside.png"));
    }

    /// <summary>
    /// Links a hostile book might hold, each with the name read through it and whether that stays inside. The
    /// book folder is "b1" under the scratch root; "outside.png" and the folder "elsewhere" lie beside it.
    /// </summary>
    public static TheoryData<string, string, bool> Links => new()
    {
        // relative targets are read from the link's own folder, absolute ones as they stand
        { "sub/up -> ../inside.png", "sub/up", true },
        { "sub/out -> ../../outside.png", "sub/out", false },
        { "abs -> {book}/inside.png", "abs", true },
        { "absout -> {root}/outside.png", "absout", false },
        // "." and ".." inside a target, and ".." after a link, go by what the folders really are
        { "dots -> ./sub/../inside.png", "dots", true },
        { "dotsout -> sub/../../outside.png", "dotsout", false },
        { "far -> {root}/elsewhere/deep/deeper", "far/../../b1/inside.png", false },
        { "near -> sub", "near/../inside.png", true },
        { "up -> ./..", "up/outside.png", false },
        // a loop is refused, a long chain of links is followed up to the limit
        { "loop -> loop", "loop", false },
        { "chain 40", "c0", true },
        { "chain 41", "c0", false },
        // a name with a NUL is never a path, wherever the NUL stands
        { "", "inside.png\0../../outside.png", false },
        { "", "inside.png\0", false },
        { "", "\0", false },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void A_name_read_through_links_is_inside_only_where_the_links_really_lead(string link, string name, bool inside)
    {
        Directory.CreateDirectory(Path.Combine(Book, "sub"));
        Directory.CreateDirectory(Path.Combine(root.FullName, "elsewhere", "deep", "deeper"));
        File.WriteAllText(Path.Combine(Book, "inside.png"), "x");
        File.WriteAllText(Path.Combine(root.FullName, "outside.png"), "x");
        if (link.StartsWith("chain ", StringComparison.Ordinal))
        {
            int hops = int.Parse(link[6..]);
            for (int i = 0; i < hops; i++)
                File.CreateSymbolicLink(Path.Combine(Book, $"c{i}"), i + 1 < hops ? $"c{i + 1}" : "inside.png");
        }
        else if (link.Length > 0)
        {
            var parts = link.Split(" -> ");
            File.CreateSymbolicLink(Path.Combine(Book, parts[0]), parts[1].Replace("{book}", Book).Replace("{root}", root.FullName));
        }
        Assert.Equal(inside, BookFilePath.IsInside(Book, Book + "/" + name.Replace("\\0", "\0")));
    }

    [Fact]
    public void A_book_folder_reached_through_a_link_is_compared_by_where_it_really_is()
    {
        var real = Directory.CreateDirectory(Path.Combine(root.FullName, "storage", "b1"));
        File.WriteAllText(Path.Combine(real.FullName, "inside.png"), "x");
        var linked = Path.Combine(root.FullName, "sdcard");
        Directory.CreateSymbolicLink(linked, Path.Combine(root.FullName, "storage"));
        Assert.True(BookFilePath.IsInside(linked + "/b1", linked + "/b1/inside.png"));
        Assert.True(BookFilePath.IsInside(real.FullName, real.FullName + "/inside.png"));
        // A book folder that is a loop of links has no inside.
        var looped = Path.Combine(root.FullName, "looped");
        Directory.CreateSymbolicLink(looped, looped);
        Assert.False(BookFilePath.IsInside(looped, looped + "/inside.png"));
    }

    /// <summary>
    /// A book folder and a name written with ".." after a link, as a command line may give them. Under the scratch
    /// root: "s/hop" links to "q/z", so "s/hop/.." is "q" on disk while it reads as "s"; "s/b1" and "q/b1" are
    /// two different folders, "s/loop" is a link to itself and "q/loop" a real folder.
    /// </summary>
    public static TheoryData<string, string, string, bool> WrittenFolders => new()
    {
        { "the book is where the folder's name leads on disk", "s/hop/../b1", "s/hop/../b1/inside.png", true },
        { "a name that climbs back to the folder the name only reads as", "s/hop/../b1", "s/hop/../b1/../../s/b1/inside.png", false },
        { "a folder that never resolves, reached another way by the name", "s/loop/b1", "s/hop/../loop/b1/inside.png", false },
    };

    [Theory]
    [MemberData(nameof(WrittenFolders))]
    public void A_book_folder_written_with_dots_after_a_link_is_the_folder_the_file_system_reaches(string what, string folder, string path, bool inside)
    {
        foreach (var dir in new[] { "s/b1", "q/z", "q/b1", "q/loop/b1" }) Directory.CreateDirectory(Path.Combine(root.FullName, dir));
        foreach (var file in new[] { "s/b1/inside.png", "q/b1/inside.png", "q/loop/b1/inside.png" }) File.WriteAllText(Path.Combine(root.FullName, file), "x");
        Directory.CreateSymbolicLink(Path.Combine(root.FullName, "s", "hop"), Path.Combine(root.FullName, "q", "z"));
        Directory.CreateSymbolicLink(Path.Combine(root.FullName, "s", "loop"), Path.Combine(root.FullName, "s", "loop"));
        Assert.True(inside == BookFilePath.IsInside(root.FullName + "/" + folder, root.FullName + "/" + path), what);
    }
}
