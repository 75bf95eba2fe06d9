/*
 * Exposes SampleLibraryTool as a named tool command: the arguments and the output writer pass
 * straight through, and the tool's return value becomes the command's result.
 */
using Quell.Tools.Commands;

namespace Quell.Tools.Samples;

/// <summary>The "samples" subcommand: regenerates the sample library (<see cref="SampleLibraryTool"/>).</summary>
public sealed class SamplesCommand : IToolCommand
{
    public string Name => "samples";

    public string Summary => "regenerate the sample library (pages, models, media, bundles, dataset, catalogue)";

    public string Help => SampleLibraryTool.Usage;

    public int Run(string[] args, TextWriter output, TextWriter error) => SampleLibraryTool.Run(args, output);
}
