using Quell.Desktop.App;
using Quell.Desktop.Host;
using Quell.Desktop.Notices;
using Quell.Engine;

namespace Quell.Desktop.Tests.Host;

/// <summary>How the host serves the viewer's requests: repeats of a held button ignored, the gallery's notice and its click, a gallery that cannot be written.</summary>
public sealed class HostRequestTests : IDisposable
{
    /// <summary>
    /// Just the JPEG start and end markers around a few bytes, not a picture that could be decoded.
    /// </summary>
    private static readonly byte[] Jpeg = [0xFF, 0xD8, 0xFF, 0xE0, 1, 2, 3, 0xFF, 0xD9];
    private readonly string folder = Directory.CreateTempSubdirectory("quell-host-").FullName;

    public void Dispose()
    {
        // 0x1C0 is octal 700: read, write and enter for the owner. The read-only gallery needs its
        // write permission back before its folder can be emptied and deleted.
        foreach (var dir in Directory.GetDirectories(folder, "*", SearchOption.AllDirectories)) File.SetUnixFileMode(dir, (UnixFileMode)0x1C0);
        Directory.Delete(folder, recursive: true);
    }

    private sealed class Screens : IHostScreens
    {
        public List<string?> Videos { get; } = new();
        public List<WidgetRequest> Widgets { get; } = new();
        public int MainScreens { get; set; }
        public void PlayVideo(string? address) => Videos.Add(address);
        public void OpenWidget(WidgetRequest request) => Widgets.Add(request);
        public void GoToMainScreen() => MainScreens++;
    }

    private sealed class Opener : ISystemOpener
    {
        public List<string> Opened { get; } = new();
        public Task<string?> Open(string path)
        {
            Opened.Add(path);
            return Task.FromResult<string?>(null);
        }
    }

    [Fact]
    public void A_held_button_plays_once_and_the_request_in_service_is_not_served_again()
    {
        var scene = new Scene();
        var screens = new Screens();
        var host = new HostActivity("/b", "b", new Gallery(folder)) { Screens = screens, ViewerScene = scene };
        // Held for three frames: one request a frame.
        for (int frame = 0; frame < 3; frame++)
        {
            // Request and Step alternate, so each request falls in the frame right after the
            // previous one, as with a held button.
            host.PlayVideo("file:///b/clip.mp4");
            scene.Step();
        }
        Assert.Single(screens.Videos);
        Assert.NotNull(host.InService);
        // The player closes while the button is still held: the repeats go on being ignored.
        host.EndService();
        // Still the frame right after the last request, so ending the service alone does not make
        // this a new one.
        host.PlayVideo("file:///b/clip.mp4");
        scene.Step();
        Assert.Single(screens.Videos);
        // Released for a frame, then pressed again: a new request.
        scene.Step();
        // The extra Step above left one frame without a request, which is what lets the same
        // address play again.
        host.PlayVideo("file:///b/clip.mp4");
        Assert.Equal(2, screens.Videos.Count);
        // Another video in the very next frame is a new request too.
        scene.Step();
        host.PlayVideo("file:///b/other.mp4");
        Assert.Equal(["file:///b/clip.mp4", "file:///b/clip.mp4", "file:///b/other.mp4"], screens.Videos);
    }

    [Fact]
    public void A_saved_picture_says_its_name_and_a_click_opens_the_gallery_folder()
    {
        var notices = new NoticeCenter();
        var opener = new Opener();
        var gallery = Path.Combine(folder, "Pictures", "Quell");
        // The clock is fixed, so both saves below ask for the same file name and the second must
        // take the suffix -1 instead of overwriting the first.
        var host = new HostActivity("/b", "b", new Gallery(gallery, () => new DateTime(2026, 12, 23, 10, 11, 12, 345)), notices) { Opener = opener };
        host.SaveImageToGallery(Jpeg);
        host.SaveImageToGallery(Jpeg);
        Assert.Equal(["quell-20261223-101112-345-1.jpg", "quell-20261223-101112-345.jpg"], Directory.GetFiles(gallery).Select(Path.GetFileName).Order());
        var notice = notices.History[^1];
        Assert.Contains("quell-20261223-101112-345-1.jpg", notice.Text);
        Assert.False(notice.IsProblem);
        // The click must hand the opener the gallery folder, not the saved file.
        notice.OnClick!();
        Assert.Equal([gallery], opener.Opened);
    }

    [Theory]
    [InlineData("read-only")]
    [InlineData("a file in the way")]
    public void A_gallery_that_cannot_be_written_says_so_and_leaves_no_file(string kind)
    {
        var notices = new NoticeCenter();
        string gallery = Path.Combine(folder, "gallery");
        if (kind == "read-only")
        {
            Directory.CreateDirectory(gallery);
            // Read and execute still let the folder be listed, which the last check needs, but no
            // file can be created in it.
            File.SetUnixFileMode(gallery, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            if (CanWrite(gallery)) return; // running as a user whom permissions do not stop
        }
        else File.WriteAllText(gallery, "not a folder");
        var host = new HostActivity("/b", "b", new Gallery(gallery), notices);
        host.SaveImageToGallery(Jpeg);
        var notice = Assert.Single(notices.History);
        Assert.True(notice.IsProblem);
        Assert.Contains($"The picture was not saved to the gallery {gallery}", notice.Text);
        Assert.Null(host.LastSavedPicture);
        // With a file in the way the path is no directory, so this check applies to the read-only
        // case only.
        if (Directory.Exists(gallery)) Assert.Empty(Directory.GetFileSystemEntries(gallery));
    }

    /// <summary>
    /// Finds out by writing a probe file, because the mode bits do not bind every user, root for
    /// one. Only a refused permission counts as false; other failures surface as exceptions.
    /// </summary>
    private static bool CanWrite(string dir)
    {
        try
        {
            File.WriteAllText(Path.Combine(dir, ".probe"), "");
            File.Delete(Path.Combine(dir, ".probe"));
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }
}
