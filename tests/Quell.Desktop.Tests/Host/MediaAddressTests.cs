/*
 * Calls MediaAddress.Resolve with /books/b as the open book and checks both results: the path to
 * play, or null, and the reason given for a refusal.
 */
using Quell.Desktop.App;

namespace Quell.Desktop.Tests.Host;

/// <summary>Which addresses of the viewer's video and widget requests the host plays.</summary>
public sealed class MediaAddressTests
{
    /// <summary>
    /// The ".." row starts with the book's folder as text, yet resolves to /books/secret/clip.mp4,
    /// so a plain prefix comparison would let it through.
    /// </summary>
    [Theory]
    [InlineData("file:///books/b/media/clip.mp4", "/books/b/media/clip.mp4", "")]
    [InlineData("/books/b/media/clip.mp4", "/books/b/media/clip.mp4", "")]
    [InlineData("http://example.org/clip.mp4", null, "not a file:// address")]
    [InlineData("ftp:///books/b/clip.mp4", null, "not a file:// address")]
    [InlineData("file://media/clip.mp4", null, "not an absolute file path")]
    [InlineData("media/clip.mp4", null, "not an absolute file path")]
    [InlineData("file:///books/b/../secret/clip.mp4", null, "outside the book folder")]
    [InlineData("file:///etc/passwd", null, "outside the book folder")]
    [InlineData("", null, "no file was named")]
    [InlineData(null, null, "no file was named")]
    public void Only_files_of_the_open_book_are_played(string? address, string? expected, string problem)
    {
        Assert.Equal(expected, MediaAddress.Resolve(address, "/books/b", out var said));
        // Rows that succeed pass an empty text, which every string contains.
        Assert.Contains(problem, said);
    }
}
