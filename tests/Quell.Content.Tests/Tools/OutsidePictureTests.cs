using OpenCvSharp;

namespace Quell.Content.Tests.Tools;

/// <summary>
/// Pictures the tools take in from outside (a page added to a book, its preview, photographs of a calibration
/// board) are checked from their header, with the bounds of the reader that will show them, before any pixel is
/// decoded: a picture larger than those bounds is refused with a line that names it and its size.
/// </summary>
public sealed class OutsidePictureTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("quell-outside-pictures-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Quell.Tools.Program.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>A real picture of <paramref name="width"/> × <paramref name="height"/> grey pixels (small to decode, wide enough to pass a bound).</summary>
    private string Picture(string name, int width, int height)
    {
        using var grey = new Mat(height, width, MatType.CV_8UC1, new Scalar(128));
        Cv2.Line(grey, new Point(0, 0), new Point(width - 1, height - 1), new Scalar(0), 3);
        var path = Path.Combine(folder, name);
        Cv2.ImWrite(path, grey);
        return path;
    }

    public static TheoryData<string, string, string> Refused => new()
    {
        { "page", "wide.png", "sides must be 16 to 16384" },
        { "page", "notes.png", "is not a PNG, JPEG or BMP picture" },
        { "preview", "wide.png", "not a PNG or JPEG picture of at most 8192 pixels a side" },
        { "preview", "notes.png", "not a PNG or JPEG picture" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_page_or_preview_picture_past_the_viewers_bounds_is_not_added_to_a_book(string role, string picture, string expected)
    {
        var book = Path.Combine(folder, "atlas");
        Assert.Equal(0, Run("book", "new", book).Code);
        Picture("wide.png", role == "page" ? 20_000 : 9_000, 16);
        File.WriteAllText(Path.Combine(folder, "notes.png"), "not a picture");
        var page = role == "page" ? Path.Combine(folder, picture) : Picture("page.png", 480, 640);
        var media = Path.Combine(folder, "clip.mp4");
        File.WriteAllBytes(media, [0, 0, 0, 0x18, (byte)'f', (byte)'t', (byte)'y', (byte)'p']);
        string[] extra = role == "page" ? [] : ["--kind", "video", "--content", media, "--preview", Path.Combine(folder, picture)];

        var run = Run(["book", "add-page", book, page, .. extra]);

        Assert.NotEqual(0, run.Code);
        Assert.Contains(Path.Combine(folder, picture), run.Error);
        Assert.Contains(expected, run.Error);
        Assert.False(Directory.Exists(Path.Combine(book, "pages")) && Directory.EnumerateFiles(Path.Combine(book, "pages")).Any(f => Path.GetFileName(f).StartsWith("wide", StringComparison.Ordinal)));
        // The same page picture within the bounds is added.
        Assert.True(Run("book", "add-page", book, Picture("fine.png", 480, 640)).Code == 0);
    }

    [Fact]
    public void A_calibration_photograph_past_the_bounds_is_skipped_naming_its_size()
    {
        var pictures = Directory.CreateDirectory(Path.Combine(folder, "pictures")).FullName;
        File.Move(Picture("wide.png", 20_000, 16), Path.Combine(pictures, "wide.png"));
        var run = Run("calibrate", "--pictures", pictures, "--squares", "10x7", "--square-mm", "20");
        Assert.Contains($"\"{Path.Combine(pictures, "wide.png")}\" (PNG) is 20000×16 pixels; sides must be 16 to 16384", run.Error);
        Assert.Contains("; skipped", run.Error);
        Assert.DoesNotContain("board found", run.Output);
    }
}
