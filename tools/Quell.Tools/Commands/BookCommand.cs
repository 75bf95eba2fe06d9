/*
 * Parses the book command's arguments and hands the work to NewBook or PageAdder. Run picks the
 * subcommand and passes the remaining arguments to New or AddPage, which both split them with
 * TryOptions before touching the disk. The exit code is 0 for success, 2 for arguments that cannot
 * be used and 1 when the work itself fails. Usage errors are printed where they are found, while
 * failures of the work arrive in Run as exceptions.
 */
using Quell.Tools.Books;

namespace Quell.Tools.Commands;

/// <summary>Starts a book folder and adds its pages, writing the catalogue so that nobody has to by hand.</summary>
public sealed class BookCommand : IToolCommand
{
    public string Name => "book";

    public string Summary => "start a book folder (book new) and add its pages with their content (book add-page)";

    /// <summary>
    /// Written by hand, so a change to the option lists in New and AddPage, or to a default, must
    /// be repeated here.
    /// </summary>
    public string Help => """
        usage: quell-tools book new <folder> [--name NAME]
               quell-tools book add-page <book folder> <page picture> [--kind model|video|widget|none]
                      [--content FILE|FOLDER] [--preview PICTURE] [--title TEXT] [--hint TEXT]
                      [--light FILE|FOLDER] [--target NAME] [--name NAME] [--set KEY=VALUE]…

        new       makes the folder (new or empty) with pages/, bundles/, media/, widgets/, previews/ and 3d/,
                  an empty catalogue NAME.json and the camera and scene light bundles in 3d/. NAME defaults
                  to the folder's name; the viewer opens the book by that name.
        add-page  copies the page picture (PNG, JPEG or BMP) to pages/TARGET.<ext> and writes the page's
                  catalogue entry. TARGET defaults to the picture's file name without extension.
                    --kind model   --content is a bundle file, or a folder with a bundle.json that is packed
                                   into bundles/TARGET.bundle; --light likewise (bundles/TARGET_light.bundle)
                    --kind video   --content is the video (copied to media/), --preview its picture on the page
                    --kind widget  --content is the widget package (copied to widgets/), --preview likewise
                    --kind none    the page is recognised and shows nothing (the default); it has no entry
                  --title and --hint fill those keys; --set KEY=VALUE any other catalogue key. Adding a page
                  that is already in the book replaces it and keeps its place in the catalogue.

        Then build the dataset and check the book:
          quell-tools dataset build <book folder>/pages --out <book folder> --width-mm <page width>
          quell-tools validate <book folder>
        """;

    public int Run(string[] args, TextWriter output, TextWriter error)
    {
        // The length is tested first, so args[0] is read only when it exists. The names must match
        // exactly, in lower case.
        if (args.Length == 0 || args[0] is not ("new" or "add-page"))
        {
            error.WriteLine("book: give new or add-page (see: quell-tools book --help)");
            return 2;
        }
        try
        {
            // The slice drops the subcommand name; with nothing after it the slice is empty, and
            // the method reports the missing folder itself.
            return args[0] == "new" ? New(args[1..], output, error) : AddPage(args[1..], output, error);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException or ArgumentException or Content.ContentException)
        {
            // Only the exception types in the filter become a one-line message with exit code 1;
            // other types pass on to the caller with their stack trace.
            error.WriteLine($"book {args[0]}: {failure.Message}");
            return 1;
        }
    }

    private static int New(string[] args, TextWriter output, TextWriter error)
    {
        // The list of --set values is discarded because --set is not among the options allowed
        // here, so TryOptions refuses it.
        if (!TryOptions(args, ["--name"], out var positional, out var options, out var _, error, "book new")) return 2;
        if (positional.Count != 1)
        {
            error.WriteLine("book new: give the book folder to make");
            return 2;
        }
        // The ending separator must go, or GetFileName would return an empty name: "books/cat/"
        // has to give "cat". The full path also lets "." stand for the current folder by its real
        // name.
        var folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(positional[0]));
        var name = options.GetValueOrDefault("--name") ?? Path.GetFileName(folder);
        // The name becomes the catalogue's file name. A folder called "my book" is refused here
        // for its space, and --name supplies another name.
        if (!BookLayout.IsPlainName(name))
        {
            error.WriteLine($"book new: \"{name}\" is not a plain book name (letters, digits, '-', '_'); give --name");
            return 2;
        }
        // Throws if the folder holds anything already; Run reports that with exit code 1.
        var written = NewBook.Write(folder, name);
        output.WriteLine($"new book \"{name}\" in {folder}: {string.Join(", ", BookLayout.Folders.Select(f => f + "/"))}, {string.Join(", ", written)}");
        output.WriteLine($"next: quell-tools book add-page {positional[0]} <page picture> --kind model --content <bundle folder>");
        return 0;
    }

    private static int AddPage(string[] args, TextWriter output, TextWriter error)
    {
        // Every option of add-page takes a value, so an option missing from this list is reported
        // as unknown.
        string[] valued = ["--kind", "--content", "--preview", "--title", "--hint", "--light", "--target", "--name", "--set"];
        if (!TryOptions(args, valued, out var positional, out var options, out var sets, error, "book add-page")) return 2;
        if (positional.Count != 2)
        {
            error.WriteLine("book add-page: give the book folder and the page picture");
            return 2;
        }
        var kindText = options.GetValueOrDefault("--kind") ?? "none";
        // The enum names start with a capital, so "model" fails the first parse and passes the
        // second, which ignores case. The last test then refuses spellings with capitals: "Model"
        // parses but differs from its lower-case form.
        if (!Enum.TryParse<PageContent>(kindText, ignoreCase: false, out var kind) && !Enum.TryParse(kindText, ignoreCase: true, out kind) || kindText != kindText.ToLowerInvariant())
        {
            error.WriteLine($"book add-page: --kind \"{kindText}\": give model, video, widget or none");
            return 2;
        }
        var extra = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var set in sets)
        {
            int equals = set.IndexOf('=');
            // Covers both a missing '=' (-1) and an empty key (0, as in "=x").
            if (equals <= 0)
            {
                error.WriteLine($"book add-page: --set \"{set}\": write KEY=VALUE");
                return 2;
            }
            // Splits at the first '=', so "hint=a=b" sets hint to "a=b" and "hint=" sets it to
            // empty text. A key given twice keeps the last value. PageAdder checks whether the key
            // exists.
            extra[set[..equals]] = set[(equals + 1)..];
        }
        var folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(positional[0]));
        // Must be the name the book was started with, since it selects the catalogue; a book made
        // with --name needs the same --name here.
        var name = options.GetValueOrDefault("--name") ?? Path.GetFileName(folder);
        // Options not given arrive as null, which PageAdder reads as "use the default or keep the
        // old value" or reports as missing. Because Extra is applied last, --set title=… wins over
        // --title.
        new PageAdder(folder, name, output).Add(new PageRequest
        {
            Picture = positional[1],
            Target = options.GetValueOrDefault("--target"),
            Content = kind,
            ContentFile = options.GetValueOrDefault("--content"),
            Preview = options.GetValueOrDefault("--preview"),
            Title = options.GetValueOrDefault("--title"),
            Hint = options.GetValueOrDefault("--hint"),
            Light = options.GetValueOrDefault("--light"),
            Extra = extra,
        });
        return 0;
    }

    /// <summary>Splits arguments into positional ones and options that take a value (--set may repeat).</summary>
    private static bool TryOptions(string[] args, string[] valued, out List<string> positional, out Dictionary<string, string> options, out List<string> sets, TextWriter error, string command)
    {
        // The out parameters are assigned before the loop because each return, the failing ones
        // too, needs them set.
        positional = new List<string>();
        options = new Dictionary<string, string>(StringComparer.Ordinal);
        sets = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            // Only a double dash marks an option, so "-x" counts as positional. Options and
            // positional arguments may be mixed in any order.
            if (arg.StartsWith("--", StringComparison.Ordinal))
            {
                if (!valued.Contains(arg))
                {
                    // The nearest known option, if there is one, is offered as a suggestion; null
                    // leaves that part out of the message.
                    var near = Content.UnknownKeys.Closest(arg, valued);
                    error.WriteLine($"{command}: unknown option \"{arg}\"{(near is null ? "" : $"; did you mean {near}?")}");
                    return false;
                }
                if (i + 1 >= args.Length)
                {
                    error.WriteLine($"{command}: {arg} needs a value");
                    return false;
                }
                // The increment consumes the value, so the loop does not see it as an argument of
                // its own; it is taken as it stands, even if it starts with dashes. For options
                // other than --set the last one given wins.
                if (arg == "--set") sets.Add(args[++i]);
                else options[arg] = args[++i];
                continue;
            }
            positional.Add(arg);
        }
        // True means only that the options were well formed; the callers check the number of
        // positional arguments.
        return true;
    }
}
