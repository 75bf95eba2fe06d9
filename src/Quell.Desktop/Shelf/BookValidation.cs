using System.Diagnostics;

namespace Quell.Desktop.Shelf;

/// <summary>
/// Checks a book folder with the authoring tool's validate command, the same checks a content maker runs, in a
/// process of its own: the checks load the book's bundles and instantiate their models, which must not happen
/// in the application's scenes, and a hostile folder cannot harm the shelf. Started with an argument list.
/// </summary>
public static class BookValidation
{
    public const string ToolAssembly = "Quell.Tools.dll";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    /// <summary>The first error line of the report ("file: field: what is wrong"), or null when the book has none.</summary>
    public static string? FirstError(Host.BookLocation book)
    {
        string tool = Path.Combine(AppContext.BaseDirectory, ToolAssembly);
        if (!File.Exists(tool)) return null;
        string? dotnet = Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : App.XdgOpener.FindOnPath("dotnet");
        if (dotnet is null) return null;
        var info = new ProcessStartInfo(dotnet) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[] { tool, "validate", book.Folder, book.Name }) info.ArgumentList.Add(argument);
        try
        {
            using var process = Process.Start(info)!;
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(Patience))
            {
                process.Kill(entireProcessTree: true);
                return "the book's checks took too long";
            }
            const string marker = ": error: ";
            foreach (var line in (output.Result + "\n" + errors.Result).Split('\n'))
            {
                int at = line.IndexOf(marker, StringComparison.Ordinal);
                if (at > 0) return line[..at] + ": " + line[(at + marker.Length)..].Trim();
            }
            return null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }
}
