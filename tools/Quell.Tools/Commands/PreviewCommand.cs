using System.Diagnostics;

namespace Quell.Tools.Commands;

/// <summary>
/// Opens the viewer on a book folder being made, in the desktop host's preview mode (a process of its own, since
/// the host builds on this tool); the book opens again whenever one of its files changes.
/// </summary>
public sealed class PreviewCommand : IToolCommand
{
    /// <summary>Names the desktop host's program file when it is neither beside the tool nor in the repository.</summary>
    public const string DesktopVariable = "QUELL_DESKTOP";

    public string Name => "preview";

    public string Summary => "open the viewer on a book folder and open it again whenever a file of it changes";

    public string Help => """
        usage: quell-tools preview <book folder> [--page N|NAME] [--name NAME] [--size WxH] [--headless --frames N]

        Opens the viewer on the book with the virtual camera above page N (its number from 1 in the dataset,
        or its target name; default: the first page with content) and the vision tracker, as a reader's
        camera would see it. Whenever a file of the folder changes (a bundle packed again, a picture
        replaced, a page added), the book is opened again above the page the camera looks at, so the change
        shows within a second of saving. Keys 1-9 and Left/Right move the camera between pages, Up/Down
        nearer and farther; H shows the help. --headless runs without a window for N frames (default 300).
        The viewer is the desktop host (Quell.Desktop.dll): beside the tool, in this repository's Release
        build, or where QUELL_DESKTOP says.
        """;

    public int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length == 0)
        {
            error.WriteLine("preview: give the book folder (see: quell-tools preview --help)");
            return 2;
        }
        var desktop = FindDesktop();
        if (desktop is null)
        {
            error.WriteLine($"preview: the viewer (Quell.Desktop.dll) is not beside the tool or in the repository's Release build; build it with `dotnet build src/Quell.Desktop -c Release` or set {DesktopVariable}");
            return 1;
        }
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(desktop);
        start.ArgumentList.Add("--preview");
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        // The viewer's lines pass through as they come, so a content maker sees each reopening.
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.WriteLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (error) error.WriteLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>The desktop host's program file: named by the environment, packed beside the tool, or the repository's Release build.</summary>
    public static string? FindDesktop()
    {
        if (Environment.GetEnvironmentVariable(DesktopVariable) is { Length: > 0 } named) return File.Exists(named) ? named : null;
        var here = AppContext.BaseDirectory;
        foreach (var candidate in new[]
        {
            Path.Combine(here, "Quell.Desktop.dll"),
            Path.Combine(here, "desktop", "Quell.Desktop.dll"),
            Path.GetFullPath(Path.Combine(here, "..", "..", "..", "..", "..", "src", "Quell.Desktop", "bin", "Release", "net10.0", "Quell.Desktop.dll")),
            // scripts/quell-tools runs the tool from artifacts/quell-tools.
            Path.GetFullPath(Path.Combine(here, "..", "..", "src", "Quell.Desktop", "bin", "Release", "net10.0", "Quell.Desktop.dll")),
        })
            if (File.Exists(candidate)) return candidate;
        return null;
    }
}
