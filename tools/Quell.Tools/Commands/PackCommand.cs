/*
 * Reads the folder and the optional target from the arguments, then leaves reading, checking and
 * writing to BundlePacker.Pack. Its result supplies the lines printed afterwards: model sizes,
 * warnings and a closing summary. Wrong usage returns 2, a missing folder or a ContentException 1.
 */
using Quell.Content;

namespace Quell.Tools.Commands;

/// <summary>Packs a content folder (bundle description, glTF models, images, templates) into a bundle file.</summary>
public sealed class PackCommand : IToolCommand
{
    public string Name => "pack";

    public string Summary => "make a content bundle from a folder with a bundle.json description";

    public string Help => """
        usage: quell-tools pack <folder> [-o <bundle file>]

        Reads <folder>/bundle.json and the files it names (glTF/GLB models, PNG/JPEG images, templates,
        animator controllers) and writes one bundle file. Every template is checked against the registered
        component classes and every asset is loaded once before the file is written; errors name the file
        and the field. Without -o the bundle is written beside the folder as <folder>.bundle.
        The description format is in docs/bundle-format.md.
        """;

    public int Run(string[] args, TextWriter output, TextWriter error)
    {
        string? folder = null, target = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard makes this case apply only when a value follows; an -o at the very end
                // falls to the next case, which reports it.
                case "-o" or "--output" when i + 1 < args.Length:
                    target = args[++i];
                    break;
                case "-o" or "--output":
                    error.WriteLine("pack: -o needs a file name");
                    return 2;
                default:
                    // Refuses a second folder as well as any unknown option.
                    if (folder is not null || args[i].StartsWith('-'))
                    {
                        error.WriteLine($"pack: unexpected argument \"{args[i]}\"");
                        return 2;
                    }
                    folder = args[i];
                    break;
            }
        }
        if (folder is null)
        {
            error.WriteLine("pack: give the content folder (see: quell-tools pack --help)");
            return 2;
        }
        if (!Directory.Exists(folder))
        {
            error.WriteLine($"pack: {folder}: no such folder");
            return 1;
        }
        // The full path gives "." a real folder name, and the trailing separator is removed so
        // that "fox/" gives fox.bundle beside the folder rather than a file called .bundle inside
        // it.
        target ??= Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar) + ".bundle";
        try
        {
            var result = BundlePacker.Pack(folder, target);
            foreach (var size in result.ModelSizes) output.WriteLine(size);
            // Warnings go to the normal output and leave the exit code at 0.
            foreach (var warning in result.Warnings) output.WriteLine($"warning: {warning}");
            // The byte count is read from the finished file, so this line has to come after Pack.
            output.WriteLine($"packed {result.OutputPath}: bundle \"{result.Manifest.Name}\", {result.Manifest.Assets.Count} assets, {result.Entries.Count} entries, {new FileInfo(result.OutputPath).Length} bytes");
            return 0;
        }
        catch (ContentException failure)
        {
            error.WriteLine($"pack: {failure.Message}");
            return 1;
        }
    }
}
