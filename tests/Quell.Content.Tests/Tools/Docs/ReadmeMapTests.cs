/*
 * Compares what the README says with the files in the repository, reading only. Rows cuts the map
 * section out of the README, picks its table rows with MapRow and the sub-folders in each row's
 * text with SubFolder; the first test then looks for each of them on disk. The second test scans
 * the whole README for script paths, not just the map.
 */
using System.Text.RegularExpressions;

namespace Quell.Content.Tests;

/// <summary>The README's map of the repository names folders that are there.</summary>
public sealed partial class ReadmeMapTests
{
    /// <summary>
    /// Multiline lets ^ and $ match at each line. The first cell must be one name in backticks, so
    /// the ruler line is passed over: "| `src/` | Holds `core/` |" gives the folder src/ and the
    /// text with core/.
    /// </summary>
    [GeneratedRegex(@"^\| `(?<top>[^`]+)` \|(?<what>.*)\|\s*$", RegexOptions.Multiline)]
    private static partial Regex MapRow();

    /// <summary>
    /// Only a single name with a closing slash counts: `core/` matches, while `core` and
    /// `docs/examples/` do not.
    /// </summary>
    [GeneratedRegex(@"`(?<name>[A-Za-z0-9_.\-]+/)`")]
    private static partial Regex SubFolder();

    /// <summary>Every row of the map: its folder and the sub-folders its text names (`name/`).</summary>
    private static IEnumerable<(string Folder, IReadOnlyList<string> SubFolders)> Rows()
    {
        var readme = File.ReadAllText(Repository.PathOf("README.md"));
        int start = readme.IndexOf("## Map of the repository", StringComparison.Ordinal);
        // Rows is an iterator, so this assertion runs only once a caller enumerates it, as ToList
        // does in the test.
        Assert.True(start >= 0, "the README has no map of the repository");
        // The section ends at the next heading of the same level; a "### " heading does not match
        // and stays inside. With no further heading the result is -1 and the map runs to the end
        // of the text.
        int end = readme.IndexOf("\n## ", start + 1, StringComparison.Ordinal);
        var map = readme[start..(end < 0 ? readme.Length : end)];
        foreach (Match row in MapRow().Matches(map))
        {
            var folder = row.Groups["top"].Value;
            // Passes over the table's heading row when its first cell is in backticks too.
            if (folder == "Folder") continue;
            yield return (folder, SubFolder().Matches(row.Groups["what"].Value).Select(m => m.Groups["name"].Value).ToList());
        }
    }

    [Fact]
    public void Every_folder_the_map_names_exists()
    {
        var rows = Rows().ToList();
        Assert.NotEmpty(rows);
        // Missing folders are gathered first, so one failure names them all.
        var missing = new List<string>();
        foreach (var (folder, subFolders) in rows)
        {
            // "tests/*" stands for every test project.
            var top = folder.TrimEnd('*').TrimEnd('/');
            if (!Directory.Exists(Repository.PathOf(top))) missing.Add(folder);
            foreach (var sub in subFolders)
            {
                // A sub-folder is named below its row's folder, or (for scripts) is a file of it.
                var below = Path.Combine(Repository.PathOf(top), sub.TrimEnd('/'));
                if (!Directory.Exists(below)) missing.Add($"{folder} {sub}");
            }
        }
        Assert.True(missing.Count == 0, "the README's map names folders that do not exist: " + string.Join(", ", missing));
    }

    [Fact]
    public void The_scripts_the_readme_shows_exist_and_are_executable()
    {
        var readme = File.ReadAllText(Repository.PathOf("README.md"));
        var scripts = Regex.Matches(readme, @"scripts/[A-Za-z0-9_.\-]+").Select(m => m.Value).Distinct().ToList();
        Assert.Contains("scripts/quell-tools", scripts);
        foreach (var script in scripts)
        {
            var path = Repository.PathOf(script);
            Assert.True(File.Exists(path), $"{script} is shown in the README but does not exist");
            // Windows has no Unix file mode and the call throws there; elsewhere the owner's
            // execute bit is enough.
            if (!OperatingSystem.IsWindows()) Assert.True((File.GetUnixFileMode(path) & UnixFileMode.UserExecute) != 0, $"{script} is not executable");
        }
    }
}
