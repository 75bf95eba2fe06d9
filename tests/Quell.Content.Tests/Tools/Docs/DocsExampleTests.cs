using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Quell.Content.Tests;

/// <summary>The docs' examples work: every authoring command in a shell block runs, and every example bundle source packs.</summary>
public sealed partial class DocsExampleTests : ContentTest
{
    public DocsExampleTests()
    {
        // Examples may use the viewer's components, as the tool's pack does.
        Vantor.Quell.ViewerModule.Register();
    }

    [GeneratedRegex(@"```sh\n(?<body>.*?)```", RegexOptions.Singleline)]
    private static partial Regex ShellBlock();

    [GeneratedRegex(@"```json\n(?<body>.*?)```", RegexOptions.Singleline)]
    private static partial Regex JsonBlock();

    /// <summary>The docs in the order a content maker reads them: the journey first, then the references that use its book.</summary>
    private static IEnumerable<string> DocsInReadingOrder()
    {
        string[] first = ["making-a-book.md", "book-folder.md", "bundle-format.md"];
        var all = Directory.GetFiles(Repository.PathOf("docs"), "*.md").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        return first.Where(all.Contains).Concat(all.Where(d => !first.Contains(d)))!;
    }

    /// <summary>Each "quell-tools …" line of the docs' shell blocks, with the doc it is in.</summary>
    public static IEnumerable<(string Doc, string Line)> Commands()
    {
        foreach (var doc in DocsInReadingOrder())
        {
            var text = File.ReadAllText(Repository.PathOf(Path.Combine("docs", doc)));
            foreach (Match block in ShellBlock().Matches(text))
                foreach (var line in block.Groups["body"].Value.Split('\n'))
                    if (line.StartsWith("quell-tools ", StringComparison.Ordinal)) yield return (doc, line.Trim());
        }
    }

    [Fact]
    public void Every_authoring_command_in_the_docs_runs_as_shown()
    {
        var commands = Commands().ToList();
        Assert.Contains(commands, c => c.Line.StartsWith("quell-tools book new", StringComparison.Ordinal));
        // The commands run from a copy of the repository's docs and sample library, as from its root.
        CopyTree(Repository.PathOf("docs"), PathIn("docs"));
        CopyTree(Repository.PathOf(Path.Combine("samples", SampleBook.Name)), PathIn(Path.Combine("samples", SampleBook.Name)));
        foreach (var (doc, line) in commands)
        {
            var words = ToolProcess.Words(line);
            // The preview's window stays open until closed; here it runs a few frames without one.
            if (words[1] == "preview") words.AddRange(["--headless", "--frames", "30"]);
            var (code, output, error) = ToolProcess.Run(Folder, words.Skip(1));
            Assert.True(code == 0, $"{doc}: `{line}` exited with {code}:\n{output}{error}");
            Assert.DoesNotContain("warning:", output);
        }
        Assert.True(File.Exists(PathIn("atlas/atlas.xml")));
        Assert.True(File.Exists(PathIn("atlas/bundles/heart.bundle")));
    }

    /// <summary>Every folder below docs/examples with a bundle description.</summary>
    public static TheoryData<string> ExampleSources()
    {
        var data = new TheoryData<string>();
        foreach (var folder in Directory.GetDirectories(Repository.PathOf(Path.Combine("docs", "examples"))).Order(StringComparer.Ordinal))
            if (File.Exists(Path.Combine(folder, BundlePacker.DescriptionFile))) data.Add(Path.GetFileName(folder));
        return data;
    }

    [Theory]
    [MemberData(nameof(ExampleSources))]
    public void Every_example_bundle_source_packs_without_warnings(string example)
    {
        var result = BundlePacker.Pack(Repository.PathOf(Path.Combine("docs", "examples", example)), PathIn(example + ".bundle"));
        Assert.Empty(result.Warnings);
        Assert.NotEmpty(result.ModelSizes);
    }

    [Fact]
    public void The_description_shown_in_the_bundle_format_is_the_heart_example()
    {
        var doc = File.ReadAllText(Repository.PathOf("docs/bundle-format.md"));
        var start = doc.IndexOf("## The bundle description", StringComparison.Ordinal);
        var shown = JsonBlock().Match(doc, start).Groups["body"].Value;
        var example = File.ReadAllText(Repository.PathOf("docs/examples/heart/bundle.json"));
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(example), JsonNode.Parse(shown)), "docs/bundle-format.md shows another description than docs/examples/heart/bundle.json");
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(from, file);
            if (relative.EndsWith(".bundle", StringComparison.Ordinal) && relative.StartsWith("examples", StringComparison.Ordinal)) continue;
            var target = Path.Combine(to, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
