namespace Quell.Tools.Commands;

/// <summary>One subcommand of the authoring tool. Add a class and a line in <see cref="Program"/>'s table.</summary>
public interface IToolCommand
{
    /// <summary>The word that selects it: <c>quell-tools &lt;name&gt; …</c>.</summary>
    string Name { get; }

    /// <summary>One line for the tool's overview.</summary>
    string Summary { get; }

    /// <summary>The command's own help: usage line, arguments and options.</summary>
    string Help { get; }

    /// <summary>Runs with the arguments after the name; 0 on success, 1 on a content error, 2 on wrong usage.</summary>
    int Run(string[] args, TextWriter output, TextWriter error);
}
