/*
 * Writes a dataset file that names a folder's page pictures as targets, and rates the pages of a
 * dataset. Run picks the verb, and TryParse reads the rest into Options, whose Source means a page
 * folder for build and a book folder or dataset file for rate. Build lets DatasetTool write the
 * file when it goes into the page folder itself and uses BuildBelow when it goes into a folder
 * above. Both verbs end in the Rate overload that takes a path, so a fresh dataset is rated
 * exactly as an existing one.
 */
using System.Globalization;
using Quell.Tracking.Authoring;
using Quell.Tracking.Datasets;

namespace Quell.Tools.Commands;

/// <summary>Builds a book's tracker dataset from its page pictures and rates how well each page can be recognised.</summary>
public sealed class DatasetCommand : IToolCommand
{
    /// <summary>
    /// Lower case, to match the lower-cased extensions that BuildBelow compares with it.
    /// </summary>
    private static readonly string[] PictureExtensions = [".png", ".jpg", ".jpeg", ".bmp"];

    public string Name => "dataset";

    public string Summary => "build a book's tracker dataset from its page pictures, or rate its pages";

    public string Help => """
        usage: quell-tools dataset build <page folder> [--name NAME] [--width-mm W] [--out DIR]
               quell-tools dataset rate <book folder or dataset .xml> [--name NAME]

        build  writes DIR/NAME.xml naming every PNG, JPEG and BMP picture of the page folder (in name order) as a
               target called after its file without the extension, W millimetres wide as printed (default 210),
               then rates every page. DIR defaults to the page folder; it must be the page folder or a folder
               that holds it (the pictures are named relative to DIR). NAME defaults to DIR's name, which is the
               book's name when DIR is the book folder. An existing NAME.xml is replaced.
        rate   loads the dataset (a folder's NAME.xml, NAME defaulting to the folder's name, or its only .xml)
               and prints each page's stars (0 to 5), its feature figures and advice for weak pages.

        The first load of a dataset writes its feature cache (NAME.features) beside it; later loads reuse it.
        Exits with 1 when the pictures or the dataset cannot be read, 2 on wrong usage.
        """;

    /// <summary>
    /// The verb is checked first because it decides which options TryParse accepts; only the
    /// arguments after it are passed on.
    /// </summary>
    public int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length == 0 || args[0] is not ("build" or "rate"))
        {
            error.WriteLine("dataset: give build or rate (see: quell-tools dataset --help)");
            return 2;
        }
        if (!TryParse(args[0], args[1..], error, out var options)) return 2;
        return args[0] == "build" ? Build(options, output, error) : Rate(options, output, error);
    }

    /// <summary>
    /// A null Name is derived from a folder's name later, and a null Out means the page folder
    /// itself. WidthMm and Out matter to build only.
    /// </summary>
    private sealed record Options(string Source, string? Name, float WidthMm, string? Out);

    private static bool TryParse(string verb, string[] args, TextWriter error, out Options options)
    {
        options = new Options("", null, 210f, null);
        string? source = null, name = null, outFolder = null;
        float width = 210f;
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            // And binds tighter than or here: --name takes a value for both verbs, --width-mm and
            // --out only for build. With rate those two reach the default case below and are
            // refused as unexpected.
            bool takesValue = arg is "--name" || verb == "build" && arg is "--width-mm" or "--out";
            if (takesValue && i + 1 >= args.Length)
            {
                error.WriteLine($"dataset {verb}: {arg} needs a value");
                return false;
            }
            switch (arg)
            {
                case "--name":
                    name = args[++i];
                    // The name becomes the file NAME.xml inside the target folder, so directory
                    // separators and the special names "." and ".." are refused.
                    if (name.Length == 0 || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name is "." or "..")
                    {
                        error.WriteLine($"dataset {verb}: --name \"{name}\" is not a file name");
                        return false;
                    }
                    break;
                case "--width-mm" when verb == "build":
                    var text = args[++i];
                    // The finite check is needed because "NaN" parses as a float and would pass
                    // both range comparisons, which are false for it.
                    if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out width) || !float.IsFinite(width) || width <= 0 || width > DatasetXml.MaxWidthMm)
                    {
                        error.WriteLine($"dataset build: --width-mm needs a number of millimetres above 0 and at most {DatasetXml.MaxWidthMm}, not \"{text}\"");
                        return false;
                    }
                    break;
                case "--out" when verb == "build":
                    outFolder = args[++i];
                    break;
                default:
                    // One argument without a leading dash is the source; a second one, or an
                    // option this verb does not know, ends up here.
                    if (source is not null || arg.StartsWith('-'))
                    {
                        error.WriteLine($"dataset {verb}: unexpected argument \"{arg}\"");
                        return false;
                    }
                    source = arg;
                    break;
            }
        }
        if (source is null)
        {
            error.WriteLine(verb == "build" ? "dataset build: give the folder of page pictures" : "dataset rate: give a book folder or a dataset file");
            return false;
        }
        options = new Options(source, name, width, outFolder);
        return true;
    }

    /// <summary>
    /// Returns 1 when no dataset is written, otherwise the exit code of rating it. It can therefore
    /// return 1 with the new file already in place.
    /// </summary>
    private static int Build(Options options, TextWriter output, TextWriter error)
    {
        if (!Directory.Exists(options.Source))
        {
            error.WriteLine($"dataset build: {options.Source}: no such folder");
            return 1;
        }
        // Both folders are made absolute and lose a trailing separator, because they are compared
        // as plain strings below.
        var pages = Path.TrimEndingDirectorySeparator(Path.GetFullPath(options.Source));
        var target = options.Out is null ? pages : Path.TrimEndingDirectorySeparator(Path.GetFullPath(options.Out));
        // The name comes from the folder that receives the file, not from the pictures' folder:
        // pages in fox/pages with --out fox give fox.xml.
        var name = options.Name ?? Path.GetFileName(target);
        string? written;
        string problem;
        // The page folder must be the target or lie below it. The test for lying below appends a
        // separator to the target, so that /books/fox2 does not count as inside /books/fox.
        if (target == pages)
        {
            written = DatasetTool.BuildDataset(pages, name, options.WidthMm, out problem);
        }
        else if (!pages.StartsWith(target + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            error.WriteLine($"dataset build: --out {options.Out}: the page folder {pages} is not inside it, and a dataset names only pictures inside its own folder");
            return 1;
        }
        else
        {
            written = BuildBelow(pages, target, name, options.WidthMm, out problem);
        }
        if (written is null)
        {
            error.WriteLine($"dataset build: {problem}");
            return 1;
        }
        output.WriteLine($"wrote {written}");
        return Rate(written, output, error);
    }

    /// <summary>The dataset in <paramref name="folder"/> for the pictures of <paramref name="pages"/>, a folder below it.</summary>
    private static string? BuildBelow(string pages, string folder, string name, float widthMm, out string problem)
    {
        // Picture paths are written relative to the dataset's folder and with forward slashes on
        // every platform: pages in /books/fox/pages and a dataset in /books/fox give "pages/".
        var prefix = Path.GetRelativePath(folder, pages).Replace(Path.DirectorySeparatorChar, '/') + "/";
        // Sorting comes before the removal of duplicates, so it decides which picture keeps a
        // shared name: of p1.jpg and p1.png, both called p1, the first in ordinal order, p1.jpg,
        // stays and the other is left out.
        var targets = Directory.EnumerateFiles(pages)
            .Where(f => PictureExtensions.Contains(Path.GetExtension(f).ToLowerInvariant()))
            .Order(StringComparer.Ordinal)
            .Select(f => new TargetDescription(Path.GetFileNameWithoutExtension(f), prefix + Path.GetFileName(f), widthMm))
            .DistinctBy(t => t.Name)
            .ToList();
        if (targets.Count == 0)
        {
            problem = $"page folder \"{pages}\" holds no PNG, JPEG or BMP pictures";
            return null;
        }
        var path = Path.Combine(folder, name + ".xml");
        DatasetXml.Write(path, targets);
        // The out parameter needs a value on success too; the caller tells failure by the null
        // path, not by this text.
        problem = "";
        return path;
    }

    /// <summary>
    /// Turns the source into a dataset path and hands it to the overload below. A source that is
    /// not an existing folder is passed on unchanged as a file path.
    /// </summary>
    private static int Rate(Options options, TextWriter output, TextWriter error)
    {
        var dataset = options.Source;
        if (Directory.Exists(dataset))
        {
            var folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataset));
            var name = options.Name ?? Path.GetFileName(folder);
            dataset = Path.Combine(folder, name + ".xml");
            // The folder's only .xml stands in when the expected file is missing, but not when
            // --name was given: a name that was asked for must match. With two or more .xml files
            // the choice is open, so the error below is reported.
            if (!File.Exists(dataset) && options.Name is null && Directory.GetFiles(folder, "*.xml") is [var only]) dataset = only;
            if (!File.Exists(dataset))
            {
                error.WriteLine($"dataset rate: {folder} holds no {name}.xml (give --name or the dataset file)");
                return 1;
            }
        }
        return Rate(dataset, output, error);
    }

    /// <summary>
    /// Prints one row per page with its advice beneath, then a summary. A null result from
    /// RateDataset is the failure case and carries its reason in problem.
    /// </summary>
    private static int Rate(string datasetPath, TextWriter output, TextWriter error)
    {
        IReadOnlyList<TrackabilityRating>? ratings;
        string problem;
        var started = DateTime.UtcNow;
        // Reading the features of a large book takes a while: on a terminal, a line says how long so far.
        using (var ticker = error == Console.Error && !Console.IsErrorRedirected ? new Timer(_ => Console.Error.Write($"\rdataset: reading the pages' features… {DateTime.UtcNow - started:mm\\:ss}"), null, 1000, 1000) : null)
            ratings = DatasetTool.RateDataset(datasetPath, out problem);
        // Blanks the progress line and returns the cursor to its start. The timer first fires
        // after one second, so a shorter run has nothing to clear, and redirected output gets no
        // control characters.
        if (error == Console.Error && !Console.IsErrorRedirected && DateTime.UtcNow - started > TimeSpan.FromSeconds(1)) Console.Error.Write("\r" + new string(' ', 60) + "\r");
        if (ratings is null)
        {
            error.WriteLine($"dataset rate: {problem}");
            return 1;
        }
        // Max throws on an empty sequence, hence the case for no ratings. Names shorter than 8
        // characters still get a column of 8.
        int width = Math.Max(8, ratings.Count == 0 ? 0 : ratings.Max(r => r.Target.Length));
        foreach (var r in ratings)
        {
            // Three stars print as "***..". The padding relies on Stars lying between 0 and 5,
            // since a negative repeat count throws. The invariant culture keeps the figures the
            // same on every machine.
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{r.Target.PadRight(width)}  {new string('*', r.Stars)}{new string('.', 5 - r.Stars)}  {r.FeatureCount,5} features, cover {r.Spread:P0}, alike {r.Repetition:P0}"));
            foreach (var line in r.Advice) output.WriteLine($"    - {line}");
        }
        // The limit comes from the validation's dataset check, so changing it there changes this
        // count too. Weak pages do not affect the exit code.
        int weak = ratings.Count(r => r.Stars < Validation.DatasetCheck.WeakBelowStars);
        output.WriteLine($"{ratings.Count} pages, {weak} weak (below {Validation.DatasetCheck.WeakBelowStars} stars)");
        return 0;
    }
}
