using Quell.Content;
using Quell.Engine;
using Quell.Imaging;
using Quell.Tools.Commands;
using Vantor.Quell;

namespace Quell.Tools;

/// <summary>
/// The authoring tool: one program with a subcommand per job. A new subcommand is a class implementing
/// <see cref="IToolCommand"/> and one line in <see cref="Commands"/>.
/// </summary>
public static class Program
{
    /// <summary>The subcommands, in the order the overview lists them.</summary>
    public static readonly IReadOnlyList<IToolCommand> Commands =
    [
        new BookCommand(),
        new PackCommand(),
        new DescribeBundleCommand(),
        new Samples.SamplesCommand(),
        new DatasetCommand(),
        new ValidateCommand(),
        new PreviewCommand(),
        new CalibrateCommand(),
    ];

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help" && args.Length == 1)
        {
            WriteOverview(args.Length == 0 ? error : output);
            return args.Length == 0 ? 2 : 0;
        }
        var name = args[0] == "help" ? args[1] : args[0];
        var command = Commands.FirstOrDefault(c => c.Name == name);
        if (command is null)
        {
            error.WriteLine($"quell-tools: unknown command \"{name}\"");
            WriteOverview(error);
            return 2;
        }
        var rest = args.Skip(1).ToArray();
        if (args[0] == "help" || rest.Any(a => a is "-h" or "--help"))
        {
            output.WriteLine(command.Help);
            return 0;
        }
        Prepare();
        return command.Run(rest, output, error);
    }

    /// <summary>Registers every component class content may name and the image codec; the engine log stays quiet on the console.</summary>
    private static void Prepare()
    {
        EngineLog.SetConsole(false);
        ViewerModule.Register();
        ContentModule.Register();
        ImagingModule.Register();
    }

    private static void WriteOverview(TextWriter writer)
    {
        writer.WriteLine("usage: quell-tools <command> [arguments]   (quell-tools <command> --help for its options)");
        writer.WriteLine();
        writer.WriteLine("commands:");
        int width = Commands.Max(c => c.Name.Length);
        foreach (var command in Commands) writer.WriteLine($"  {command.Name.PadRight(width)}  {command.Summary}");
    }
}
