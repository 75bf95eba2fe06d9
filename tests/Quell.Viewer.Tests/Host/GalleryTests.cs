/*
 * Checks how Gallery names, accepts and stores pictures, and how HostActivity passes a save on to
 * it and reports the outcome. The tests write into a temporary folder that Dispose deletes. The
 * last test covers looking up the user's pictures folder in a configuration file, and changes an
 * environment variable while it does so.
 */
using Quell.Desktop.Host;

namespace Quell.Viewer.Tests.Host;

public sealed class GalleryTests : IDisposable
{
    private static readonly byte[] Jpeg = [0xFF, 0xD8, 0xFF, 0xE0, 1, 2, 3, 0xFF, 0xD9];
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("quell-gallery-");

    public void Dispose() => folder.Delete(recursive: true);

    [Fact]
    public void Pictures_saved_in_the_same_millisecond_get_names_of_their_own_and_leave_no_temporary_file()
    {
        var instant = new DateTime(2026, 12, 22, 10, 30, 0, 123);
        // The clock always gives the same instant, so both saves start from the same name and the
        // second must add "-1". The "Quell" folder does not exist yet, so the first save has to
        // make it.
        var gallery = new Gallery(Path.Combine(folder.FullName, "Quell"), () => instant);
        var first = gallery.Save(Jpeg, out _);
        var second = gallery.Save([.. Jpeg, 7], out _);
        Assert.Equal("quell-20261222-103000-123.jpg", Path.GetFileName(first));
        Assert.Equal("quell-20261222-103000-123-1.jpg", Path.GetFileName(second));
        Assert.Equal(Jpeg, File.ReadAllBytes(first!));
        // Exactly two files for two saves, so no temporary file is left.
        Assert.Equal(2, Directory.GetFiles(gallery.Folder).Length);
    }

    /// <summary>
    /// The cases are no bytes at all and the beginning of a PNG signature.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D })]
    public void Bytes_that_are_not_a_JPEG_are_refused_and_nothing_is_written(byte[] data)
    {
        var gallery = new Gallery(folder.FullName);
        Assert.Null(gallery.Save(data, out var problem));
        Assert.Contains("JPEG", problem);
        Assert.Empty(Directory.GetFiles(folder.FullName));
    }

    [Fact]
    public void The_host_logs_the_request_and_remembers_where_the_picture_went()
    {
        var gallery = new Gallery(folder.FullName);
        var host = new HostActivity("/b", "b", gallery);
        var notices = new List<string>();
        host.Notice += notices.Add;
        host.SaveImageToGallery(Jpeg);
        Assert.NotNull(host.LastSavedPicture);
        Assert.True(File.Exists(host.LastSavedPicture));
        Assert.Equal("SaveImageToGallery", Assert.Single(host.Requests).Method);
        // One save raises one notice, and that notice must contain the path of the stored picture.
        Assert.Contains(host.LastSavedPicture!, Assert.Single(notices));
    }

    [Fact]
    public void The_pictures_folder_comes_from_the_user_dirs_file_with_HOME_expanded()
    {
        var config = Directory.CreateDirectory(Path.Combine(folder.FullName, "config"));
        File.WriteAllText(Path.Combine(config.FullName, "user-dirs.dirs"), "# comment\nXDG_PICTURES_DIR=\"$HOME/Bilder\"\n");
        // The variable belongs to the whole process, so its old value is put back in the finally
        // block; restoring null removes it again.
        var saved = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", config.FullName);
            // $HOME is replaced by the home folder passed in, not by that of the user running the
            // test. The comment line is skipped and the quotes are dropped.
            Assert.Equal("/home/reader/Bilder", Gallery.UserDirsEntry("/home/reader", "XDG_PICTURES_DIR"));
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", saved);
        }
    }
}
