/*
 * Passes the book folder and an optional name to BookValidator.Validate, writes the whole report
 * to the output and derives the exit code from whether it holds errors.
 */
using Quell.Tools.Validation;

namespace Quell.Tools.Commands;

/// <summary>Checks a book folder the way the viewer will read it and lists every problem, one per line.</summary>
public sealed class ValidateCommand : IToolCommand
{
    public string Name => "validate";

    public string Summary => "check a book folder (catalogue, bundles, previews, lights, dataset) as the viewer reads it";

    public string Help => """
        usage: quell-tools validate <book folder> [BOOK_NAME]

        Reads <book folder>/<BOOK_NAME>.json with the viewer's catalogue reader and checks every entry: its kind
        (model, video or widget, compared exactly), that its files lie inside the book folder, that a model's
        bundle opens and gives an object template first, that a light bundle opens, that a preview picture
        decodes. Loads <BOOK_NAME>.xml with the tracking package's reader, checks that every TrackImg names one
        of its targets and rates every page picture. Lists the files that nothing references.
        BOOK_NAME defaults to the folder's name (or the folder's only catalogue).

        Every finding is one line, "path: field: error|warning|info: what is wrong", then "N errors, M warnings".
        Exits with 1 when there is an error, 0 otherwise. Loading the dataset may write its feature cache
        (<BOOK_NAME>.features) beside it, as the viewer does.
        """;

    public int Run(string[] args, TextWriter output, TextWriter error)
    {
        // Takes one or two arguments, and a leading dash in either is wrong usage because the
        // command has no options.
        if (args.Length is < 1 or > 2 || args.Any(a => a.StartsWith('-')))
        {
            error.WriteLine("validate: give a book folder and optionally the book's name (see: quell-tools validate --help)");
            return 2;
        }
        // A null name leaves the choice of the book's name to the validator.
        var report = BookValidator.Validate(args[0], args.Length == 2 ? args[1] : null);
        report.Write(output);
        // Findings are in the report rather than on the error writer, and warnings alone still
        // exit with 0, so a script that must stop on warnings has to read the output.
        return report.HasErrors ? 1 : 0;
    }
}
