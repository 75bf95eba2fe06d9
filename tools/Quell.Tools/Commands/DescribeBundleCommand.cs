/*
 * Checks that exactly one argument was given and hands it to BundleDescriber.Describe, which
 * writes the listing and whose boolean result becomes the exit code.
 */
using Quell.Content;

namespace Quell.Tools.Commands;

/// <summary>Lists a bundle's manifest, entries, assets, templates, components and fields.</summary>
public sealed class DescribeBundleCommand : IToolCommand
{
    public string Name => "inspect";

    public string Summary => "show a bundle's assets, templates, components and fields";

    public string Help => """
        usage: quell-tools inspect <bundle file>

        Opens the bundle as the viewer does and prints its manifest, its entries with their sizes, and each
        asset in order with what loading it gives; templates are shown as object trees with their components
        and the fields they set. Exits with 1 when the file is no bundle or an asset does not load.
        """;

    public int Run(string[] args, TextWriter output, TextWriter error)
    {
        // A leading dash is taken as an option, and this command has none; a file with such a name
        // can be given as ./-name.
        if (args.Length != 1 || args[0].StartsWith('-'))
        {
            error.WriteLine("inspect: give one bundle file (see: quell-tools inspect --help)");
            return 2;
        }
        return BundleDescriber.Describe(args[0], output) ? 0 : 1;
    }
}
