/*
 * Parses the command line, then writes either the sample or the showcase book and, if asked, the
 * viewer's scene and icons. Arguments are checked in full before any module is registered or
 * folder written, so a bad command has no effect beyond its message. The book goes through
 * StagedBookFolder, which hands the chosen writer a staging path, and the scene follows only once
 * the book has succeeded. Run returns 0 for success or help, 1 when writing the book fails and 2
 * for bad arguments.
 */
using System.Globalization;
using Quell.Engine;
using Quell.Imaging;
using Quell.Tools.Samples.Book;
using Vantor.Quell;

namespace Quell.Tools.Samples;

/// <summary>
/// The "samples" command: regenerates the sample library (and, on request, the viewer's button icons).
/// Everything is drawn and written by our own code from a seed, so the same command gives the same library.
/// </summary>
public static class SampleLibraryTool
{
    public const string DefaultLibrary = "samples";
    public const string DefaultBookName = "sample_book";

    public const string Usage = """
        usage: samples [--out LIBRARY] [--book NAME] [--seed N] [--scene FOLDER]
               samples --showcase [--out LIBRARY] [--book NAME] [--seed N]

          --out LIBRARY   the library folder to write the book into (default: samples)
          --book NAME     the book's folder and file name (default: sample_book)
          --seed N        the seed of the page art (default: 7)
          --scene FOLDER  also write the viewer's scene file and its icons into FOLDER
                          (the repository keeps them in src/Quell.Viewer/Scenes)
          --showcase      write the showcase book instead (default name: showcase_book), one
                          page per family of content behaviours
        """;

    public static int Run(string[] args, TextWriter output)
    {
        string library = DefaultLibrary, book = DefaultBookName;
        string? sceneFolder = null;
        int seed = 7;
        bool showcase = false, bookGiven = false;
        for (int i = 0; i < args.Length; i++)
        {
            // Takes the following argument as the option's value and moves i past it, so the loop
            // does not read it again as an option. It gives null at the end of the list and does
            // not look at what the value contains.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--out":
                    // A missing value becomes an empty string, which the check after the loop
                    // rejects. The --book option works the same way.
                    library = Next() ?? "";
                    break;
                case "--book":
                    book = Next() ?? "";
                    bookGiven = true;
                    break;
                case "--showcase":
                    showcase = true;
                    break;
                case "--seed":
                    // Accepts an optional sign and digits only: "-3" passes, while "1,000", "7 ",
                    // a missing value or a number beyond int's range ends in the error.
                    if (!int.TryParse(Next(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out seed)) return Fail(output, "--seed needs a whole number");
                    break;
                case "--scene":
                    sceneFolder = Next();
                    if (string.IsNullOrEmpty(sceneFolder)) return Fail(output, "--scene needs a folder");
                    break;
                case "-h" or "--help":
                    output.WriteLine(Usage);
                    return 0;
                default:
                    return Fail(output, $"unknown argument \"{args[i]}\"");
            }
        }
        if (library.Length == 0) return Fail(output, "--out needs a folder");
        // The flag, not the text, decides: an explicit "--book sample_book" is kept even with
        // --showcase. Being after the loop, this works whatever the order of the options.
        if (showcase && !bookGiven) book = Showcase.ShowcaseBookWriter.DefaultName;
        // The name becomes one folder below the library. An empty name or "." would resolve to the
        // library itself and ".." to its parent, so they are refused along with characters a file
        // name cannot hold.
        if (book.Length == 0 || book.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || book is "." or "..")
            return Fail(output, "--book needs a plain folder name");
        ViewerModule.Register();
        ImagingModule.Register();
        EngineLog.SetConsole(false);
        var folder = Path.GetFullPath(Path.Combine(library, book));
        try
        {
            // The writers receive the staging path, not the final folder, so they must write below
            // the path they are given. The book's name is passed separately for that reason.
            StagedBookFolder.Write(folder, book, staging =>
            {
                if (showcase) new Showcase.ShowcaseBookWriter(staging, book, seed, output).Write();
                else new SampleBookWriter(staging, book, seed, output).Write();
            });
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or Quell.Content.ContentException or InvalidOperationException)
        {
            // The exception types listed in the filter become a one-line message without the usage
            // text, since the arguments were fine. Other types pass through to the caller.
            output.WriteLine("samples: " + error.Message);
            return 1;
        }
        output.WriteLine($"{(showcase ? "showcase" : "sample")} book written to {folder}");
        // Reached only after the book was written, because a failure above has already returned.
        if (sceneFolder is not null)
        {
            SceneFile.ViewerSceneBuilder.Write(sceneFolder);
            output.WriteLine($"viewer scene and icons written to {Path.GetFullPath(sceneFolder)}");
        }
        return 0;
    }

    /// <summary>
    /// Prints the message and the usage text, and returns 2 so that callers can report and leave in
    /// one statement.
    /// </summary>
    private static int Fail(TextWriter output, string message)
    {
        output.WriteLine("samples: " + message);
        output.WriteLine(Usage);
        return 2;
    }
}
