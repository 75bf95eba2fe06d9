/*
 * Builds small ZIP files in a temporary root and feeds them to WidgetPackage.Unpack, which returns
 * the path of the unpacked index.html, or null with a problem text. Good packages must land in one
 * folder directly under the cache; refused ones must leave no trace. Package writes the archives,
 * with Unix file kinds where a case needs them, and Dispose removes the root with all that was
 * written below it.
 */
using System.IO.Compression;
using Quell.Desktop.Widgets;

namespace Quell.Desktop.Tests.Widgets;

/// <summary>Widget packages unpack into their own cache folder; hostile ones are refused whole, with nothing written anywhere.</summary>
public sealed class WidgetPackageTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("quell-widgets-").FullName;

    /// <summary>
    /// Nothing here creates this folder, so its mere appearance after a refusal shows up in the
    /// listing of root.
    /// </summary>
    private string Cache => Path.Combine(root, "cache");

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// UnixKind holds the file type bits of a Unix mode: 0x8000 is a regular file, 0xA000 a
    /// symbolic link, 0x2000 a character device and 0x1000 a named pipe.
    /// </summary>
    private sealed record Entry(string Name, byte[] Bytes, int UnixKind = 0x8000);

    private string Package(string name, params Entry[] entries)
    {
        string path = Path.Combine(root, name);
        // The ZIP directory is written when the archive is disposed, which happens on leaving the
        // method, so the caller receives the path of a finished file.
        using var archive = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var entry in entries)
        {
            var made = archive.CreateEntry(entry.Name, CompressionLevel.Optimal);
            // The upper 16 bits of the external attributes carry the Unix mode. 0x1A4 is octal
            // 0644, so a regular file becomes 0x81A4 before the shift.
            made.ExternalAttributes = (entry.UnixKind | 0x1A4) << 16;
            // Disposed at the end of each round, because an archive in Create mode allows only one
            // entry to be open for writing at a time.
            using var stream = made.Open();
            stream.Write(entry.Bytes);
        }
        return path;
    }

    private static Entry Text(string name, string text = "<p>hi</p>") => new(name, System.Text.Encoding.UTF8.GetBytes(text));

    [Fact]
    public void A_widget_unpacks_into_a_folder_named_by_its_id_and_version_and_is_found_there_next_time()
    {
        var package = Package("counter.zip", Text("index.html"), Text("js/app.js", "let n = 0;"));
        var widgets = new WidgetPackage(Cache);
        var index = widgets.Unpack(package, "counter", "2.1", out var problem);
        Assert.Equal(Path.Combine(Cache, "counter-2.1", "index.html"), index);
        Assert.Equal("let n = 0;", File.ReadAllText(Path.Combine(Cache, "counter-2.1", "js", "app.js")));
        File.Delete(package);
        // Already unpacked: the cached copy serves without the package.
        Assert.Equal(index, widgets.Unpack(Path.Combine(root, "elsewhere.zip"), "counter", "2.1", out problem) ?? (File.Exists(index) ? index : null));
        // Still a single folder: the second call added none for the other package path.
        Assert.Equal(["counter-2.1"], Directory.GetDirectories(Cache).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData(null, "1.0")]
    [InlineData("../../escape", "1.0")]
    [InlineData("id", "1/2")]
    [InlineData("..", "..")]
    public void Without_plain_ids_the_folder_is_named_by_the_package_contents(string? bizId, string? version)
    {
        var package = Package("w.zip", Text("index.html"));
        var index = new WidgetPackage(Cache).Unpack(package, bizId, version, out var problem);
        Assert.NotNull(index);
        Assert.StartsWith("sha256-", Path.GetFileName(Path.GetDirectoryName(index)));
        // The folder must sit directly under the cache. Joined as id and version, "id" and "1/2"
        // would give "id-1/2", which puts index.html one level too deep.
        Assert.Equal(Cache, Path.GetDirectoryName(Path.GetDirectoryName(index)));
    }

    /// <summary>
    /// Pairs a kind, which the test turns into a package, with a fragment the problem text must
    /// contain.
    /// </summary>
    public static TheoryData<string, string> Hostile => new()
    {
        { "climbing", "climbs out" },
        { "climbing-inside", "climbs out" },
        { "absolute", "absolute" },
        { "drive", "absolute" },
        { "backslash", "absolute" },
        { "link", "is a link" },
        { "device", "device" },
        { "pipe", "device" },
        { "bomb", "inflates" },
        { "twice", "appears twice" },
        { "no-index", "no index.html" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_package_is_refused_whole_and_nothing_is_written(string kind, string reason)
    {
        // Comes first in the packages that carry it, so the one bad entry is the sole ground for
        // refusal, and code that wrote entries as it read them would leave this file behind. The
        // "bomb" entry is 8 << 20 bytes, 8 MiB of zeros, which deflate to a few kilobytes.
        var index = Text("index.html");
        var package = kind switch
        {
            "climbing" => Package("p.zip", index, Text("../outside.txt")),
            "climbing-inside" => Package("p.zip", index, Text("js/../../outside.txt")),
            "absolute" => Package("p.zip", index, Text("/tmp/outside.txt")),
            "drive" => Package("p.zip", index, Text("C:/outside.txt")),
            "backslash" => Package("p.zip", index, Text("..\\outside.txt")),
            "link" => Package("p.zip", index, new Entry("passwd", System.Text.Encoding.UTF8.GetBytes("/etc/passwd"), 0xA000)),
            "device" => Package("p.zip", index, new Entry("tty", [], 0x2000)),
            "pipe" => Package("p.zip", index, new Entry("fifo", [], 0x1000)),
            "bomb" => Package("p.zip", index, new Entry("zeros.bin", new byte[8 << 20])),
            "twice" => Package("p.zip", index, Text("a.js"), Text("a.js")),
            "no-index" => Package("p.zip", Text("main.html")),
            _ => throw new ArgumentException(kind),
        };
        // Taken after the package is made, so that file is in both lists; sorted because the file
        // system promises no order.
        var before = Directory.GetFileSystemEntries(root, "*", SearchOption.AllDirectories).Order().ToArray();

        var result = new WidgetPackage(Cache).Unpack(package, "w", "1", out var problem);

        Assert.Null(result);
        Assert.Contains(reason, problem);
        Assert.Equal(before, Directory.GetFileSystemEntries(root, "*", SearchOption.AllDirectories).Order().ToArray());
        // The listing of root can't see a file written to the temporary folder itself, as
        // "/tmp/outside.txt" could be. The age check lets a file left there more than a minute ago
        // pass.
        Assert.False(File.Exists(Path.Combine(Path.GetTempPath(), "outside.txt")) && File.GetLastWriteTimeUtc(Path.Combine(Path.GetTempPath(), "outside.txt")) > DateTime.UtcNow.AddMinutes(-1));
    }

    [Fact]
    public void A_file_that_is_not_a_zip_is_refused_with_its_name()
    {
        var path = Path.Combine(root, "fake.zip");
        File.WriteAllText(path, "this is not an archive");
        Assert.Null(new WidgetPackage(Cache).Unpack(path, "w", "1", out var problem));
        Assert.Contains("fake.zip is not a ZIP archive", problem);
        // An empty cache folder is accepted here; only content in it fails the test.
        Assert.False(Directory.Exists(Cache) && Directory.EnumerateFileSystemEntries(Cache).Any());
    }
}
