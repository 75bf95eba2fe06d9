using System.IO.Compression;

namespace Quell.Tools.Samples.Media;

/// <summary>A small interactive widget package: a zip archive with an index.html, a style sheet and a script.</summary>
public static class WidgetPackage
{
    public const string IndexHtml = """
        <!DOCTYPE html>
        <html lang="en">
        <head>
          <meta charset="utf-8">
          <title>Star counter</title>
          <link rel="stylesheet" href="style.css">
        </head>
        <body>
          <h1>Count the stars</h1>
          <p>How many stars are on the page? Tap the button once for every star you find.</p>
          <button id="add">Found one</button>
          <p class="count"><span id="count">0</span> stars</p>
          <script src="widget.js"></script>
        </body>
        </html>
        """;

    public const string StyleCss = """
        body { font-family: sans-serif; background: #fdf6e3; color: #333; text-align: center; }
        h1 { color: #b58900; }
        button { font-size: 1.4em; padding: 0.4em 1.2em; border-radius: 0.6em; border: none; background: #268bd2; color: white; }
        .count { font-size: 2em; }
        """;

    public const string Script = """
        let count = 0;
        document.getElementById("add").addEventListener("click", () => {
          count += 1;
          document.getElementById("count").textContent = String(count);
        });
        """;

    /// <summary>Writes the package to <paramref name="path"/>, replacing a file that is already there.</summary>
    public static void Write(string path)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write);
        using var archive = new ZipArchive(stream, ZipArchiveMode.Create);
        AddText(archive, "index.html", IndexHtml);
        AddText(archive, "style.css", StyleCss);
        AddText(archive, "widget.js", Script);
    }

    private static void AddText(ZipArchive archive, string name, string text)
    {
        var entry = archive.CreateEntry(name, CompressionLevel.Optimal);
        // A fixed time keeps the archive's bytes the same from one generation to the next.
        entry.LastWriteTime = new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
        using var writer = new StreamWriter(entry.Open(), new System.Text.UTF8Encoding(false));
        writer.Write(text.Replace("\r\n", "\n"));
    }
}
