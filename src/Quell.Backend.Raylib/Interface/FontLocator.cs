using System.Diagnostics;
using Quell.Engine;

namespace Quell.Backend.Raylib.Interface;

/// <summary>
/// Finds font files through fontconfig: one for Latin text and one that covers Chinese. raylib reads single
/// .ttf/.otf files only (a .ttc collection silently falls back to its built-in font), so collections are skipped.
/// fontconfig is asked in the process (<see cref="FontCatalog"/>); only where its library cannot be loaded are its
/// command-line tools run instead.
/// </summary>
public static class FontLocator
{
    // fontconfig is asked once per process; the answer does not change while it runs.
    private static readonly Lazy<IReadOnlyList<string>> Found = new(Find);

    /// <summary>The files to take glyphs from, first match first: Latin, then Chinese. Empty when fontconfig finds none. Safe from any thread.</summary>
    public static IReadOnlyList<string> FindInterfaceFonts() => Found.Value;

    private static IReadOnlyList<string> Find()
    {
        var files = new List<string>();
        AddFirst(files, Match("sans"));
        AddFirst(files, List(":charset=41"));
        AddFirst(files, List(":charset=4e2d:lang=zh-cn"));
        AddFirst(files, List(":charset=4e2d"));
        return files.Distinct(StringComparer.Ordinal).ToList();
    }

    private static IEnumerable<string> Match(string pattern)
        => FontCatalog.BestMatch(pattern) is { } file ? (file.Length > 0 ? [file] : []) : Run("fc-match", "-f", "%{file}", pattern);

    private static IEnumerable<string> List(string pattern)
        => FontCatalog.FilesMatching(pattern) is { } files ? files.Order(StringComparer.Ordinal).ToList() : Run("fc-list", pattern, "file");

    private static void AddFirst(List<string> files, IEnumerable<string> candidates)
    {
        foreach (var candidate in candidates)
        {
            if (!IsSingleFontFile(candidate) || !File.Exists(candidate)) continue;
            if (!files.Contains(candidate, StringComparer.Ordinal)) files.Add(candidate);
            return;
        }
    }

    public static bool IsSingleFontFile(string path)
        => path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);

    private static IEnumerable<string> Run(string tool, params string[] arguments)
    {
        var info = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments) info.ArgumentList.Add(argument);
        try
        {
            using var process = Process.Start(info);
            if (process is null) return [];
            string output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(5000)) { process.Kill(); return []; }
            // fc-list prints "path: " per line; fc-match prints the bare path.
            return output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Select(line => line.TrimEnd(':', ' ')).Select(line => line.Contains(": ") ? line[..line.IndexOf(": ", StringComparison.Ordinal)] : line)
                .OrderBy(path => path, StringComparer.Ordinal).ToList();
        }
        catch (System.ComponentModel.Win32Exception)
        {
            EngineLog.Info($"fonts: {tool} is not installed");
            return [];
        }
    }
}
